/*
 * Boots a headless battle with the barrel level raised before the day starts, holds the day and
 * parks one motionless enemy half a unit from the first barrel. The barrel must stay armed through
 * a second of play, then explode exactly once when a shot lands on it and cost that enemy health.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.World;

/// <summary>A barrel on the battlefield goes off when the player's arrow reaches it, and only then.</summary>
public sealed class BarrelArrowTests : IDisposable
{
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    [Fact]
    public void An_arrow_sets_off_a_barrel_and_the_blast_hurts_the_crowd_around_it()
    {
        var battle = new BattleFixture(m_world.Host).Boot();
        GameDataMain.PlayerData!.inventory.IncreaseExplosiveBarrelsLevel();
        battle.StartDay().Hold();
        var defences = GameManager.Defences!;
        Assert.True(defences.BarrelsArmed);
        var barrel = defences.barrels[0];
        var at = barrel.Position;
        battle.FillCrowd(3);
        var crowd = battle.Day.enemyManager.GetEnemies();
        var beside = crowd[^1];
        // With no speed it stays beside the barrel while the world runs on, so it is still in the
        // blast when the arrow lands.
        beside.CurrentSpeed = 0;
        beside.CachedTransform.position = at + new Vector3(0.5f, 0, 0);
        float before = beside.CurrentHealth;

        // Enemies walking past it are no trigger.
        m_world.Host.RunFor(1f);
        Assert.True(barrel.IsArmed);

        battle.Input.Shoot(new RaycastHit { point = at + new Vector3(0, 0.5f, 0) });
        Assert.True(battle.RunUntil(() => !barrel.IsArmed, 3f), "the arrow did not set the barrel off");
        Assert.Equal(1, barrel.Explosions);
        Assert.True(beside.CurrentHealth < before, "the blast missed the enemy beside the barrel");
    }
}
