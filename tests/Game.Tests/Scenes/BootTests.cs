/*
 * Starts the game through GameBoot on a headless host and follows it from the loading screen to
 * the camp and the first day. Most tests step frames until a condition on the scene manager holds,
 * with a time limit, and then inspect the screens that are up. The remaining ones check the choice
 * of the first scenes and the new-game test directly, without running frames. Conditions are
 * combined in one wait where the next step needs them all to hold together.
 */
using Engine;
using Engine.UI;
using TQ;
using TQ.SceneManager;

namespace Game.Tests.SceneFlow;

public sealed class BootTests : IDisposable
{
    /// <summary>
    /// Built without managers, so the ones the tests look at have to come from GameBoot.Start.
    /// </summary>
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    [Fact]
    public void Boot_opens_the_showcase_behind_the_loading_screen_and_escape_closes_the_welcome_note_with_its_animation()
    {
        var host = m_world.Host;
        var manager = GameBoot.Start();
        Assert.NotNull(manager);

        // The first scene arrives while the loading screen covers everything.
        Assert.True(host.RunUntil(() => Scenes.IsLoaded(GameBoot.FIRST_SCENE), 5f));
        var loading = manager!.LoadingScene!;
        Assert.True(loading.Canvas!.enabled);
        Assert.Equal(1f, loading.CanvasGroup!.alpha);
        Assert.Equal(UIScreen_Loading.SceneId, loading.name);

        // The note being shown and the loading canvas being off are awaited together, as the boot
        // is over only when both hold.
        Assert.True(host.RunUntil(() => Manager.IsSceneShown(Dialog_Welcome.SceneId) && !loading.Canvas.enabled, 5f));
        Assert.Equal(GameBoot.FIRST_SCENE, Scenes.ActiveScene.name);
        Assert.Equal(1f, loading.GetComponent<LoadingProgressBar>()!.Shown);

        // The game-wide singletons and the flow's own objects live in the scene that survives loads.
        Assert.NotNull(EventDispatcher.Instance);
        Assert.True(GameDataMain.IsSaveDataLoaded);
        // The dispatcher is checked through the root of its hierarchy, because the root is the
        // object that belongs to a scene.
        foreach (var go in new[] { manager.gameObject, loading.gameObject, Scene_Global.Instance!.gameObject, EventDispatcher.Instance!.transform.root.gameObject })
            Assert.Equal(Scenes.Persistent, go.scene);

        var dialog = (Dialog_Welcome)Manager.GetSceneByName(Dialog_Welcome.SceneId)!;
        Assert.True(dialog.GetComponent<GraphicRaycaster>()!.enabled);
        Input.TapKey(Input.BackKey);
        // Three frames are enough to start the fade but not to end it, hence an alpha strictly
        // between 0 and 1.
        host.Step(3);
        Assert.True(dialog.Canvas!.enabled); // fading out
        Assert.InRange(dialog.CanvasGroup!.alpha, 0.01f, 0.99f);
        // The dialog counts as shown until its fade has ended; only then is its canvas switched
        // off. The first scene stays loaded, so the back key closed the note alone.
        Assert.True(host.RunUntil(() => !dialog.IsShown, 1f));
        Assert.False(dialog.Canvas.enabled);
        Assert.True(Scenes.IsLoaded(GameBoot.FIRST_SCENE));
    }

    [Theory]
    [InlineData(1024, 768)]   // 4:3
    [InlineData(800, 600)]
    [InlineData(1280, 1024)]  // 5:4
    [InlineData(1280, 720)]   // 16:9
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]  // 21:9
    public void The_welcome_note_and_the_camp_buttons_stay_apart_and_on_screen(int width, int height)
    {
        // Each case runs on a host of its own size instead of the one in m_world, since the layout
        // depends on the screen's width and height.
        var host = new HeadlessHost(seed: 1, width: width, height: height);
        GameBoot.Start();
        Assert.True(host.RunUntil(() => Manager.IsSceneShown(Dialog_Welcome.SceneId) && BattleFlow.StartScreenShown, 10f));
        host.RunFor(1.5f); // both slides finished
        var note = ((Dialog_Welcome)Manager.GetSceneByName(Dialog_Welcome.SceneId)!).Panel!.screenRect;
        var menu = UIScreen_MainMenu.Current!;
        var rects = menu.Buttons.Select(b => b.GetComponent<RectTransform>()!.screenRect).Append(menu.FightButton!.GetComponent<RectTransform>()!.screenRect).ToList();
        // Two rectangles are apart when one lies wholly to the left, right, below or above the
        // other. The comparisons are strict, so shared edges count as an overlap: an xMax of 400
        // against an xMin of 400 does not pass.
        foreach (var r in rects)
            Assert.True(r.xMax < note.xMin || r.yMax < note.yMin || note.yMax < r.yMin || note.xMax < r.xMin,
                $"camp button {r} overlaps the welcome note {note} at {width}x{height}");
        foreach (var r in rects.Append(note))
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= width && r.yMax <= height, $"{r} leaves the {width}x{height} screen");
    }

    [Fact]
    public void To_the_wall_closes_the_welcome_note_and_starts_the_day()
    {
        var host = m_world.Host;
        GameBoot.Start();
        // The button starts the day from the camp, so the note, the camp's start screen and the
        // loaded game data must all be there before it is pressed.
        Assert.True(host.RunUntil(() => Manager.IsSceneShown(Dialog_Welcome.SceneId) && BattleFlow.StartScreenShown && GameDataMain.IsSaveDataLoaded, 10f));
        host.RunFor(1f);
        var dialog = (Dialog_Welcome)Manager.GetSceneByName(Dialog_Welcome.SceneId)!;
        // Single also demands that the note has exactly one button.
        var button = dialog.Panel!.gameObject.GetComponentsInChildren<Button>().Single();
        Assert.Equal(TQ.LocalisationManager.GetLocalisedString(Dialog_Welcome.CloseTerm), button.GetComponentInChildren<Text>()!.text);
        button.onClick.Invoke();
        Assert.True(host.RunUntil(() => GameManager.IsGameRunning, 30f));
        Assert.False(dialog.IsShown);
    }

    /// <summary>
    /// With no first scene named, the camp's three scenes are shown and a new game adds the note at
    /// the end. A named scene comes alone, even for a new game.
    /// </summary>
    [Theory]
    [InlineData(null, true, new[] { "s_main_menu_screen", "s_main_menu_scene", "s_topbar_overlay", "s_dialog_welcome" })]
    [InlineData(null, false, new[] { "s_main_menu_screen", "s_main_menu_scene", "s_topbar_overlay" })]
    [InlineData("s_art_preview", true, new[] { "s_art_preview" })]
    public void The_camp_opens_with_its_scene_and_top_bar_and_the_welcome_note_greets_a_new_game_only(string? first, bool newGame, string[] expected)
    {
        Scenes.ClearRegistrations();
        // The step is built while no scene is registered, so its list cannot depend on the
        // registrations that follow.
        var step = GameBoot.FirstStep(first, newGame);
        GameBoot.RegisterAll();
        DevScenes.Register();
        Assert.Equal(expected, step.ScenesToShow);
        // Order matters in the list: its first entry also becomes the active scene.
        Assert.Equal(expected[0], step.MainActiveScene);
    }

    [Fact]
    public void A_player_who_has_played_is_not_a_new_game()
    {
        var player = new GameDataPlayer();
        Assert.True(GameBoot.IsNewGame(player));
        player.AddExperience(5);
        Assert.False(GameBoot.IsNewGame(player));
        // A fresh player, so the experience added above cannot be what decides. Either sign is
        // enough by itself: some experience, or a later day.
        var later = new GameDataPlayer();
        later.SetNextDayToSurvive();
        Assert.False(GameBoot.IsNewGame(later));
    }
}
