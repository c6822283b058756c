/*
 * Drives the scene Manager and its loading screen through loading, showing, closing and unloading.
 * The test screens write their steps to a journal as "scene:step", and the tests compare its order
 * with what the callbacks and hooks recorded. Loading and unloading take frames, so a test waits
 * for them; showing and closing finish within the call unless the screen has a clip. A loading
 * step runs in a fixed order: started, unload, load, finished, then the loading screen closes and
 * the step's scenes are shown.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ;
using TQ.SceneManager;

namespace Game.Tests.SceneFlow;

public sealed class ManagerTests : IDisposable
{
    private readonly SceneWorld W = new();
    public void Dispose() => W.Dispose();

    [Fact]
    public void Showing_a_scene_before_it_has_loaded_does_nothing_and_its_callbacks_are_never_called()
    {
        W.Screen("s_a");
        int showed = 0, closed = 0;
        Manager.LoadScene("s_a");
        // The load has only been requested and needs later frames, so there is no scene to show
        // yet and both callbacks are dropped.
        Manager.ShowScene("s_a", () => showed++, () => closed++);
        Assert.False(Manager.IsSceneShown("s_a"));

        Assert.True(W.RunUntil(() => Manager.IsSceneLoaded("s_a")));
        // Shown again without callbacks: had the first pair been kept, it would fire here or at
        // the close, and the counts would not be zero.
        Manager.ShowScene("s_a");
        Manager.CloseScene("s_a");
        W.Frames(3);

        Assert.Equal(0, showed);
        Assert.Equal(0, closed);
        Assert.Single(W.Events("ShowComplete"));
    }

    [Fact]
    public void Show_without_a_clip_completes_within_the_call_and_opens_the_screen_to_input()
    {
        W.Screen("s_a");
        W.Load("s_a");
        var screen = (UIScreen)Manager.GetSceneByName("s_a")!;
        // Loading alone leaves a screen undrawn and closed to input.
        Assert.False(screen.Canvas!.enabled);
        Assert.False(screen.GetComponent<GraphicRaycaster>()!.enabled);

        var order = new List<string>();
        screen.SceneController!.m_onShowComplete.Add(() => order.Add("hook"));
        Manager.ShowScene("s_a", () => order.Add("onShowed"), () => order.Add("onClosed"));
        // Marks the point where the call came back; that it is last shows that hook and callback
        // ran inside ShowScene, the hook first.
        order.Add("returned");

        Assert.Equal(new[] { "hook", "onShowed", "returned" }, order);
        Assert.True(Manager.IsSceneShown("s_a"));
        Assert.True(screen.Canvas.enabled);
        Assert.True(screen.CanvasGroup!.interactable);
        Assert.True(screen.GetComponent<GraphicRaycaster>()!.enabled);

        Manager.CloseScene("s_a");
        Assert.Equal("onClosed", order[^1]);
        Assert.False(screen.Canvas.enabled);
        Assert.False(screen.CanvasGroup.interactable);
        Assert.Equal(new[] { "s_a:ShowStart", "s_a:ShowComplete", "s_a:HideStart", "s_a:HideComplete" },
            W.Journal.Where(l => l.Contains("Show") || l.Contains("Hide")));
    }

    [Fact]
    public void Objects_to_activate_follow_the_show_and_hide_sequence()
    {
        W.Screen("s_a");
        W.Load("s_a");
        var controller = Manager.GetSceneByName("s_a")!.SceneController!;
        var extra = new GameObject("extra");
        extra.SetActive(false);
        // The null entry checks that an empty slot in the list is passed over.
        controller.m_objectsToActivate = new GameObject?[] { extra, null };

        Manager.ShowScene("s_a");
        Assert.True(extra.activeSelf);
        Manager.CloseScene("s_a");
        Assert.False(extra.activeSelf);
    }

    [Fact]
    public void The_back_key_reaches_every_shown_scene_in_show_order()
    {
        // A static switch shared by the journal screens, so a test that depends on it sets it
        // before use.
        JournalScreen.BackCloses = false;
        W.Screen("s_main");
        W.Screen("s_dialog");
        W.Screen("s_hidden");
        W.Load("s_main", "s_dialog", "s_hidden");
        // Shown in the opposite order to the loading, so the expected list can only come from the
        // show order. The third scene is loaded but never shown and must hear nothing.
        Manager.ShowScene("s_dialog");
        Manager.ShowScene("s_main");

        Input.TapKey(Input.BackKey);
        W.Frames();
        Assert.Equal(new[] { "s_dialog", "s_main" }, W.Events("Back"));

        // The default back handling closes each screen; closing one does not stop the walk.
        JournalScreen.BackCloses = true;
        W.Journal.Clear();
        Input.TapKey(Input.BackKey);
        W.Frames();
        Assert.Equal(new[] { "s_dialog", "s_main" }, W.Events("Back"));
        Assert.False(Manager.IsSceneShown("s_dialog"));
        Assert.False(Manager.IsSceneShown("s_main"));
    }

    [Fact]
    public void While_the_loading_screen_is_up_the_back_key_reaches_only_the_loading_screen()
    {
        JournalScreen.BackCloses = false;
        W.Screen("s_main");
        W.Load("s_main");
        Manager.ShowScene("s_main");
        Manager.ShowLoadingScene(new LoadingScreenData { ManualDismiss = true });
        // ManualDismiss keeps the screen up once its work is done. The wait has to reach that
        // point, because the screen does not close while it is loading.
        Assert.True(W.RunUntil(() => W.Loading.IsShown && !W.Loading.IsLoading));

        Input.TapKey(Input.BackKey);
        W.Frames();
        Assert.Equal(new[] { SceneWorld.LOADING }, W.Events("Back"));
        Assert.False(W.Loading.IsShown); // a finished step is dismissed by the back key, as by its button
    }

    [Fact]
    public void An_unload_all_step_unloads_newest_first_then_loads_closes_itself_and_shows_its_scenes()
    {
        foreach (var n in new[] { "s_a", "s_b", "s_c", "s_d", "s_e" }) W.Screen(n);
        W.Persistent("s_global");
        // The load order a, b, c is what makes c, b, a the expected order of unloading.
        W.Load("s_global", "s_a", "s_b", "s_c");
        Manager.ShowScene("s_b");

        var steps = new List<string>();
        // The screen has a finished hook of its own, separate from the step's; the list below
        // fixes that it fires first.
        W.Loading.m_onFinishedLoading.Add(() => steps.Add("screen finished"));
        var data = new LoadingScreenData
        {
            OnStartedLoading = new Hook().Add(() => steps.Add("started")),
            OnFinishedLoading = new Hook().Add(() => steps.Add("finished")),
            UnloadAllScenes = true,
            ScenesToLoad = new[] { "s_d", "s_e" },
            ScenesToShow = new[] { "s_d", "s_e" },
            MainActiveScene = "s_e",
        };
        Manager.ShowLoadingScene(data);
        Assert.True(W.Loading.IsLoading);
        Assert.True(W.RunUntil(() => steps.Contains("finished")));

        Assert.Equal(new[] { "s_c", "s_b", "s_a" }, W.Events("AboutToUnload"));
        Assert.Contains("s_b:HideComplete", W.Journal); // a shown scene that goes away completes its hide
        // s_a is the last to be unloaded, so a load after it comes after all of them. If s_d never
        // loaded, the index is -1 and the check fails.
        var loads = W.Journal.FindIndex(l => l == "s_d:Loaded");
        Assert.True(loads > W.Journal.IndexOf("s_a:AboutToUnload"), "scenes load after the unloads");
        Assert.Equal(new[] { "started", "screen finished", "finished" }, steps);
        Assert.False(W.Loading.IsShown);
        Assert.True(Manager.IsSceneShown("s_d"));
        Assert.True(Manager.IsSceneShown("s_e"));
        Assert.Equal("s_e", Scenes.ActiveScene.name);
        // Unloading all scenes spares the persistent one, which was loaded before the others.
        Assert.True(Manager.IsSceneLoaded("s_global"));
        Assert.False(Scenes.IsLoaded("s_a"));
        // s_b was shown when it was unloaded, so it must also have left the list of shown scenes.
        Assert.DoesNotContain(Manager.Instance!.ShownScenes, s => s.isDestroyed);
        Assert.Equal(1f, W.Loading.Progress);
    }

    /// <summary>
    /// Both ways of waiting hold back the scenes to show until the dismissal. They differ in input
    /// and in hooks: only the wait for the player makes the screen interactable and fires the
    /// screen's own finished hook.
    /// </summary>
    [Theory]
    [InlineData(true, false)]  // manual dismiss: code closes it later
    [InlineData(false, true)]  // wait for the player: interactable until dismissed
    public void A_step_that_waits_stays_up_after_loading_until_it_is_dismissed(bool manualDismiss, bool waitForUserInput)
    {
        W.Screen("s_a");
        var steps = new List<string>();
        W.Loading.m_onFinishedLoading.Add(() => steps.Add("screen finished"));
        Manager.ShowLoadingScene(new LoadingScreenData
        {
            OnFinishedLoading = new Hook().Add(() => steps.Add("finished")),
            ScenesToLoad = new[] { "s_a" },
            ScenesToShow = new[] { "s_a" },
            ManualDismiss = manualDismiss,
            WaitForUserInput = waitForUserInput,
        });
        Assert.True(W.RunUntil(() => steps.Contains("finished")));
        // The extra frames would reveal a screen that closes by itself shortly after the finished
        // hook.
        W.Frames(10);

        Assert.True(W.Loading.IsShown);
        Assert.False(Manager.IsSceneShown("s_a"));
        Assert.Equal(manualDismiss ? new[] { "finished" } : new[] { "screen finished", "finished" }, steps);
        Assert.Equal(waitForUserInput, W.Loading.CanvasGroup!.interactable);

        int closed = 0;
        // Dismissing has no clip to wait for here, so the callback, the hiding and the showing of
        // s_a all happen within this call.
        Manager.CloseLoadingScene(() => closed++);
        Assert.Equal(1, closed);
        Assert.False(W.Loading.IsShown);
        Assert.True(Manager.IsSceneShown("s_a"));
        Assert.False(W.Loading.IsPrepared);
    }

    [Fact]
    public void Persistent_scenes_are_never_unloaded()
    {
        W.Persistent("s_global");
        W.Screen("s_a");
        W.Load("s_global", "s_a");
        // The two callbacks add different amounts, so the total tells them apart: 10 is the
        // unload-all hook alone, 11 would be both.
        int fired = 0;
        Manager.UnloadScene("s_global", () => fired++);
        Manager.UnloadAllScenes(new Hook().Add(() => fired += 10));
        Assert.True(W.RunUntil(() => fired >= 10));
        // Leaves time for a late callback from the refused single unload.
        W.Frames(5);

        Assert.Equal(10, fired); // only the unload-all hook
        Assert.True(Manager.IsSceneLoaded("s_global"));
        Assert.False(Manager.IsSceneLoaded("s_a"));
        Assert.DoesNotContain("s_global", W.Events("AboutToUnload"));
        Assert.Equal(Scenes.Persistent, Manager.GetSceneByName("s_global")!.gameObject.scene);
    }

    [Fact]
    public void A_step_requested_while_another_is_loading_is_ignored_and_the_screen_will_not_close_meanwhile()
    {
        W.Screen("s_a");
        W.Screen("s_b");
        var finished = new List<string>();
        Manager.ShowLoadingScene(new LoadingScreenData
        {
            ScenesToLoad = new[] { "s_a" }, ScenesToShow = new[] { "s_a" },
            OnFinishedLoading = new Hook().Add(() => finished.Add("first")),
        });
        // Dropped, not queued: neither its scene nor its hook may appear, even after the first
        // step has finished.
        Manager.ShowLoadingScene(new LoadingScreenData
        {
            ScenesToLoad = new[] { "s_b" }, ScenesToShow = new[] { "s_b" },
            OnFinishedLoading = new Hook().Add(() => finished.Add("second")),
        });
        int closed = 0;
        // The callback runs at once although the screen stays up, so a caller must not take it as
        // proof that the screen has closed.
        Manager.CloseLoadingScene(() => closed++);
        Assert.Equal(1, closed);
        Assert.True(W.Loading.IsLoading);

        Assert.True(W.RunUntil(() => finished.Count > 0));
        // A step that had been queued would start in these frames.
        W.Frames(10);
        Assert.Equal(new[] { "first" }, finished);
        Assert.True(Manager.IsSceneShown("s_a"));
        Assert.False(Scenes.IsLoaded("s_b"));
    }

    [Fact]
    public void A_step_asked_for_while_the_screen_waits_starts_at_once()
    {
        W.Screen("s_a");
        Manager.ShowLoadingScene(new LoadingScreenData { ManualDismiss = true });
        Assert.True(W.RunUntil(() => W.Loading.IsShown && !W.Loading.IsLoading));

        // The waiting screen has finished loading, so the new step is accepted without a dismissal
        // in between, unlike one requested during a load. It sets no wait of its own, so the
        // screen closes at its end.
        Manager.ShowLoadingScene(new LoadingScreenData { ScenesToLoad = new[] { "s_a" }, ScenesToShow = new[] { "s_a" } });
        Assert.True(W.Loading.IsLoading);
        Assert.True(W.RunUntil(() => Manager.IsSceneShown("s_a")));
        Assert.False(W.Loading.IsShown);
    }

    [Fact]
    public void Names_that_are_not_loaded_answer_false_and_unknown_scenes_do_not_stall_a_step()
    {
        Assert.False(Manager.IsSceneLoaded("s_nothing"));
        Assert.False(Manager.IsSceneShown("s_nothing"));
        Assert.Null(Manager.GetSceneByName("s_nothing"));
        // With nothing loaded, index 0 is already out of range; it gives null, as a negative index
        // does.
        Assert.Null(Manager.GetSceneByIndex(0));
        Assert.Null(Manager.GetSceneByIndex(-1));
        Manager.CloseScene("s_nothing", () => throw new InvalidOperationException("must not run"));

        W.Screen("s_a");
        bool finished = false;
        using var log = Log.StartCapture();
        // Unknown names stand in the unload, load and show lists. Each is passed over, the
        // unregistered one is logged, and s_a, which comes after it, is still loaded and shown.
        Manager.ShowLoadingScene(new LoadingScreenData
        {
            ScenesToUnload = new[] { "s_gone" },
            ScenesToLoad = new[] { "s_unregistered", "s_a" },
            ScenesToShow = new[] { "s_unregistered", "s_a" },
            OnFinishedLoading = new Hook().Add(() => finished = true),
        });
        Assert.True(W.RunUntil(() => finished));
        Assert.True(Manager.IsSceneShown("s_a"));
        Assert.Equal(1, Manager.LoadedScenesCount);
        Assert.True(log.Contains("s_unregistered"));
    }

    [Fact]
    public void Loading_a_scene_twice_keeps_one_copy()
    {
        W.Screen("s_a");
        int loaded = 0;
        Manager.LoadScene("s_a", () => loaded++);
        Assert.True(W.RunUntil(() => loaded == 1));
        // The scene is already there, so no second copy is made and no second Loaded is
        // journalled, but the callback still runs. Callers can therefore rely on it in both cases.
        Manager.LoadScene("s_a", () => loaded++);
        Assert.True(W.RunUntil(() => loaded == 2));
        Assert.Equal(1, Manager.LoadedScenesCount);
        Assert.Single(W.Events("Loaded"));
    }

    [Fact]
    public void A_second_manager_is_destroyed_and_the_first_keeps_its_role()
    {
        var first = Manager.Instance;
        var go = new GameObject("another");
        go.AddComponent<Manager>();
        // Destruction takes effect as frames pass, so the object is checked only after two of
        // them.
        W.Frames(2);
        Assert.True(go.isDestroyed);
        Assert.Same(first, Manager.Instance);
        Assert.Equal(Manager.OBJECT_NAME, first!.gameObject.name);
        Assert.Equal(Scenes.Persistent, first.gameObject.scene);
    }

    [Fact]
    public void Show_and_hide_clips_play_in_real_time_while_paused_and_input_opens_only_after_the_show()
    {
        // Both variables are filled by the registered builder when the scene loads, so they are
        // null until W.Load has returned.
        UIScreen? screen = null;
        RectTransform? panel = null;
        Scenes.Register("s_dialog", _ =>
        {
            screen = SceneRoots.CreateScreen<JournalScreen>("s_dialog");
            panel = TQ.UI.HouseStyle.Panel(screen.transform).rectTransform;
            panel.Place(Anchors.Center, new Vector2(0, 10), new Vector2(400, 300));
            ScreenAnimations.AddFadeSlide(screen, panel);
        });
        W.Load("s_dialog");
        // Stops game time, so the clips can only move on if they count real time.
        Time.timeScale = 0f;

        bool showed = false;
        Manager.ShowScene("s_dialog", () => showed = true);
        Assert.True(screen!.Canvas!.enabled);
        // The clip's starting pose is applied inside ShowScene, so the panel does not flash at its
        // resting place: alpha is 0 and the panel stands at (0, 10) plus the slide.
        Assert.Equal(0f, screen.CanvasGroup!.alpha);
        Assert.Equal(new Vector2(0, 10) + ScreenAnimations.DefaultSlide, panel!.anchoredPosition);
        // Five frames leave the clip under way: partly visible, callback not yet called and input
        // still shut.
        W.Frames(5);
        Assert.False(showed);
        Assert.False(screen.GetComponent<GraphicRaycaster>()!.enabled);
        Assert.InRange(screen.CanvasGroup.alpha, 0.1f, 0.99f);

        Assert.True(W.RunUntil(() => showed, 1f));
        Assert.True(screen.GetComponent<GraphicRaycaster>()!.enabled);
        Assert.Equal(1f, screen.CanvasGroup.alpha);
        // The slide has to end exactly at the position given to Place, with no remainder of the
        // offset.
        Assert.Equal(new Vector2(0, 10), panel.anchoredPosition);

        bool closed = false;
        Manager.CloseScene("s_dialog", () => closed = true);
        Assert.True(screen.Canvas.enabled); // still drawn while it fades out
        Assert.True(W.RunUntil(() => closed, 1f));
        Assert.False(screen.Canvas.enabled);
        Assert.Equal(0f, screen.CanvasGroup.alpha);
    }

    [Fact]
    public void A_hide_during_the_show_clip_cuts_the_show_short()
    {
        W.Screen("s_a");
        W.Load("s_a");
        var screen = (UIScreen)Manager.GetSceneByName("s_a")!;
        ScreenAnimations.AddFadeSlide(screen);
        int showed = 0, closed = 0;
        Manager.ShowScene("s_a", () => showed++);
        // Three frames put the close in the middle of the show clip.
        W.Frames(3);
        Manager.CloseScene("s_a", () => closed++);
        // Plenty of frames for the hide clip to end, and for a show callback that had survived to
        // be noticed.
        W.Frames(60);

        Assert.Equal(0, showed);
        Assert.Equal(1, closed);
        Assert.False(screen.IsShown);
        // ShowStart has no ShowComplete here, so code that waits for a show to complete must also
        // expect a hide in its place.
        Assert.Equal(new[] { "s_a:ShowStart", "s_a:HideStart", "s_a:HideComplete" },
            W.Journal.Where(l => l.Contains("Show") || l.Contains("Hide")));
    }

    [Fact]
    public void Preloaded_resource_folders_are_shared_until_a_step_releases_them()
    {
        var root = Path.Combine(Path.GetTempPath(), "palisade-scenes-" + Guid.NewGuid().ToString("N"));
        // The assets folder is a global setting. The finally block puts it back and deletes the
        // temporary folder even when a check fails.
        var previous = Paths.AssetsDirectory;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Tips"));
            // b is written before a, so the expected order, first then second, comes from the file
            // names and not from the order of creation.
            File.WriteAllText(Path.Combine(root, "Tips", "b.tqtip"), "second");
            File.WriteAllText(Path.Combine(root, "Tips", "a.tqtip"), "first");
            Paths.AssetsDirectory = root;
            // Teaches the resource system the test's own extension; each file becomes a TipAsset
            // that holds its text.
            Resources.RegisterLoader(f => new TipAsset(File.ReadAllText(f)), ".tqtip");

            bool done = false;
            Manager.ShowLoadingScene(new LoadingScreenData { ResourcesToLoad = new[] { "Tips" }, OnFinishedLoading = new Hook().Add(() => done = true) });
            Assert.True(W.RunUntil(() => done));
            Assert.Equal(new[] { "first", "second" }, LoadingScreen.GetResource("Tips")!.Cast<TipAsset>().Select(t => t.Text));
            Assert.Null(LoadingScreen.GetResource(""));
            Assert.Null(LoadingScreen.GetResource("Other"));

            done = false;
            // Loads no folders itself, but KeepResources carries over those of the step before.
            Manager.ShowLoadingScene(new LoadingScreenData { KeepResources = true, OnFinishedLoading = new Hook().Add(() => done = true) });
            Assert.True(W.RunUntil(() => done));
            Assert.NotNull(LoadingScreen.GetResource("Tips"));

            done = false;
            // Without KeepResources a step releases what was preloaded, so the folder that was
            // there a moment ago now gives null.
            Manager.ShowLoadingScene(new LoadingScreenData { OnFinishedLoading = new Hook().Add(() => done = true) });
            Assert.True(W.RunUntil(() => done));
            Assert.Null(LoadingScreen.GetResource("Tips"));
        }
        finally
        {
            Paths.AssetsDirectory = previous;
            Directory.Delete(root, true);
        }
    }

    private sealed record TipAsset(string Text);
}
