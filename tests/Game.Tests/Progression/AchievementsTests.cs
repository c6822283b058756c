/*
 * Drives the achievements manager with game events and compares what the local games service then
 * holds as unlocked. Rig loads a game, signs in and starts a battle; its helpers build enemies,
 * arrows and effects and pass them to the manager's handlers. Most conditions are rows of Table,
 * where an action on a fresh rig is paired with the full set of identifiers it should unlock. The
 * separate facts cover what a row can't show: repeat reports, resets between battles, signing out,
 * and saving the counters.
 */
using Engine;
using TQ.Save;
using TQ.Social;
using static GPGSIds;

namespace Game.Tests.Progression;

public class AchievementsTests
{
    /// <summary>A loaded game, signed in to the local service, with ways to send the achievements their events.</summary>
    internal sealed class Rig : IDisposable
    {
        /// <summary>
        /// The fixture gets one extra spell, the single one of tier 3. Without it that tier would
        /// be empty, and an empty tier counts as no collection, so its achievement could not be
        /// reached.
        /// </summary>
        public readonly DataWorld World = new(true, new Dictionary<string, string>(DataWorld.FixtureAssets)
        {
            ["definitions/Spells/spell_meteor.json"] = """{"type":"ItemSpellDef","id":"spell_meteor","spellTier":3,"manaCost":50,"cooldown":9}""",
        });
        public AchievementsManager A => World.Achievements;
        /// <summary>
        /// The cast throws if the client is not the local service, so a test can't silently run
        /// against another one.
        /// </summary>
        public LocalGamesServices Service => (LocalGamesServices)GoogleGamesManager.Client;

        public Rig()
        {
            // The order matters. Data is loaded first so that there is a player to read, sign-in
            // comes before any event because reports made while signed out are lost, and starting
            // the battle last sets the per-battle counts to zero.
            World.CreateGameDataMain().LoadGameData(null);
            GoogleGamesManager.SignIn();
            Assert.True(GoogleGamesManager.IsLoggedIn);
            A.OnGameplayStarted();
        }

        public GameDataPlayer Player => GameDataMain.PlayerData!;

        /// <summary>
        /// Asks the service, not the manager, so an unlock counts here once it has really been
        /// reported. The result follows the order of Achievements, and the table test sorts it
        /// before comparing.
        /// </summary>
        public string[] Unlocked() => Achievements.Where(id => Service.GetAchievement(id).IsUnlocked).ToArray();

        /// <summary>
        /// Each call makes a new object, so two calls count as two distinct enemies even under the
        /// same name. Dead means a Health of 0.
        /// </summary>
        public Enemy Enemy(string name = "enemy_goblin", bool dead = false, Enemy.EEnemyType type = global::Enemy.EEnemyType.Melee)
        {
            var e = new GameObject(name).AddComponent<Enemy>();
            e.m_enemyType = type;
            e.Health = dead ? 0 : 10;
            return e;
        }

        /// <summary>
        /// The manager tells the kind of enemy from the object's name and type, so both are passed
        /// through. The enemy is already dead when reported, as it would be after a real kill.
        /// </summary>
        public void Kill(string name, Enemy.EEnemyType type = global::Enemy.EEnemyType.Melee) => A.OnEnemyKilled(Enemy(name, true, type));
        /// <summary>
        /// The default day 5 is well below day 60, the earliest survival award in the table, so
        /// ending a battle adds no unlock of its own.
        /// </summary>
        public void End(bool success = true, long day = 5) => A.OnGameplayEnded(success, day);

        /// <summary>
        /// Damage is the arrow's own; damage from attached effects comes on top. An arrow of 450
        /// with an effect of 50 reaches the 500 that an arrow of 499 misses.
        /// </summary>
        public Projectile Arrow(float damage, params FakeEffect[] effects)
        {
            var p = new GameObject("arrow").AddComponent<Projectile>();
            p.CurrentDamage = damage;
            foreach (var e in effects) p.AttachEffect(e);
            return p;
        }

        /// <summary>
        /// A hit on an enemy whose Health is already 0 is counted as a kill by that arrow. Arrow
        /// and enemy are new on every pass, while the effects are shared between the arrows.
        /// </summary>
        public void KillingHits(int n, params FakeEffect[] effects)
        {
            for (int i = 0; i < n; i++) A.OnEnemyHit(Arrow(10, effects), Enemy(dead: true));
        }

        /// <summary>One spell started on <paramref name="enemies"/> distinct enemies (and once more on the first).</summary>
        public void Affect(string spell, int enemies, string tag = "Player")
        {
            // One effect object serves for all enemies, as with a single spell. The repeat on the
            // first enemy must not count: with 14 enemies there are 15 reports, and the award for
            // 15 has to stay locked.
            var effect = new FakeEffect(spell, tag);
            var first = Enemy();
            A.OnEnemyAffectedBySpell(first, effect);
            A.OnEnemyAffectedBySpell(first, effect);
            for (int i = 1; i < enemies; i++) A.OnEnemyAffectedBySpell(Enemy(), effect);
        }

        /// <summary>
        /// Throws if the identifier is missing or doubled, so a changed fixture fails here and not
        /// in a misleading assert.
        /// </summary>
        public ItemSpellDef Spell(string id) => Player.spells.spellDefs.Single(d => d.ID == id);

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// One class stands in for several kinds of attribute, since the manager picks them out by
    /// interface. A row fills in Damage or AffectedEnemies; what it leaves out stays neutral, with
    /// no damage and an empty list.
    /// </summary>
    internal sealed class FakeAttribute : IEnemyEffectAttribute, IInstantDamageAttribute, IAreaPushAttribute
    {
        public float Damage { get; init; }
        public IReadOnlyList<Enemy> AffectedEnemies { get; init; } = Array.Empty<Enemy>();
        public EEnemyEffectKind Kind => default;
        public bool IsFinished => false;
        public float ShieldAmount { get; set; }
        public int SpeedModifier => 0;
        public int DamageReduction => 0;
        public void OnFinished() { }
    }

    internal sealed class FakeEffect : IAttackEffect
    {
        private readonly FakeAttribute[] m_attributes;
        /// <summary>
        /// The manager recognises a spell by the name of its game object and the caster by the tag.
        /// With the tag "Enemy" the same spell on 15 enemies unlocks nothing.
        /// </summary>
        public FakeEffect(string name, string tag = "Player", IPenetrationAttribute? penetration = null, params FakeAttribute[] attributes)
        {
            gameObject = new GameObject(name) { tag = tag };
            Penetration = penetration;
            m_attributes = attributes;
        }
        public GameObject gameObject { get; }
        public Transform CachedTransform => gameObject.transform;
        public void OnProcessAwake() { }
        public void OnProcessStart(Enemy? enemy) { }
        public void OnProcessUpdate(float deltaTime) { }
        public bool IsFinished => false;
        public bool ProcessStarted => true;
        public void AbortProcess() { }
        public bool IsZoneEffect => false;
        public bool IsChainEffect => false;
        public IPenetrationAttribute? Penetration { get; }
        public IAbsorbAttribute? Absorb => null;
        public int AttributeCount => m_attributes.Length;
        /// <summary>
        /// Gives null outside the range instead of throwing, so a caller can ask for any index.
        /// </summary>
        public IEnemyEffectAttribute? GetAttribute(int index) => index >= 0 && index < m_attributes.Length ? m_attributes[index] : null;
    }

    /// <summary>
    /// Having a penetration attribute at all is what marks an arrow as piercing in these tests. Two
    /// headshots count together when they come from the same arrow object, not from two arrows with
    /// like effects.
    /// </summary>
    private sealed class Pierce : IPenetrationAttribute
    {
        public int Penetrations => 1;
        public int DidPenetrations => 0;
        public float DamagePercentage => 100;
    }

    private sealed class Potion : IDrunkPotion
    {
        public ItemPotionDef? PotionDef { get; init; }
        /// <summary>
        /// Can be set to false to stand for a potion that has worn off; kills made after that don't
        /// count towards the speed awards.
        /// </summary>
        public bool IsInEffect { get; set; } = true;
    }

    /// <summary>
    /// Expects exactly one potion definition of the type in the fixture and throws otherwise.
    /// </summary>
    private static ItemPotionDef PotionOf<T>(Rig r) where T : ItemPotionDef => r.Player.inventory.potionDefs.OfType<T>().Single();

    /// <summary>
    /// Sets the counter one short, then lets a real kill event add the last one, so the counting is
    /// tested along with the threshold. For 100 goblins the counter goes from 99 to 100; the row
    /// for 99 starts at 98 and stays below. The battle is lost on day 1, which keeps survival
    /// awards out and shows that kills count in a defeat too.
    /// </summary>
    private static void Tiered(Rig r, Action<int> set, string enemy, int count) { set(count - 1); r.Kill(enemy); r.End(false, 1); }

    /// <summary>
    /// A row lists everything that should unlock, lower tiers included, because passing a high
    /// threshold in one step unlocks those below it as well. Rows just under a limit expect
    /// nothing: barricade 12 against 13, a blast of 4 against 5. Two battles with 39
    /// explosive-arrow kills each also give nothing, though 78 is past 40, because that count
    /// belongs to one battle. Names may carry "(Clone)", which must not stop them from being
    /// recognised.
    /// </summary>
    private static readonly (string name, Action<Rig> act, string[] unlocked)[] Table =
    {
        // Kills by kind, tested at the end of any battle, each tier with the ones below.
        ("100 goblins", r => Tiered(r, v => r.A.goblinsKilled = v, "enemy_goblin", 100), new[] { achievement_goblin_killer_i }),
        ("1000 goblins", r => Tiered(r, v => r.A.goblinsKilled = v, "enemy_goblin", 1000), new[] { achievement_goblin_killer_i, achievement_goblin_killer_ii }),
        ("5000 goblins", r => Tiered(r, v => r.A.goblinsKilled = v, "Goblin(Clone)", 5000), new[] { achievement_goblin_killer_i, achievement_goblin_killer_ii, achievement_goblin_killer_iii }),
        ("99 goblins", r => Tiered(r, v => r.A.goblinsKilled = v, "enemy_goblin", 99), Array.Empty<string>()),
        ("100 orcs", r => Tiered(r, v => r.A.orcsKilled = v, "enemy_orc", 100), new[] { achievement_orc_slayer_i }),
        ("5000 orcs", r => Tiered(r, v => r.A.orcsKilled = v, "enemy_orc", 5000), new[] { achievement_orc_slayer_i, achievement_orc_slayer_ii, achievement_orc_slayer_iii }),
        ("5000 ogres", r => Tiered(r, v => r.A.ogresKilled = v, "enemy_ogre", 5000), new[] { achievement_ogre_crusher_i, achievement_ogre_crusher_ii, achievement_ogre_crusher_iii }),
        ("500 trolls", r => Tiered(r, v => r.A.trollsKilled = v, "enemy_troll", 500), new[] { achievement_troll_tamer_i, achievement_troll_tamer_ii }),
        ("1000 trolls", r => Tiered(r, v => r.A.trollsKilled = v, "enemy_troll", 1000), new[] { achievement_troll_tamer_i, achievement_troll_tamer_ii, achievement_troll_tamer_iii }),
        ("500 wolves", r => Tiered(r, v => r.A.wolvesKilled = v, "enemy_wolf", 500), new[] { achievement_wolf_hunter_i, achievement_wolf_hunter_ii, achievement_wolf_hunter_iii }),
        ("2000 rats", r => Tiered(r, v => r.A.ratsKilled = v, "enemy_ratkin", 2000), new[] { achievement_rats_exterminator_i, achievement_rats_exterminator_ii, achievement_rats_exterminator_iii }),
        ("1200 headshots", r => { r.A.headshots = 1199; r.A.OnHeadshot(r.Enemy(), r.Arrow(10)); r.End(); }, new[] { achievement_sharpshooter_i, achievement_sharpshooter_ii, achievement_sharpshooter_iii }),
        ("a goblin boss is a boss", r => { r.Kill("enemy_goblin_boss", Enemy.EEnemyType.Boss); r.End(false); Assert.Equal(0, r.A.goblinsKilled); }, new[] { achievement_ruler }),
        ("10 bosses", r => { r.A.bossesKilled = 9; r.Kill("Boss_Troll"); r.End(); }, new[] { achievement_ruler, achievement_conqueror }),
        // Days survived.
        ("day 60 won without a health potion", r => r.End(true, 60), new[] { achievement_gladiator }),
        ("day 60 won after a health potion", r => { r.A.OnUsedPotion(new Potion { PotionDef = PotionOf<ItemPotionHealthDef>(r) }); r.End(true, 60); }, Array.Empty<string>()),
        ("day 100 won untouched", r => r.End(true, 100), new[] { achievement_gladiator, achievement_beginner_survivor, achievement_invincible }),
        ("day 150 lost", r => r.End(false, 150), Array.Empty<string>()),
        ("day 500 won, hurt", r => { r.A.OnReceivedDamage(3); r.End(true, 500); }, new[] { achievement_gladiator, achievement_beginner_survivor, achievement_advanced_survivor }),
        ("day 1000 won, a miss does no harm", r => { r.A.OnReceivedDamage(0); r.End(true, 1000); },
            new[] { achievement_gladiator, achievement_beginner_survivor, achievement_invincible, achievement_advanced_survivor, achievement_veteran_survivor }),
        // Player level.
        ("level 25", r => r.A.OnPlayerLevelUp(25), new[] { achievement_bronze_ranger }),
        ("level 50 on the main menu", r => { r.Player.playerLevel = 50; r.A.OnMainMenuEntered(); }, new[] { achievement_bronze_ranger, achievement_silver_ranger }),
        ("level 90", r => r.A.OnPlayerLevelUp(90), new[] { achievement_bronze_ranger, achievement_silver_ranger, achievement_golden_ranger }),
        // Spell collections: a tier with no spells is no collection.
        ("every tier-1 spell, in the shop", r => { r.Player.spells.AddSpell(r.Spell("spell_fire")); r.Player.spells.AddSpell(r.Spell("spell_frost")); r.A.OnSpellsShopEntered(); },
            new[] { achievement_apprentice_of_magic }),
        ("every tier-2 spell, in the shop", r => { r.Player.spells.AddSpell(r.Spell("spell_storm")); r.A.OnSpellsShopEntered(); }, new[] { achievement_practitioner_of_magic }),
        ("the only tier-3 spell, in the shop", r => { r.Player.spells.AddSpell(r.Spell("spell_meteor")); r.A.OnSpellsShopEntered(); }, new[] { achievement_adept_of_magic }),
        ("the last tier-2 spell bought", r => { r.Player.spells.AddSpell(r.Spell("spell_storm")); r.A.OnSpellPurchased(r.Spell("spell_storm")); }, new[] { achievement_practitioner_of_magic }),
        ("one tier-1 spell of two bought", r => { r.Player.spells.AddSpell(r.Spell("spell_fire")); r.A.OnSpellPurchased(r.Spell("spell_fire")); }, Array.Empty<string>()),
        // Upgrades.
        ("barricade 13", r => r.A.OnBarricadePurchased(13), new[] { achievement_mason }),
        ("barricade 12", r => r.A.OnBarricadePurchased(12), Array.Empty<string>()),
        ("traps 12", r => r.A.OnTrapsPurchased(12), new[] { achievement_trap_maker }),
        ("mines 12", r => r.A.OnMinesPurchased(12), new[] { achievement_sapper }),
        ("barrels 12", r => r.A.OnExplosiveBarrelsPurchased(12), new[] { achievement_pyrotechnician }),
        ("upgrades shop at the top", r => r.A.OnUpgradesShopEntered(13, 12, 12, 12), new[] { achievement_mason, achievement_trap_maker, achievement_sapper, achievement_pyrotechnician }),
        // Arrows and spells in battle.
        ("an arrow of 450 with 50 instant damage", r => r.A.OnEnemyHit(r.Arrow(450, new FakeEffect("Effect_ArrowFire", "Player", null, new FakeAttribute { Damage = 50 })), r.Enemy()),
            new[] { achievement_sharp_arrow }),
        ("an arrow of 499", r => r.A.OnEnemyHit(r.Arrow(499), r.Enemy()), Array.Empty<string>()),
        ("40 explosive-arrow kills", r => { r.A.OnEnemyKilledBySpell(39, "Effect_ArrowExplosion(Clone)"); r.KillingHits(1, new FakeEffect("Effect_ArrowExplosion")); }, new[] { achievement_bombardier }),
        ("39 explosive-arrow kills in each of two battles", r => { r.A.OnEnemyKilledBySpell(39, "Effect_ArrowExplosion"); r.End(false, 1); r.A.OnEnemyKilledBySpell(39, "Effect_ArrowExplosion"); r.End(false, 1); },
            Array.Empty<string>()),
        ("50 chain-lightning kills", r => r.A.OnEnemyKilledBySpell(50, "Effect_ArrowLightningChain"), new[] { achievement_electroman }),
        ("50 arrow-rain kills", r => { r.A.OnEnemyKilledBySpell(49, "Effect_ArrowRain"); r.KillingHits(1, new FakeEffect("Effect_ArrowRain")); }, new[] { achievement_battlemage }),
        ("5 kills on a speed potion", r => { r.A.OnUsedPotion(new Potion { PotionDef = PotionOf<ItemPotionSpeedDef>(r) }); r.KillingHits(5); }, new[] { achievement_speedy_archer_i }),
        ("15 kills on a speed potion", r => { r.A.OnUsedPotion(new Potion { PotionDef = PotionOf<ItemPotionSpeedDef>(r) }); r.KillingHits(15); },
            new[] { achievement_speedy_archer_i, achievement_speedy_archer_ii, achievement_speedy_archer_iii }),
        ("kills after the speed potion wore off", r => { r.A.OnUsedPotion(new Potion { PotionDef = PotionOf<ItemPotionSpeedDef>(r), IsInEffect = false }); r.KillingHits(15); },
            Array.Empty<string>()),
        ("two headshots by one piercing arrow", r => { var a = r.Arrow(10, new FakeEffect("Effect_ArrowPenetration", "Player", new Pierce())); r.A.OnHeadshot(r.Enemy(), a); r.A.OnHeadshot(r.Enemy(), a); },
            new[] { achievement_penetrator }),
        ("headshots by two piercing arrows", r => { foreach (var _ in new[] { 1, 2 }) r.A.OnHeadshot(r.Enemy(), r.Arrow(10, new FakeEffect("Effect_ArrowPenetration", "Player", new Pierce()))); },
            Array.Empty<string>()),
        ("a barrel blast of 5", r => r.A.OnEnemiesKilledByExplosiveBarrel(5), new[] { achievement_strategist }),
        ("a barrel blast of 4", r => r.A.OnEnemiesKilledByExplosiveBarrel(4), Array.Empty<string>()),
        ("15 slowed", r => r.Affect("Effect_ArrowSlowDown(Clone)", 15), new[] { achievement_retardant }),
        ("14 slowed, one twice", r => r.Affect("Effect_ArrowSlowDown", 14), Array.Empty<string>()),
        ("15 slowed by an enemy's spell", r => r.Affect("Effect_ArrowSlowDown", 15, "Enemy"), Array.Empty<string>()),
        ("15 stunned", r => r.Affect("Effect_ArrowStun", 15), new[] { achievement_stunner }),
        ("50 pushed by one area push", r => r.A.OnEnemyAffectedBySpell(r.Enemy(), new FakeEffect("Effect_ArrowPushArea", "Player", null,
            new FakeAttribute { AffectedEnemies = Enumerable.Range(0, 50).Select(_ => r.Enemy()).ToList() })), new[] { achievement_blower }),
        ("20 pushed", r => r.Affect("Effect_ArrowPush", 20), new[] { achievement_pusher }),
        ("15 frozen", r => r.Affect("Effect_ArrowFreeze", 15), new[] { achievement_frost_mage }),
        ("20 weakened", r => r.Affect("Effect_ArrowDamageReduction", 20), new[] { achievement_monk }),
        ("50 splashed with poison, not counted as plain poison", r => r.Affect("Effect_ArrowPoisonSplash", 50), new[] { achievement_alchemist }),
        ("15 poisoned", r => r.Affect("Effect_ArrowPoison", 15), new[] { achievement_assassin }),
        ("30 burnt", r => r.Affect("Effect_ArrowBurn", 30), new[] { achievement_fire_mage }),
        ("30 struck by lightning", r => r.Affect("Effect_ArrowLightning", 30), new[] { achievement_thunderbolt_striker }),
        ("100 touched by chain lightning", r => r.Affect("Effect_ArrowLightningChain", 100), Array.Empty<string>()),
        // Currency ever earned; spending never lowers it.
        ("1000 gold", r => { r.A.AddCurrency(GameDataPlayer.ECurrency.Soft, 999); r.A.AddCurrency(GameDataPlayer.ECurrency.Soft, -500); r.A.AddCurrency(GameDataPlayer.ECurrency.Soft, 1); },
            new[] { achievement_penny_collector }),
        ("a million gold", r => r.A.AddCurrency(GameDataPlayer.ECurrency.Soft, 1_000_000),
            new[] { achievement_penny_collector, achievement_gold_hunter, achievement_gold_miner, achievement_millionaire }),
        ("500 crystals", r => r.A.AddCurrency(GameDataPlayer.ECurrency.Hard, 500), new[] { achievement_crystals_collector, achievement_gemsmith }),
        ("15000 crystals", r => r.A.AddCurrency(GameDataPlayer.ECurrency.Hard, 15000),
            new[] { achievement_crystals_collector, achievement_gemsmith, achievement_crystals_miner, achievement_crystals_maker }),
        // Totals of blood-burn and absorbing.
        ("1000 health burnt", r => { r.A.IncrementBurnedHealth(600); r.A.IncrementBurnedHealth(400); }, new[] { achievement_sorcerer }),
        ("1000 mana absorbed", r => r.A.IncrementAbsorbedMana(1000), new[] { achievement_mana_thief }),
        ("1000 health absorbed", r => r.A.IncrementAbsorbedHealth(1000), new[] { achievement_vampire }),
    };

    /// <summary>
    /// Passes on the name alone, which gives readable test cases; the delegates stay in the table
    /// and are looked up again by name.
    /// </summary>
    public static IEnumerable<object[]> Rows => Table.Select(row => new object[] { row.name });

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_achievement_unlocks_from_the_events_of_its_condition(string name)
    {
        // Names must be unique, as Single throws on a duplicate.
        var row = Table.Single(r => r.name == name);
        using var rig = new Rig();
        row.act(rig);
        // Compares whole sets, so an unlock too many fails the row just as a missing one does.
        // Both sides are sorted because order carries no meaning.
        Assert.Equal(row.unlocked.OrderBy(x => x), rig.Unlocked().OrderBy(x => x));
    }

    /// <summary>
    /// A new achievement needs a row in the table and a higher count here. Except leaves the
    /// identifiers that no row unlocks, so the failure names them. The leaderboard's identifier
    /// must stay out of the list, since it is not an achievement.
    /// </summary>
    [Fact]
    public void The_table_covers_every_achievement_and_the_identifiers_are_distinct()
    {
        Assert.Equal(68, Achievements.Length);
        Assert.Equal(68, Achievements.Distinct().Count());
        Assert.Empty(Achievements.Except(Table.SelectMany(r => r.unlocked)));
        Assert.DoesNotContain(leaderboard_survived_days, Achievements);
    }

    [Fact]
    public void A_spell_achievement_is_reported_once_then_more_enemies_under_the_spell_cost_nothing()
    {
        using var rig = new Rig();
        var stun = new FakeEffect("Effect_ArrowStun");
        // All 40 enemies are made before measuring, so that their own allocations don't count.
        var crowd = Enumerable.Range(0, 40).Select(_ => rig.Enemy()).ToList();
        // Fifteen is the threshold, so the unlock is reported within this loop and the measured
        // one starts after it.
        for (int i = 0; i < 15; i++) rig.A.OnEnemyAffectedBySpell(crowd[i], stun);
        Assert.Contains(achievement_stunner, rig.Unlocked());
        // Each further report looked the cloud folder up again, mid-battle.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 15; i < crowd.Count; i++) rig.A.OnEnemyAffectedBySpell(crowd[i], stun);
        // Zero bytes for 25 more enemies rules out a repeated report, and also a collection that
        // grows on the way from 15 to 40: its room has to be there beforehand.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The enemies must still be counted after the award is given; skipping them altogether
        // would pass the allocation check but fail here.
        Assert.Equal(40, rig.A.AffectedEnemiesCount("Effect_ArrowStun"));
    }

    [Fact]
    public void Per_battle_counts_start_again_at_every_battle_and_dead_enemies_leave_the_lists()
    {
        using var rig = new Rig();
        var first = rig.Enemy();
        var stun = new FakeEffect("Effect_ArrowStun");
        rig.A.OnEnemyAffectedBySpell(first, stun);
        // The enemy dies after being counted, and the update is the step that lets the manager
        // drop it from its lists.
        first.Health = 0;
        rig.A.OnProcessUpdate(0.016f);
        rig.A.OnEnemyAffectedBySpell(rig.Enemy(), stun);
        // Dropping a dead enemy must not lower the count: one dead and one living make 2. The
        // total therefore can't be just the size of the list of living enemies.
        Assert.Equal(2, rig.A.AffectedEnemiesCount("Effect_ArrowStun"));
        rig.End(false, 1);
        // By the time the new battle has started the count is back at 0, even though the same
        // manager lives on.
        rig.A.OnGameplayStarted();
        Assert.Equal(0, rig.A.AffectedEnemiesCount("Effect_ArrowStun"));
    }

    [Fact]
    public void Signed_out_nothing_is_reported_and_unlock_dates_are_kept()
    {
        using var rig = new Rig();
        GoogleGamesManager.SignOut();
        // Level 13 would earn the mason award, but nobody is signed in.
        rig.A.OnBarricadePurchased(13);
        GoogleGamesManager.SignIn();
        // Signing in again does not catch up on the missed event; the award waits until the
        // condition is reported anew.
        Assert.Empty(rig.Unlocked());
        rig.A.OnBarricadePurchased(13);
        var first = rig.Service.GetAchievement(achievement_mason).UnlockedUtc;
        // Level 14 meets the condition a second time. The service must then keep the first unlock
        // time and not overwrite it.
        rig.A.OnBarricadePurchased(14);
        Assert.NotNull(first);
        Assert.Equal(first, rig.Service.GetAchievement(achievement_mason).UnlockedUtc);
        // The service's file is read back as it was written, by a new service over the same folder.
        var again = new LocalGamesServices(() => rig.Service.Folder);
        // The callback is ignored and the state read straight after, so authentication and loading
        // have to finish within the call.
        again.Authenticate(false, _ => { });
        Assert.True(again.GetAchievement(achievement_mason).IsUnlocked);
    }

    [Fact]
    public void Counters_are_saved_with_the_player_and_old_saves_count_what_the_player_holds()
    {
        using var rig = new Rig();
        rig.Kill("enemy_orc");
        rig.A.AddCurrency(GameDataPlayer.ECurrency.Soft, 70);
        // The document is handed straight from Save to Load, without a file in between.
        var doc = new CloudSaveFile();
        rig.Player.Save(doc);
        // Resetting clears the manager's counters too, so the values checked after Load can have
        // come from the document alone.
        rig.Player.ResetData();
        Assert.Equal(0, rig.A.orcsKilled);
        rig.Player.Load(doc);
        // One kill and 70 gold are expected, the same as before the reset; loading replaces the
        // counters and does not add to them.
        Assert.Equal((1, 70L), (rig.A.orcsKilled, rig.A.collectedGold));

        // Gives the player a balance of 5000 in the document, which still holds 70 as gold ever
        // earned. The two differ so that the assert can tell which was used.
        doc.Write(rig.Player.saveDataTag + ".SoftCurrency", 5000);
        // Has to be set before Load, which treats the document as an old save because of it. Such
        // a save has no usable earned total, so the gold held, 5000, is taken in place of the 70.
        GameDataMain.gameDataVersion = 8;
        rig.Player.Load(doc);
        Assert.Equal(5000, rig.A.collectedGold);
    }
}
