/*
 * Tests the loading screen and the boot sequence that uses it. The first class builds
 * UIScreen_Loading directly, calls OnLoadingScenesStarted and reads the tip, day, zone and boss
 * parts it filled in. BootFlowTests starts the game through GameBoot and steps the host from the
 * splash screen through the loading step to the first scene or to a zone's camp. Game data, scenes
 * and the current zone are static, so each test works inside a DataWorld that is disposed
 * afterwards.
 */
using System.Text.Json;
using Engine;
using TQ.SceneManager;

namespace Game.Tests.Platform;

public sealed class LoadingScreenTests : IDisposable
{
    private readonly DataWorld m_world = new(withManagers: true);
    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Both limits are inclusive: a tip for 1 to 3 is offered at 1 and 3 but not at 4. A top level
    /// below 1, such as 0 or -1, means no upper limit.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 4, false)]
    [InlineData(5, 0, 5, true)]
    [InlineData(5, 0, 99, true)]
    [InlineData(1, 3, 1, true)]
    [InlineData(1, 3, 3, true)]
    [InlineData(1, 3, 4, false)]
    [InlineData(2, -1, 50, true)]
    public void A_tip_is_offered_from_its_required_level_to_its_top_one(int required, int max, int level, bool offered)
    {
        Assert.Equal(offered, new UIScreen_Loading.Tip("T", required, max).IsFor(level));
    }

    [Fact]
    public void The_shipped_tips_are_many_translated_and_cover_every_level()
    {
        var tips = LoadingTips.All();
        Assert.True(tips.Length >= 30);
        // The English file is read directly, so a missing key is found as missing whatever text
        // the game would show in its place.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataWorld.RepoAssets, "localisation", "en.json")));
        foreach (var tip in tips)
        {
            Assert.True(doc.RootElement.TryGetProperty(tip.Text, out _), $"{tip.Text} has no English text");
            // A top level of 1 or more must not lie below the required one, or the tip could never
            // be offered.
            Assert.True(tip.RequiredPlayerLevel >= 1 && (tip.MaxPlayerLevel < 1 || tip.MaxPlayerLevel >= tip.RequiredPlayerLevel), tip.Text);
        }
        Assert.Equal(tips.Length, tips.Select(t => t.Text).Distinct().Count());
        var screen = UIScreen_Loading.Build();
        // Walks through each level a player can have, so tips with narrow ranges cannot leave a
        // gap between them.
        for (int level = 1; level <= GameDataPlayer.MAX_PLAYER_LEVEL; level++)
            Assert.True(screen.TipsFor(level).Count >= 3, $"level {level} has too few tips");
    }

    [Fact]
    public void Without_game_data_the_banner_and_boss_ribbon_hide_and_a_level_one_tip_shows()
    {
        var screen = UIScreen_Loading.Build();
        // With no player data the screen takes level 1: the first tip starts at 10 and is passed
        // over, the second covers 1 to 2 and is chosen.
        screen.m_tips = new[] { new UIScreen_Loading.Tip("TIP_LATE", 10, 0), new UIScreen_Loading.Tip("TIP_EARLY", 1, 2) };
        screen.OnLoadingScenesStarted();
        Assert.False(screen.m_bannerContainer!.activeSelf);
        Assert.False(screen.m_bossContainer!.activeSelf);
        Assert.Equal(TQ.LocalisationManager.GetLocalisedString("SCREEN_LOADING_TIP_TITLE") + " TIP_EARLY", screen.m_tipText!.text);

        // No tip for the level: the line stays as it was.
        screen.m_tips = new[] { new UIScreen_Loading.Tip("TIP_LATE", 10, 0) };
        screen.m_tipText.text = "before";
        screen.OnLoadingScenesStarted();
        Assert.Equal("before", screen.m_tipText.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_step_shows_the_day_zone_and_the_boss_ribbon_exactly_on_a_boss_day(bool boss)
    {
        m_world.CreateGameDataMain().LoadGameData(null);
        var player = GameDataMain.PlayerData!;
        player.SetNextDayToSurvive();
        player.SetNextDayToSurvive();
        // The boss flag is the one argument that differs between the two cases, so a change in the
        // ribbon comes from it.
        m_world.Zones.SetState(null, 0, boss, 0, 15, 0);

        var screen = UIScreen_Loading.Build();
        screen.OnLoadingScenesStarted();
        Assert.True(screen.m_bannerContainer!.activeSelf);
        Assert.Equal(boss, screen.m_bossContainer!.activeSelf);
        Assert.Equal(TQ.LocalisationManager.Format("SCREEN_LOADING_DAY", player.currentDayToSurvive), screen.m_dayText!.text);
        Assert.Equal(TQ.LocalisationManager.GetLocalisedString("ZONE_NAME_MEADOW"), screen.m_zoneText!.text);
        Assert.Equal(TQ.LocalisationManager.GetLocalisedString("ZONE_REGION_GREENMARCH"), screen.m_regionText!.text);
        // Headless there is no renderer: no picture is taken and the painted field stands in.
        Assert.False(screen.m_zoneImage!.enabled);
        Assert.Null(ZonePictures.Current);
    }
}

public sealed class BootFlowTests : IDisposable
{
    /// <summary>
    /// Built without managers, because GameBoot.Start creates the one used here and returns it.
    /// </summary>
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    [Fact]
    public void The_splash_waits_for_the_data_ignores_the_back_key_and_goes_once_the_step_is_done()
    {
        var host = m_world.Host;
        var manager = GameBoot.Start()!;
        Assert.True(host.RunUntil(() => UIScreen_Splash.Current is { IsShown: true }, 1f));
        var splash = UIScreen_Splash.Current!;
        // The key is tapped while the splash is up, and the step lets the screen react before it
        // is checked.
        Input.TapKey(Input.BackKey);
        host.Step();
        Assert.True(splash.IsShown);

        // The loading screen ignores the back key too, and the bar fills over several frames, never back.
        Assert.True(host.RunUntil(() => manager.LoadingScene!.IsLoading, 1f));
        var loading = (UIScreen_Loading)manager.LoadingScene!;
        var bar = loading.GetComponent<LoadingProgressBar>()!;
        var fills = new List<float>();
        bool tapped = false;
        // Goes on until the screen is neither loading nor visible, so the fills recorded include
        // the closing frames.
        while (loading.IsShown || loading.IsLoading)
        {
            // The back key is tapped once, before the first step of the loop, while loading is
            // still under way.
            if (!tapped) { Input.TapKey(Input.BackKey); tapped = true; }
            host.Step();
            fills.Add(bar.Shown);
            // A cap of 300 steps turns a loading step that never ends into a failed test instead
            // of a hang.
            Assert.True(fills.Count < 300, "the step did not end");
        }
        // A bar that went straight from 0 to 1 would have no values in between; two or more show a
        // gradual fill.
        Assert.True(fills.Count(f => f > 0f && f < 1f) >= 2, "the bar jumped: " + string.Join(", ", fills));
        // Equal neighbours are allowed, since the bar may rest for a frame, but a smaller value
        // may not follow a larger one.
        for (int i = 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1]);

        // Gives the splash two more steps to be unloaded, after which Current is empty and the
        // object destroyed.
        host.Step(2);
        Assert.True(Manager.IsSceneShown(GameBoot.FIRST_SCENE));
        Assert.Null(UIScreen_Splash.Current);
        Assert.True(splash.isDestroyed);
        Assert.True(GameDataMain.IsSaveDataLoaded);
    }

    /// <summary>
    /// A minimal zone whose CampSceneID decides where the splash goes; the remaining members just
    /// satisfy the interface.
    /// </summary>
    private sealed class CampZone : ICurrentZone
    {
        public string ZoneID => "forest";
        public string RegionName => "R";
        public string ZoneName => "Z";
        public string CampSceneID => "s_test_camp";
        public bool IsBossBattle => false;
        public (System.Numerics.Vector3, System.Numerics.Vector3, float) BuildBattlefield(Transform parent) => default;
    }

    [Fact]
    public void When_the_zone_has_a_camp_the_splash_opens_it_as_the_main_scene()
    {
        // The camp scene and the zone source must both be in place before Start, as the boot looks
        // them up while it runs.
        Scenes.Register("s_test_camp", _ => SceneRoots.CreateScreen<UIScreen>("s_test_camp"));
        CurrentZone.Source = () => new CampZone();
        GameBoot.Start();
        Assert.True(m_world.Host.RunUntil(() => Manager.IsSceneShown("s_test_camp"), 5f));
        Assert.Equal("s_test_camp", Scenes.ActiveScene.name);
        // The camp takes the place of the usual first scene and is not opened on top of it.
        Assert.False(Scenes.IsLoaded(GameBoot.FIRST_SCENE));
    }
}
