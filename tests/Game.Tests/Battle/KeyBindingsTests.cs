/*
 * Checks the rules of KeyBindings, how bindings are stored, and that the battle and the controls
 * page follow a change. TryBind answers with a result and, on a conflict, the action that holds
 * the key. Bindings are static and are kept in Preferences, so Restart drops the loaded state and
 * the next KeyOf has to read the stored one. The last two tests go on to the running battle with
 * its key captions, and to the settings page, where a key press is taken up on the next host step.
 */
using Engine;
using Game.Tests.Data;

namespace Game.Tests.Battle;

/// <summary>Rebinding the battle keys: the rules a change keeps, what is remembered, and the battle following.</summary>
[Collection("World")]
public sealed class KeyBindingsTests : IDisposable
{
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    private static void Restart()
    {
        GameStatics.Reset(); // preferences and bindings read again, as at a new start
    }

    [Fact]
    public void AKeyGoesToOneActionAndTheGamesOwnKeysAreNeverGivenAway()
    {
        // The rows run in order on one set of bindings, so each sees what the earlier ones
        // changed. Spell1 moves to K, which frees Num1 for Potion1, and only then does K count as
        // taken for Spell2. Refused rows leave the bindings as they were, so reordering the rows
        // changes the expected results.
        var cases = new (BattleAction action, Key key, KeyBindings.BindResult result, BattleAction? holder)[]
        {
            (BattleAction.Spell1, Key.Q, KeyBindings.BindResult.Conflict, BattleAction.Potion1),
            (BattleAction.Zoom, Key.P, KeyBindings.BindResult.Conflict, BattleAction.Pause),
            (BattleAction.Pause, Key.Escape, KeyBindings.BindResult.Reserved, null),
            (BattleAction.Speed, Key.Space, KeyBindings.BindResult.Reserved, null),
            (BattleAction.Spell2, Key.F12, KeyBindings.BindResult.Reserved, null),
            (BattleAction.Spell1, Key.None, KeyBindings.BindResult.NotAKey, null),
            (BattleAction.Spell1, Key.Num1, KeyBindings.BindResult.Unchanged, null),
            (BattleAction.Spell1, Key.K, KeyBindings.BindResult.Bound, null),
            (BattleAction.Potion1, Key.Num1, KeyBindings.BindResult.Bound, null), // freed by the change above
            (BattleAction.Spell2, Key.K, KeyBindings.BindResult.Conflict, BattleAction.Spell1),
        };
        foreach (var (action, key, result, holder) in cases)
        {
            Assert.Equal(result, KeyBindings.TryBind(action, key, out var h));
            // The holder is compared only for conflicts; rows with null make no claim about the
            // out value.
            if (holder != null) Assert.Equal(holder, h);
        }
        Assert.Equal(Key.K, KeyBindings.KeyOf(BattleAction.Spell1));
        Assert.Equal(Key.Num1, KeyBindings.KeyOf(BattleAction.Potion1));
        // As many distinct keys as actions means that no two actions share a key after all the
        // changes.
        Assert.Equal(KeyBindings.ALL.Length, KeyBindings.ALL.Select(KeyBindings.KeyOf).Distinct().Count());
    }

    [Fact]
    public void ChangesAndTheResetAreRememberedAcrossARestart()
    {
        Assert.Equal(KeyBindings.BindResult.Bound, KeyBindings.TryBind(BattleAction.Speed, Key.G, out _));
        Assert.Equal(KeyBindings.BindResult.Bound, KeyBindings.TryBind(BattleAction.Zoom, Key.LeftShift, out _));
        Restart();
        Assert.Equal(Key.G, KeyBindings.KeyOf(BattleAction.Speed));
        Assert.Equal(Key.LeftShift, KeyBindings.KeyOf(BattleAction.Zoom));
        // The second restart shows that the reset itself was stored. Without it, defaults held
        // only in memory would pass, and G and LeftShift could come back at the next start.
        KeyBindings.ResetToDefaults();
        Restart();
        foreach (var a in KeyBindings.ALL) Assert.Equal(KeyBindings.Default(a), KeyBindings.KeyOf(a));
    }

    [Theory]
    [InlineData("Q")]        // the key of a potion: two actions on one key
    [InlineData("Escape")]   // a key the game keeps
    [InlineData("Banana")]   // no key at all
    [InlineData("Count")]
    public void AHandEditedSetThatBreaksTheRulesGivesWayToTheDefaults(string stored)
    {
        Preferences.SetString(KeyBindings.PREF_PREFIX + BattleAction.Spell3, stored);
        // K is a free key and would be valid by itself. Spell1 is still expected back on its
        // default, because one bad entry makes the whole stored set give way, not just that entry.
        Preferences.SetString(KeyBindings.PREF_PREFIX + BattleAction.Spell1, "K");
        Restart();
        foreach (var a in KeyBindings.ALL) Assert.Equal(KeyBindings.Default(a), KeyBindings.KeyOf(a));
    }

    [Fact]
    public void TheBattleAndItsButtonsFollowARebinding()
    {
        var host = m_world.Host;
        GameBoot.Start();
        var bot = new AutoplayBot();
        Assert.True(host.RunUntil(() => { if (!GameManager.IsGameRunning) bot.Tick(host.step); return GameManager.IsGameRunning; }, 30f));
        host.Step();
        var screen = UIScreen_Gameplay.Current!;
        // The order matters: P belongs to Pause by default, so Speed can take it only after Pause
        // has moved to K. The other way round the second call would report a conflict.
        Assert.Equal(KeyBindings.BindResult.Bound, KeyBindings.TryBind(BattleAction.Pause, Key.K, out _));
        Assert.Equal(KeyBindings.BindResult.Bound, KeyBindings.TryBind(BattleAction.Speed, Key.P, out _)); // P is free now
        // Several captions may show the same action, and ToDictionary throws on a repeated key, so
        // they are grouped first and one of each group is read.
        var captions = screen.gameObject.GetComponentsInChildren<KeyCaption>().GroupBy(c => c.m_action).ToDictionary(g => g.Key, g => g.First().m_text!.text);
        Assert.Equal("K", captions[BattleAction.Pause]);
        Assert.Equal("P", captions[BattleAction.Speed]);
        Assert.Equal("Z", captions[BattleAction.Zoom]);
        Assert.Equal("Q", captions[BattleAction.Potion1]);

        // P used to pause. The game still running and the speed at 2 show that the old meaning is
        // gone and the new one works.
        Input.TapKey(Key.P);
        host.Step();
        Assert.True(GameManager.IsGameRunning);
        Assert.Equal(2, BattleSpeed.Speed);
        Input.TapKey(Key.K);
        host.Step();
        Assert.False(GameManager.IsGameRunning);
    }

    [Fact]
    public void TheControlsPageRefusesAConflictAndKeepsAskingUntilAFreeKey()
    {
        var page = new GameObject("Page").AddComponent<Engine.UI.RectTransform>();
        SettingsPage_Controls.Build(page.transform);
        var controls = page.GetComponent<SettingsPage_Controls>()!;
        m_world.Host.Step();
        controls.Listen(BattleAction.Spell4);
        // A step passes between Listen and the key press, so the page is already listening when
        // the key arrives.
        m_world.Host.Step();
        Input.TapKey(Key.W);
        m_world.Host.Step();
        // W belongs to Potion 2, so the page names the holder, goes on listening and leaves Spell4
        // on Num4. The free key R then ends the listening without another call to Listen.
        Assert.Equal(BattleAction.Spell4, controls.m_listening);
        Assert.Contains("Potion 2", controls.m_status!.text);
        Assert.Equal(Key.Num4, KeyBindings.KeyOf(BattleAction.Spell4));
        Input.TapKey(Key.R);
        m_world.Host.Step();
        Assert.Null(controls.m_listening);
        Assert.Equal(Key.R, KeyBindings.KeyOf(BattleAction.Spell4));
        Assert.Equal("R", SettingsPageKit.LabelOf(controls.m_buttons[BattleAction.Spell4]).text);

        controls.Listen(BattleAction.Spell4);
        m_world.Host.Step();
        // Escape is reserved, so here it cancels the listening and is not reported as a refused
        // key; R stays bound.
        Input.TapKey(Key.Escape);
        m_world.Host.Step();
        Assert.Null(controls.m_listening);
        Assert.Equal(Key.R, KeyBindings.KeyOf(BattleAction.Spell4));
    }
}
