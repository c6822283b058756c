/*
 * Fills a held day with a crowd and keeps arrows flying at it, then checks that no enemy was lost
 * and the barricade took no damage, so that measurements run on a steady load.
 */
using Engine;
using Game.Tests.Data;

namespace Game.Tests.Battle;

/// <summary>The held day with a crowd that the benchmarks and the window's battle bench measure.</summary>
public sealed class BattleFixtureTests : IDisposable
{
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_held_day_keeps_a_crowd_of_every_kind_alive_and_the_barricade_whole_under_fire()
    {
        const int crowd = 60, arrows = 10;
        var battle = new BattleFixture(m_world.Host).Boot().StartDay().Hold();
        var enemies = battle.Day.enemyManager;
        // The day may already have enemies of its own, so the crowd is counted on top of them.
        int before = enemies.GetEnemiesCount();
        battle.FillCrowd(crowd, arrows);
        Assert.Equal(before + crowd, enemies.GetEnemiesCount());
        // Taken from the catalogue, so a newly added kind must turn up in the crowd too.
        var kinds = EnemyCatalog.Prototypes.Select(p => p.gameObject.template!.name).ToHashSet();
        Assert.True(kinds.SetEquals(enemies.GetEnemies().Select(e => e.gameObject.template!.name)), "the crowd does not hold every kind");

        // Runs 900 steps and tops the arrows up before each one, so the fire does not die down as
        // arrows are spent.
        for (int i = 0; i < 15 * 60; i++)
        {
            battle.KeepArrowsInFlight(arrows);
            m_world.Host.Step();
        }

        Assert.True(GameManager.IsGameRunning);
        Assert.Equal(before + crowd, enemies.GetEnemiesCount());
        Assert.DoesNotContain(enemies.GetEnemies(), e => e.IsDead);
        Assert.True(battle.Attacks.EnemyHits > 0, "no arrow hit the crowd");
        Assert.Equal(1f, battle.Day.m_player!.CurrentHealthPct);
    }
}
