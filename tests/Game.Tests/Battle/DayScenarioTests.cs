using Engine;
using Game.Tests.Data;
using TQ.Save;

namespace Game.Tests.Battle;

/// <summary>Whole days on the headless host, through the boot, the start screen, the battle and the results.</summary>
[Collection("World")]
public sealed class DayScenarioTests : IDisposable
{
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    private static (long day, int level, int xp, int soft, int hard) Saved()
    {
        var file = new LocalSaveFile(GameDataMain.PLAYER_FILE_NAME);
        file.StartRead();
        const string tag = "GameDataPlayerRanger";
        var r = (file.Read(tag + ".CurrentDayToSurvive", -1L), file.Read(tag + ".PlayerLevel", -1), file.Read(tag + ".PlayerExperience", -1),
            file.Read(tag + ".SoftCurrency", -1), file.Read(tag + ".HardCurrency", -1));
        file.EndRead();
        return r;
    }

    private static string ButtonText(Engine.UI.Button b) => b.GetComponentInChildren<Engine.UI.Text>()!.text;

    /// <summary>The words written on a bar, other than its value.</summary>
    private static string BarLabels(Engine.UI.Image bar) => string.Join(" ",
        bar.transform.parent!.gameObject.GetComponentsInChildren<Engine.UI.Text>()
            .Where(t => t.text.Length > 0 && !char.IsDigit(t.text[0])).Select(t => t.text));

    /// <summary>Boots and lets the bot click "Fight" only; nobody shoots, so the barricade falls.</summary>
    private static void FightWithoutShooting(HeadlessHost host)
    {
        GameBoot.Start();
        var bot = new AutoplayBot();
        Assert.True(host.RunUntil(() => { if (!GameManager.IsGameRunning) bot.Tick(host.step); return GameManager.IsGameRunning; }, 30f));
    }

    [Fact]
    public void TheBotWinsDayOneAndThePaidRewardsAreInTheSavedFile()
    {
        var results = AutoplayRun.Play(m_world.Host, 1, null);
        var r = Assert.Single(results);
        Assert.True(r.Won);
        Assert.Equal(1, r.Day);
        Assert.Equal(6, r.Kills); // day 1: a budget of six of the weakest kinds
        Assert.True(BattleFlow.ResultsShown);

        var s = GameManager.StatsManager!;
        Assert.Equal(s.earnedSoftCurrency + s.collectedSoftCurrency, r.Gold);
        var saved = Saved();
        Assert.Equal(2L, saved.day);
        Assert.Equal(1, saved.level);           // 6 x 3 = 18 experience; level 2 needs 44
        Assert.Equal(s.earnedExperience, saved.xp);
        Assert.Equal(r.Gold, saved.soft);
        Assert.Equal(BattleRules.HardCurrencyForDay(1), saved.hard);
        var p = GameDataMain.PlayerData!;
        Assert.Equal((p.currentDayToSurvive, p.softCurrency, p.hardCurrency), (saved.day, saved.soft, saved.hard));
    }

    [Fact]
    public void ADayLostWithoutAShotKeepsTheDayAndPaysNoCrystals()
    {
        var host = m_world.Host;
        // "Fight" is pressed and nobody shoots, so the barricade falls.
        new BattleFixture(host).Boot().StartDay();
        Assert.True(host.RunUntil(() => BattleFlow.ResultsShown, 600f));
        Assert.True(GameManager.IsGameFailed);
        Assert.True(GameManager.Player!.IsDead());
        Assert.Equal(0f, Time.timeScale); // the battlefield freezes behind the results
        // The HUD behind the results shows the final blow.
        var hud = GameManager.PlayerHUD!;
        Assert.Equal("0 / " + (int)MathF.Ceiling(GameManager.Player.MaxHealth), hud.m_healthText!.text);
        Assert.Equal(0f, hud.m_healthBar!.fillAmount);
        // Each bar says what it is; the left button offers the same day again.
        Assert.Equal("Barricade", BarLabels(hud.m_healthBar));
        Assert.Equal("Mana", BarLabels(hud.m_manaBar!));
        // The day's gains are counted up before the buttons appear.
        Assert.True(host.RunUntil(() => Dialog_GameplayResults.Current!.ShowedResults, 10f));
        Assert.Equal("Replay", ButtonText(Dialog_GameplayResults.Current!.ReplayButton!));

        var saved = Saved();
        Assert.Equal(1L, saved.day);
        Assert.Equal(0, saved.hard);
        Assert.Equal(0, saved.soft);
        Assert.Equal(BattleRules.HardCurrencyForDay(1), GameManager.StatsManager!.rewardedVideoHardCurrency);
    }

    [Fact]
    public void ReplayPlaysTheNextDayAndBackReturnsToTheStartScreen()
    {
        var host = m_world.Host;
        var results = AutoplayRun.Play(host, 2, null);
        Assert.Equal(2, results.Count);
        Assert.True(results[0].Won && results[1].Won);
        Assert.Equal(2, results[1].Day);
        Assert.Equal(8, results[1].Kills);
        Dialog_GameplayResults.Current!.SkipStats();
        Assert.Equal("Next day", ButtonText(Dialog_GameplayResults.Current!.ReplayButton!));

        Dialog_GameplayResults.Current!.Back();
        Assert.True(host.RunUntil(() => BattleFlow.StartScreenShown, 20f));
        Assert.Null(GameManager.Instance);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(3L, Saved().day);
    }

    [Fact]
    public void CoinsAndKillsDuringTheResultsDelayArePaidAsShown()
    {
        var host = m_world.Host;
        FightWithoutShooting(host);
        Assert.True(host.RunUntil(() => !GameManager.IsGameRunning, 600f));
        Assert.False(BattleFlow.ResultsShown);
        var s = GameManager.StatsManager!;
        s.AddCollectedCurrency(5); // a coin reaches the player after the day was paid
        s.AddEarnedExperience(7);
        Assert.True(host.RunUntil(() => BattleFlow.ResultsShown, 60f));

        var p = GameDataMain.PlayerData!;
        Assert.Equal(s.currentSoftCurrency + s.TotalEarnedSoftCurrency, p.softCurrency);
        Assert.Equal(s.currentPlayerExperience + s.earnedExperience + s.bossExperience, p.playerExperience);
        Assert.Equal(p.softCurrency, Saved().soft);
    }
}
