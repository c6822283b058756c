using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;

namespace Game.Tests.SceneFlow;

/// <summary>How the window paces screens (clicks during their animations, a step's scenes built together) against the headless pace.</summary>
public sealed class WindowPacingTests : IDisposable
{
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// A click on Fight in the camp's first frame, while the camp still fades in under the fading loading
    /// screen: the window starts the day; headless runs keep the old timing (the click is lost), which the
    /// recorded autoplay days depend on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_on_Fight_in_the_camps_first_frame(bool clicksDuringAnimations)
    {
        var host = m_world.Host;
        UIScreen.ClicksDuringAnimations = clicksDuringAnimations;
        GameBoot.Start();
        Assert.True(host.RunUntil(() => UIScreen_MainMenu.Current?.Canvas is { enabled: true } && GameDataMain.IsSaveDataLoaded, 10f));
        var menu = UIScreen_MainMenu.Current!;
        var loading = Manager.Current!.LoadingScene!;
        Assert.False(menu.IsShown); // still fading in
        Assert.True(loading.Canvas!.enabled); // the loading screen fades out over it
        Assert.False(loading.IsLoading);

        var fight = menu.FightButton!;
        var r = fight.GetComponent<RectTransform>()!.screenRect;
        Input.SetMousePosition(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f));
        host.Step(1);
        Input.SetMouseButton(0, true);
        host.Step(1);
        Input.SetMouseButton(0, false);
        host.Step(1);
        Assert.False(menu.IsShown); // all within the animations
        Assert.Equal(clicksDuringAnimations, loading.IsLoading); // the day's loading step started
        Assert.Equal(!clicksDuringAnimations, fight.interactable); // one press, one battle
    }

    [Fact]
    public void A_fading_out_dialog_takes_no_second_press()
    {
        var host = m_world.Host;
        UIScreen.ClicksDuringAnimations = true;
        GameBoot.Start();
        Assert.True(host.RunUntil(() => Manager.IsSceneShown(Dialog_Welcome.SceneId) && BattleFlow.StartScreenShown, 10f));
        host.RunFor(1f); // the loading screen gone too
        var dialog = (Dialog_Welcome)Manager.GetSceneByName(Dialog_Welcome.SceneId)!;
        Assert.True(dialog.CanvasGroup!.interactable);
        Input.TapKey(Input.BackKey);
        host.Step(3);
        Assert.True(dialog.Canvas!.enabled); // fading out
        Assert.False(dialog.CanvasGroup!.interactable);
        Assert.False(dialog.GetComponent<GraphicRaycaster>()!.enabled);
    }

    /// <summary>
    /// A step's scenes built in one frame: the camp opens with all its scenes in fewer frames than one by
    /// one, shows them, and Fight plays the day, whose own step loads together too.
    /// </summary>
    [Fact]
    public void A_steps_scenes_load_together_and_the_camp_and_the_day_still_work()
    {
        int FramesToCamp(bool together)
        {
            using var world = new DataWorld(withManagers: false);
            LoadingScreen.LoadScenesTogether = together;
            int start = Time.frameCount;
            GameBoot.Start();
            Assert.True(world.Host.RunUntil(() => UIScreen_MainMenu.Current?.Canvas is { enabled: true }, 10f));
            int frames = Time.frameCount - start;
            foreach (var scene in GameBoot.FirstStep().ScenesToShow)
                Assert.True(Scenes.IsLoaded(scene) && Manager.GetSceneByName(scene) is { } shown && Manager.Current!.ShownScenes.Contains(shown), $"{scene} is not up");
            Assert.NotNull(Scene_MainMenu.Current);
            if (together)
            {
                Assert.True(world.Host.RunUntil(() => BattleFlow.StartScreenShown && GameDataMain.IsSaveDataLoaded, 5f));
                UIScreen_MainMenu.Current!.StartGame();
                Assert.True(world.Host.RunUntil(() => GameManager.IsGameRunning && Manager.IsSceneShown(UIScreen_Gameplay.SCENE_NAME), 10f));
                Assert.NotNull(GameManager.Player);
            }
            return frames;
        }
        m_world.Dispose();
        int oneByOne = FramesToCamp(false), together = FramesToCamp(true);
        Assert.True(together < oneByOne - 3, $"{together} frames to the camp together, {oneByOne} one by one");
    }
}
