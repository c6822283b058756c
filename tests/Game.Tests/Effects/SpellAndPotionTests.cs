/*
 * These tests follow potions and spells from use to effect. Potions are built from JSON
 * definitions and ticked alongside the player; zones and blasts are created through the attacks
 * manager of a BattleWorld. The last class plays whole days with a BattleFixture on a DataWorld,
 * where the HUD slots fill when the day starts, so any source of spells must be in place before
 * StartDay.
 */
using System.Numerics;
using Engine;
using Game.Tests.Data;
using Game.Tests.Enemies;

namespace Game.Tests.Effects;

public class PotionExpiryTests
{
    /// <summary>
    /// Each row supplies the one JSON field that differs between the kinds. Damage at 150 percent
    /// turns the player's 10 into 15, and it must be 10 again once the time is up.
    /// </summary>
    [Theory]
    [InlineData("ItemPotionDamageDef", "\"damagePercentage\":150")]
    [InlineData("ItemPotionSpeedDef", "\"speedPercentage\":150")]
    [InlineData("ItemPotionImmunityDef", "\"name\":\"P\"")]
    public void A_timed_potion_is_in_force_for_its_duration_and_then_gone(string kind, string field)
    {
        var w = new BattleWorld();
        var def = (ItemPotionDef)Definitions.Parse($$"""{"type":"{{kind}}","id":"p","object":"p","cooldown":1,"duration":2,{{field}}}""", "p.json");
        var potion = PotionContent.Build(new GameObject("potion"), def)!;
        potion.Setup();
        potion.UsePotion();
        bool Applied() => kind switch
        {
            "ItemPotionDamageDef" => w.Player.IsDamagePotionApplied(),
            "ItemPotionSpeedDef" => w.Player.IsSpeedPotionApplied(),
            _ => w.Player.IsImmunityPotionApplied(),
        };
        Assert.True(Applied());
        if (kind == "ItemPotionDamageDef") Assert.Equal(15f, w.Player.GetDamage(), 3);
        float t = 0;
        // The potion and the player are stepped together by the same amount. The two checks fall
        // just past 1.9 s and around 2.2 s, either side of the 2 s duration, with room for frame
        // rounding. The second loop goes on from the same t.
        for (; t < 1.9f; t += 0.04f) { potion.Tick(0.04f); w.Player.OnProcessUpdate(0.04f); }
        Assert.True(Applied());
        for (; t < 2.2f; t += 0.04f) { potion.Tick(0.04f); w.Player.OnProcessUpdate(0.04f); }
        Assert.False(Applied());
        Assert.Equal(10f, w.Player.GetDamage(), 3);
    }
}

public class SpellDeliveryTests
{
    private static Enemy Add(BattleWorld w, float x, float z) => EffectTests.Add(w, x, z);

    [Fact]
    public void A_zone_whose_sub_effect_kills_reaches_everyone_standing_in_it()
    {
        var w = new BattleWorld();
        var sub = Templates.Register(EnemyTestKit.UniqueName("smite"), go => { go.AddComponent<Effect>(); go.AddComponent<EffectAttributeInstantDamage>(); });
        var inside = new[] { Add(w, 0, 10), Add(w, 0.5f, 10), Add(w, -0.5f, 10), Add(w, 1, 10) };
        var zone = (EffectZone)w.Attacks.CreateEffect(Templates.Register(EnemyTestKit.UniqueName("pit"), go =>
        {
            go.AddComponent<EffectZone>();
            // The damage is set on the zone, which hands its values to the sub-effect. At 1000
            // against 100 health a single hit kills, so one frame is enough to empty the registry.
            go.AddComponent<EffectAttributeInstantDamage>().Damage = 1000;
            var z = go.GetComponent<EffectZone>()!;
            z.m_radius = 3; z.m_duration = 1; z.m_effect = sub;
        }))!;
        zone.CachedTransform.position = new Vector3(0, 0, 10);
        zone.OnProcessStart(null);
        zone.OnProcessUpdate(0.04f);
        // each kill shortens the registry under the walk; nobody standing in the zone is skipped
        Assert.All(inside, e => Assert.True(e.IsDead));
    }

    /// <summary>
    /// The slow and the zone both last 30 s, so after one frame only the abort can bring the speed
    /// from 1 back to 2.
    /// </summary>
    [Fact]
    public void An_aborted_zone_stops_at_once_and_takes_its_sub_effects_with_it()
    {
        var w = new BattleWorld();
        var sub = Templates.Register(EnemyTestKit.UniqueName("slowing"), go => { go.AddComponent<Effect>(); go.AddComponent<EffectAttributeSpeed>(); });
        var enemy = Add(w, 0, 10);
        var zone = (EffectZone)w.Attacks.CreateEffect(Templates.Register(EnemyTestKit.UniqueName("mire"), go =>
        {
            go.AddComponent<EffectZone>();
            var s = go.AddComponent<EffectAttributeSpeed>();
            s.SpeedModifier = -50; s.Duration = 30;
            var z = go.GetComponent<EffectZone>()!;
            z.m_radius = 3; z.m_duration = 30; z.m_effect = sub;
        }))!;
        zone.CachedTransform.position = new Vector3(0, 0, 10);
        zone.OnProcessStart(null);
        w.Attacks.OnProcessUpdate(0.04f);
        Assert.Equal(1f, enemy.CurrentSpeed, 3);
        zone.AbortProcess();
        Assert.True(zone.IsFinished);
        Assert.Equal(2f, enemy.CurrentSpeed, 3);
        // A finished effect stays listed until the manager's next walk drops it, hence one more
        // update before looking at the list.
        w.Attacks.OnProcessUpdate(0.04f);
        Assert.DoesNotContain(zone, w.Attacks.LiveEffects);
    }

    /// <summary>
    /// The blast is placed on the enemy and hits it in both rows, 100 - 5 = 95. What differs is how
    /// it starts: ApplyEffect gives it a target enemy and is counted, OnProcessStart(null) gives
    /// none and is not.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void An_effect_is_counted_for_the_achievements_only_when_it_starts_on_an_enemy(bool onEnemy, int counted)
    {
        var w = new BattleWorld();
        var achievements = new GameObject("Achievements").AddComponent<AchievementsManager>();
        var enemy = Add(w, 0, 10);
        var fx = (Effect)w.Attacks.CreateEffect(Templates.Register(EnemyTestKit.UniqueName("blast"), go =>
        {
            go.AddComponent<Effect>();
            var d = go.AddComponent<EffectAttributeInstantDamage>();
            d.Damage = 5; d.isAreaEffect = true; d.Radius = 2;
        }))!;
        fx.gameObject.tag = "Player";
        fx.CachedTransform.position = enemy.CachedTransform.position;
        if (onEnemy) enemy.ApplyEffect(fx);
        else fx.OnProcessStart(null);
        Assert.Equal(95, enemy.CurrentHealth); // the blast lands either way
        Assert.Equal(counted, achievements.enemiesAffectedBySpell);
    }
}

/// <summary>A switched-on spell on a running day: it rides on each arrow the player can pay for.</summary>
[Collection("World")]
public sealed class ToggleSpellTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so each
    /// test gets a fresh world.
    /// </summary>
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_switched_on_spell_pays_its_mana_on_each_arrow_and_stops_when_mana_runs_out()
    {
        var fixture = new BattleFixture(m_world.Host).Boot();
        var slow = GameDataMain.PlayerData!.spells.spellDefs.First(d => d.ID == "spell_slow");
        // Puts the spell in slot 0 and leaves the others empty, without touching what the player
        // owns.
        PlayerHUD.s_spellSource = k => k == 0 ? new InventoryItem(slow, 1, 1, true) : null;
        fixture.StartDay().Hold();
        var player = GameManager.Player!;
        // Mana for two and a half casts: two arrows pay and leave 1.5 and then 0.5 of the cost.
        // The third cannot pay, so it flies without the spell, the mana stays at 0.5 and the slot
        // switches itself off. The exact figures also need no mana to come back between arrows.
        player.SetMana(2.5f * slow.ManaCost, 100, 0);
        var slot = GameManager.PlayerHUD!.SpellSlots[0];
        slot.ActivateSpell();
        Assert.True(slot.IsSwitchedOn);

        var carried = new List<int>();
        var mana = new List<float>();
        for (int arrow = 0; arrow < 3; arrow++)
        {
            fixture.Input.Shoot(new RaycastHit { point = new Vector3(0, 1, 30) });
            var shot = fixture.Attacks.Attacks[^1];
            // Effects may be null on an arrow that carries nothing, which counts as 0.
            carried.Add(shot.Effects?.Count ?? 0);
            mana.Add(player.CurrentMana);
            // Waits out the cooldown, so that a bare arrow can be put down to lack of mana and not
            // to a spell still cooling.
            fixture.RunUntil(() => !slot.IsCoolingDown, slow.Cooldown + 1);
        }
        Assert.Equal(new[] { 1, 1, 0 }, carried);
        Assert.Equal(new[] { 1.5f * slow.ManaCost, 0.5f * slow.ManaCost, 0.5f * slow.ManaCost }, mana);
        Assert.False(slot.IsSwitchedOn); // no mana switched it off
        Assert.Equal(2, slot.Casts);
    }

    [Fact]
    public void The_full_loadout_fills_every_slot_the_next_spells_each_day_and_leaves_the_save_alone()
    {
        var fixture = new BattleFixture(m_world.Host).Boot();
        FullLoadout.Install();
        // A set, because the slots may repeat a spell over the four days; what counts is that the
        // days together show every spell there is.
        var seen = new HashSet<string>();
        var data = GameDataMain.PlayerData!;
        int all = data.spells.spellDefs.Count;
        for (int day = 1; day <= 4; day++)
        {
            data.currentDayToSurvive = day;
            fixture.StartDay();
            var hud = GameManager.PlayerHUD!;
            Assert.All(hud.SpellSlots, s => Assert.NotNull(s.SpellDef));
            Assert.All(hud.PotionSlots, s => Assert.Equal(FullLoadout.POTIONS_PER_SLOT, s.Quantity));
            foreach (var s in hud.SpellSlots) seen.Add(s.SpellDef!.ID);
            // Uses up one potion, so the check on the next day shows that the slots are filled
            // afresh and not carried over.
            hud.PotionSlots[0].PotionItem!.ReduceQuantity(1);
            GameManager.Instance!.QuitGame();
            // The next StartDay needs the start screen back, so the test waits for the battle to
            // close, for at most 30 s.
            Assert.True(fixture.RunUntil(() => BattleFlow.StartScreenShown, 30));
        }
        Assert.Equal(all, seen.Count);
        // The loadout lives in the slots alone: the player's own data must still show no owned
        // spell and no equipped potion.
        Assert.Equal(0, data.spells.OwnedSpellsCount);
        for (int k = 0; k < 3; k++) Assert.Null(data.inventory.GetEquippedPotion(k)?.ItemDef);
    }
}
