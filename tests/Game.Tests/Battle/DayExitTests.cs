/*
 * Plays days on the headless host and checks what leaving or pausing them does to the battlefield.
 * The exit test boots the game, lets the bot start a day, fills or plays out that day, leaves it
 * by one of five ways and then searches the scene roots for objects the new day does not own.
 * StartLiveSpellEffects puts effects on the field beforehand, and Active and FindInScenes do the
 * searching. Time moves only through the host, so each wait is a RunUntil with a limit, and its
 * condition often ticks the bot as well. The pause test uses the same boot sequence.
 */
using Engine;
using Game.Tests.Data;
using TQ.SceneManager;

namespace Game.Tests.Battle;

/// <summary>
/// Every way out of a day hands its enemies, missiles, coins and marks back to the pools: the next
/// day's first frame holds nothing but that day's own.
/// </summary>
[Collection("World")]
public sealed class DayExitTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each exit starts from its own
    /// world and Dispose ends it.
    /// </summary>
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    public enum Exit { Restart, DefeatReplay, DefeatBack, Leave, WinReplay }

    [Theory]
    [InlineData(Exit.Restart)]
    [InlineData(Exit.DefeatReplay)]
    [InlineData(Exit.DefeatBack)]
    [InlineData(Exit.Leave)]
    [InlineData(Exit.WinReplay)]
    public void TheNextDayOpensOnAnEmptyField(Exit exit)
    {
        var host = m_world.Host;
        GameBoot.Start();
        // The test presses Replay or Back itself once the results are up, so the bot must not go
        // on by itself.
        var bot = new AutoplayBot { ContinueAfterResults = false };
        bool shoot = exit == Exit.WinReplay;
        // Only "Fight" is clicked unless the day is to be won: the enemies walk up and strike.
        Assert.True(host.RunUntil(() => { if (shoot || !GameManager.IsGameRunning) bot.Tick(host.step); return GameManager.IsGameRunning; }, 30f));
        // Kept for comparison by reference: the wait after the switch knows the next day by its
        // different GameManager instance. Checking IsGameRunning alone could be satisfied by the
        // day that is being left.
        var first = GameManager.Instance!;
        switch (exit)
        {
            case Exit.Restart:
            case Exit.Leave:
                // Two enemies are the least that will do, because StartLiveSpellEffects indexes
                // both enemies[0] and enemies[1].
                Assert.True(host.RunUntil(() => GameManager.EnemyManager!.GetEnemiesCount() >= 2, 120f));
                host.RunFor(2f);
                StartLiveSpellEffects(GameManager.EnemyManager!.GetEnemies());
                host.RunFor(0.2f);
                // Proves that effects really are alive before the exit; without this the empty
                // checks at the end could pass with nothing to clean up.
                Assert.NotEmpty(GameManager.AttacksManager!.LiveEffects);
                BattleFlow.OpenPause();
                Assert.True(host.RunUntil(() => Manager.IsSceneShown(Dialog_PauseMenu.SCENE_NAME), 10f));
                var dialog = FindInScenes<Dialog_PauseMenu>()!;
                if (exit == Exit.Restart) dialog.RestartGame();
                else
                {
                    // Quitting ends on the start screen rather than in a new day, so the battle
                    // has to be started again from there, while RestartGame leads to the next day
                    // directly.
                    dialog.QuitGame();
                    Assert.True(host.RunUntil(() => BattleFlow.StartScreenShown, 30f));
                    BattleFlow.StartBattle();
                }
                break;
            case Exit.DefeatReplay:
            case Exit.DefeatBack:
                // The bot is not ticked in this wait, so no shot is fired and the day runs on to a
                // defeat.
                Assert.True(host.RunUntil(() => BattleFlow.ResultsShown, 600f));
                Assert.True(GameManager.IsGameFailed);
                if (exit == Exit.DefeatReplay) Dialog_GameplayResults.Current!.Replay();
                else
                {
                    Dialog_GameplayResults.Current!.Back();
                    Assert.True(host.RunUntil(() => BattleFlow.StartScreenShown, 30f));
                    BattleFlow.StartBattle();
                }
                break;
            case Exit.WinReplay:
                // The only exit where the bot keeps playing during the day, which is what makes
                // the win possible.
                Assert.True(host.RunUntil(() => { bot.Tick(host.step); return BattleFlow.ResultsShown; }, 600f));
                Assert.True(GameManager.IsGameSuccess);
                Dialog_GameplayResults.Current!.Replay();
                break;
        }
        Assert.True(host.RunUntil(() => GameManager.Instance != first && GameManager.IsGameRunning, 60f));

        var gm = GameManager.Instance!;
        // The new manager's list defines what belongs to this day. An active Enemy found in the
        // scene but missing from the set would be a leftover of the day before.
        var own = new HashSet<Enemy>(gm.enemyManager.GetEnemies());
        Assert.All(Active<Enemy>(), e => Assert.Contains(e, own));
        Assert.Empty(Active<PickupItem>());
        // Attacks can be owned in two places: the manager's list, and the player's own children,
        // searched with inactive ones included.
        var attacks = new HashSet<Attack>(gm.m_attacksManager!.Attacks);
        attacks.UnionWith(gm.m_player!.gameObject.GetComponentsInChildren<Attack>(true)); // the arrow on the string
        Assert.All(Active<Attack>(), a => Assert.Contains(a, attacks));
        Assert.Empty(Active<EnemyHealthBar>());
        Assert.Empty(Active<EnemyStatusIndicator>());
        Assert.Empty(gm.m_attacksManager.LiveEffects);
        Assert.Empty(Active<Effect>());
        // Enemy objects come back from a pool, so an effect count left from the earlier day would
        // show up here on a new enemy.
        Assert.All(own, e => Assert.Equal(0, e.AppliedEffectsCount));
        Assert.False(gm.m_player.IsDamagePotionApplied());
        Assert.Equal(0, gm.m_lootsManager!.ActiveLootsCount);

        // The new day plays on to its end as a day of its own.
        Assert.True(host.RunUntil(() => BattleFlow.ResultsShown, 600f));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void OnePressPausesAndTheNextResumes(Key key)
    {
        var host = m_world.Host;
        GameBoot.Start();
        var bot = new AutoplayBot { ContinueAfterResults = false };
        Assert.True(host.RunUntil(() => { if (!GameManager.IsGameRunning) bot.Tick(host.step); return GameManager.IsGameRunning; }, 30f));
        host.RunFor(0.5f);
        // The second round shows that a resume leaves the key able to pause again, not just that
        // the first pair of presses works.
        for (int round = 0; round < 2; round++)
        {
            Input.TapKey(key);
            host.RunFor(1f);
            Assert.Equal(GameManager.GameState.Paused, GameManager.Instance!.State);
            Assert.True(Manager.IsSceneShown(Dialog_PauseMenu.SCENE_NAME));
            Input.TapKey(key);
            host.RunFor(1f);
            Assert.Equal(GameManager.GameState.Started, GameManager.Instance!.State);
            Assert.False(Manager.IsSceneShown(Dialog_PauseMenu.SCENE_NAME));
        }
    }

    /// <summary>Long-lived spells of every delivery on the field, and a potion in force, as a day is left.</summary>
    private static void StartLiveSpellEffects(IReadOnlyList<Enemy> enemies)
    {
        var attacks = GameManager.AttacksManager!;
        // Builds an effect that outlasts the exit without killing its target: damage is cut to
        // 0.01 and durations are raised to 60, while the test runs only 0.2 seconds before it
        // opens the pause menu. An enemy killed here would take its effects off the field too
        // early.
        Effect Make(string name)
        {
            var fx = (Effect)attacks.CreateEffect(Templates.Get(name)!)!;
            fx.gameObject.tag = "Player";
            foreach (var a in fx.Attributes)
                switch (a)
                {
                    case EffectAttributeDamageOverTime d: d.Damage = 0.01f; d.Duration = 60; break;
                    case EffectAttributeTimed t: t.Duration = 60; break;
                    case EffectAttributeInstantDamage i: i.Damage = 0.01f; break;
                }
            return fx;
        }
        // The zone has a duration of its own beside those of its attributes, so both are set to
        // 60.
        var zone = (EffectZone)Make(EffectContent.POISON_SPLASH);
        zone.Duration = 60;
        zone.CachedTransform.position = enemies[0].CachedTransform.position;
        zone.OnProcessStart(null);
        var chain = (EffectChain)Make(EffectContent.LIGHTNING_CHAIN);
        // At this speed the chain has hardly moved when the day is left, so it is still under way
        // at the exit.
        chain.m_travelSpeed = 0.01f;
        chain.CachedTransform.position = enemies[0].BodyCenter;
        enemies[0].ApplyEffect(chain);
        enemies[1].ApplyEffect(Make(EffectContent.BURN));
        enemies[1].ApplyEffect(Make(EffectContent.FREEZE));
        Make(EffectContent.RAIN).OnProcessStart(null);
        var def = Definitions.LoadAll<ItemPotionDef>(GameDataInventory.POTIONS_PATH).OfType<ItemPotionDamageDef>().First();
        var potion = PotionContent.Build(new GameObject("potion", GameManager.Player!.transform), def)!;
        potion.Setup();
        potion.UsePotion();
        // Makes the later check that no damage potion is in force meaningful, since it is shown to
        // be in force here.
        Assert.True(GameManager.Player.IsDamagePotionApplied());
    }

    /// <summary>
    /// Collects components on active objects only. Inactive roots are skipped and the child search
    /// leaves out inactive children, so objects resting switched off in a pool do not count as
    /// leftovers.
    /// </summary>
    private static List<T> Active<T>() where T : Component
    {
        var roots = new List<GameObject>();
        Scenes.CollectRoots(roots);
        var found = new List<T>();
        foreach (var r in roots)
            if (r.activeInHierarchy) found.AddRange(r.GetComponentsInChildren<T>());
        return found;
    }

    /// <summary>
    /// Unlike Active, this also looks at inactive objects. It returns the first match in root
    /// order, or null when no root holds one.
    /// </summary>
    private static T? FindInScenes<T>() where T : Component
    {
        var roots = new List<GameObject>();
        Scenes.CollectRoots(roots);
        foreach (var r in roots) if (r.GetComponentInChildren<T>(true) is { } c) return c;
        return null;
    }
}
