/*
 * Boots the game on a headless host and checks its camp: the look of each zone, the trips from the
 * camp to its places and back, the layout of the screens, the tooltips and the memory cost of an
 * idle frame. Both test classes build a DataWorld first, since it sets the data and assets
 * folders, and call GameBoot.Start only after that. Time passes only when a test steps or runs the
 * host, so a result that takes time must be waited for before it is read.
 */
using Engine;
using Engine.UI;
using TQ.SceneManager;

namespace Game.Tests.Camp;

/// <summary>The camp through the scene manager: each place opens with its camera move and the back key returns.</summary>
public sealed class CampTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case inherits the world of
    /// another.
    /// </summary>
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    private HeadlessHost Host => m_world.Host;

    [Fact]
    public void Each_zones_camp_takes_its_ground_sky_and_trees_from_the_zone()
    {
        // Pinning the count keeps an empty or shortened catalog from passing the loop unnoticed.
        Assert.Equal(10, ZoneCatalog.All.Count);
        foreach (var zone in ZoneCatalog.All)
        {
            var look = Scene_MainMenu.LookOf(zone.Camp);
            Assert.Equal(zone.Camp.ground, look.Grass);
            Assert.Equal(zone.Camp.skyTop, look.SkyTop);
            Assert.Equal(zone.Camp.props is global::Art.BattlefieldProps.Forest or global::Art.BattlefieldProps.Snowfield, look.Pines);
        }
        // A missing camp must give the shared Meadow object itself, not an equal copy.
        Assert.Same(global::Art.CampLook.Meadow, Scene_MainMenu.LookOf(null));
    }

    /// <summary>
    /// Returns the menu with the welcome note already closed. While the note is open the back key
    /// goes to it, so a test that skipped this step would lose its first key press.
    /// </summary>
    private UIScreen_MainMenu BootToCamp()
    {
        GameBoot.Start();
        Assert.True(Host.RunUntil(() => BattleFlow.StartScreenShown && GameDataMain.IsSaveDataLoaded && Manager.IsSceneShown(Dialog_Welcome.SceneId), 10f));
        Host.RunFor(1f); // the loading screen and the note finish their animations
        Input.TapKey(Input.BackKey); // the welcome note
        Assert.True(Host.RunUntil(() => !Manager.IsSceneShown(Dialog_Welcome.SceneId), 2f));
        return UIScreen_MainMenu.Current!;
    }

    /// <summary>
    /// Pairs the name of a menu method with the scene it must open. The method is called by
    /// reflection, and nameof makes a rename break the build instead of the test run.
    /// </summary>
    public static TheoryData<string, string> Places => new()
    {
        { nameof(UIScreen_MainMenu.OpenWeaponsShop), UIScreen_ShopWeapons.SCENE_NAME },
        { nameof(UIScreen_MainMenu.OpenSpellsShop), UIScreen_ShopSpells.SCENE_NAME },
        { nameof(UIScreen_MainMenu.OpenPotionsShop), UIScreen_ShopPotions.SCENE_NAME },
        { nameof(UIScreen_MainMenu.OpenUpgradesShop), UIScreen_Upgrades.SCENE_NAME },
        { nameof(UIScreen_MainMenu.OpenRangerStats), UIScreen_PlayerStats.SCENE_NAME },
        { nameof(UIScreen_MainMenu.OpenCredits), UIScreen_Credits.SCENE_NAME },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_place_opens_after_its_camera_move_and_the_back_key_brings_the_camp_back(string open, string screen)
    {
        var menu = BootToCamp();
        var scene = Scene_MainMenu.Current!;
        var home = scene.Camera!.transform.position;
        // GetMethod finds public methods only and the call passes no arguments, so a new row in
        // Places needs a public method without parameters or overloads.
        typeof(UIScreen_MainMenu).GetMethod(open)!.Invoke(menu, null);
        // No frame has run since the call, so the move must begin inside the method itself.
        Assert.True(scene.IsMoving);
        Assert.True(Host.RunUntil(() => Manager.IsSceneShown(screen), 3f), screen + " did not open");
        Assert.False(menu.IsShown);
        Assert.True(Vector3Distance(home, scene.Camera.transform.position) > 1f, "the camera stayed at the fire");

        Input.TapKey(Input.BackKey);
        // Waiting for the menu alone could measure the camera halfway, so the move must have ended
        // too.
        Assert.True(Host.RunUntil(() => menu.IsShown && !scene.IsMoving, 3f), "the camp did not come back from " + screen);
        Assert.False(Manager.IsSceneShown(screen));
        Assert.True(Vector3Distance(home, scene.Camera.transform.position) < 0.01f, "the camera did not return to the fire");
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
}

/// <summary>The camp's screens at the three screen shapes the game is played on, and its idle cost.</summary>
public sealed class CampLayoutTests : IDisposable
{
    /// <summary>
    /// Stays null until Boot runs, because the screen size is known only inside the test.
    /// </summary>
    private DataWorld? m_world;
    public void Dispose() => m_world?.Dispose();

    /// <summary>
    /// Starts the game at a given screen size. The new host is created after the DataWorld and is
    /// the one to drive; the static state is reset between creating it and starting the game.
    /// </summary>
    private HeadlessHost Boot(int width, int height)
    {
        m_world = new DataWorld(withManagers: false);
        var host = new HeadlessHost(seed: 1, width: width, height: height);
        GameStatics.Reset();
        GameBoot.Start();
        Assert.True(host.RunUntil(() => BattleFlow.StartScreenShown && GameDataMain.IsSaveDataLoaded, 10f));
        host.RunFor(1f);
        // The note is closed directly here, and its absence is accepted, as these tests are not
        // about the back key.
        if (Manager.IsSceneShown(Dialog_Welcome.SceneId)) Manager.CloseScene(Dialog_Welcome.SceneId);
        host.RunFor(0.5f);
        return host;
    }

    /// <summary>
    /// Three screen sizes times seven screens make 21 cases.
    /// </summary>
    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (2560, 1080) })
            foreach (var s in new[] { UIScreen_MainMenu.SCENE_NAME, UIScreen_ShopWeapons.SCENE_NAME, UIScreen_ShopSpells.SCENE_NAME,
                         UIScreen_ShopPotions.SCENE_NAME, UIScreen_Upgrades.SCENE_NAME, UIScreen_PlayerStats.SCENE_NAME, UIScreen_Credits.SCENE_NAME })
                data.Add(w, h, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_of_each_screen_is_on_screen_below_the_top_bar_and_clear_of_the_others(int width, int height, string screen)
    {
        var host = Boot(width, height);
        // Boot already ends on the main menu. Another screen is shown directly, without its camera
        // move, and the menu is closed so that only one set of buttons is up.
        if (screen != UIScreen_MainMenu.SCENE_NAME)
        {
            Scene_MainMenu.ShowScreen(screen);
            Manager.CloseScene(UIScreen_MainMenu.SCENE_NAME);
            Assert.True(host.RunUntil(() => Manager.IsSceneShown(screen), 3f));
            host.RunFor(0.5f);
        }
        var root = Manager.GetSceneByName(screen)!.gameObject;
        var bar = Overlay_TopBar.Instance!.gameObject.GetComponentsInChildren<Engine.UI.Image>().First(i => i.name == "Bar").rectTransform.screenRect;
        // Buttons inside a ScrollRect are left out, so rows of a scrolling list are not held to
        // the screen edges.
        var buttons = root.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy && b.GetComponentInParent<Engine.UI.ScrollRect>() == null)
            .Select(b => (b.name, r: b.GetComponent<Engine.UI.RectTransform>()!.screenRect)).ToList();
        Assert.NotEmpty(buttons);
        foreach (var (name, r) in buttons)
        {
            // Half a pixel of rounding is allowed: at width 1280 a right edge of 1280.5 passes and
            // 1281 fails. The top edge is covered by the next check, where y grows downwards and
            // yMax is the bar's lower edge.
            Assert.True(r.xMin >= 0 && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f, $"{name} {r} leaves the {width}x{height} screen");
            Assert.True(r.yMin >= bar.yMax - 0.5f, $"{name} {r} is under the top bar {bar}");
            Assert.True(r.width >= 44 && r.height >= 30, $"{name} {r} is too small to hit");
        }
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(buttons[i].r.Overlaps(buttons[j].r), $"{buttons[i].name} {buttons[i].r} overlaps {buttons[j].name} {buttons[j].r}");
    }

    [Fact]
    public void A_tooltip_opens_after_a_short_hover_beside_its_subject_and_closes_when_the_pointer_leaves()
    {
        var host = Boot(1280, 720);
        UIScreen_MainMenu.Current!.OpenRangerStats();
        Assert.True(host.RunUntil(() => Manager.IsSceneShown(UIScreen_PlayerStats.SCENE_NAME), 3f));
        var tips = Manager.GetSceneByName(UIScreen_PlayerStats.SCENE_NAME)!.gameObject.GetComponentsInChildren<TQ.UI.Tooltip>();
        Assert.Equal(7, tips.Count);
        foreach (var tip in new[] { tips[0], tips[^1] })
        {
            tip.Hover(true);
            // Half the delay must leave the tooltip closed; the full delay added after it makes
            // 1.5 delays, which must open it.
            host.RunFor(TQ.UI.Tooltip.HOVER_DELAY * 0.5f);
            Assert.False(tip.IsOpen);
            host.RunFor(TQ.UI.Tooltip.HOVER_DELAY);
            Assert.True(tip.IsOpen);
            // One more frame runs so that the rectangles are not read in the state of the opening
            // frame.
            host.Step();
            var bubble = tip.m_content!.GetComponent<Engine.UI.RectTransform>()!.screenRect;
            var subject = tip.m_subject!.screenRect;
            Assert.False(bubble.Overlaps(subject), $"the tooltip {bubble} covers its subject {subject}");
            Assert.True(bubble.xMin >= 0 && bubble.yMin >= 0 && bubble.xMax <= 1280 && bubble.yMax <= 720, $"the tooltip {bubble} leaves the screen");
            Assert.False(string.IsNullOrEmpty(tip.m_text!.text));
            tip.Hover(false);
            // Closing has no delay: no frame runs between the pointer leaving and this check.
            Assert.False(tip.IsOpen);
        }
    }

    /// <summary>
    /// A null screen stands for the camp menu alone; the other cases open a shop on top of it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(UIScreen_ShopWeapons.SCENE_NAME)]
    [InlineData(UIScreen_Upgrades.SCENE_NAME)]
    public void An_idle_camp_allocates_nothing_per_frame(string? screen)
    {
        var host = Boot(1280, 720);
        if (screen != null)
        {
            Scene_MainMenu.ShowScreen(screen);
            Assert.True(host.RunUntil(() => Manager.IsSceneShown(screen), 3f));
        }
        host.RunFor(2f); // every move, fade and count finished
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        // The counter covers this thread only, and the whole-number division drops up to 119 bytes
        // spread over the 120 frames, while a single byte in every frame already gives 1 and
        // fails.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        Assert.Equal(0, perFrame);
    }
}
