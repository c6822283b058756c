/*
 * Lets the player leave a paused battle by resuming, restarting or quitting, and reach the
 * settings and sound controls. These three ways out go through the Close override, which resumes
 * the game, so a restart or quit starts from a running game. BattleFlow remembers a pause toggle
 * within the frame, which keeps one key press from being handled twice. The builder creates the
 * screen and connects its buttons to those methods.
 */
using Art;
using Engine.UI;
using Engine;
using System.Numerics;
using TQ.SceneManager;
using TQ;
using TQ.UI;

/// <summary>The pause dialog: resume, restart, quit, the settings, and the music and sound rows.</summary>
public class Dialog_PauseMenu : GameDialog
{
    public const string SCENE_NAME = "s_dialog_pause";

    /// <summary>Closes the dialog; the battle resumes.</summary>
    public override void Close(Action? onClosed)
    {
        // Noted before closing, so that a later check in the same frame sees the toggle and does
        // not act on the same press again.
        BattleFlow.NotePauseToggled();
        base.Close(onClosed);
        GameManager.Instance?.ResumeGame();
    }

    public void RestartGame()
    {
        // Close resumes the game before the restart is requested; QuitGame keeps the same order.
        Close(null);
        GameManager.Instance?.RestartGame();
    }

    public void QuitGame()
    {
        Close(null);
        GameManager.Instance?.QuitGame();
    }

    /// <summary>The settings over the paused battle; the pause dialog stays beneath them.</summary>
    public void OpenSettings() => GameDialog.Open(Dialog_Settings.SCENE_NAME);

    /// <summary>
    /// Ignores the back key in a frame where the pause was already toggled, or the press that
    /// opened the dialog could close it at once.
    /// </summary>
    protected override void OnBack()
    {
        if (!BattleFlow.PauseToggledThisFrame) Close(null);
    }

    protected override void Update()
    {
        // Pause resumes only while the pause dialog is the one on top.
        if (IsShown && Top == this && (KeyBindings.Pressed(BattleAction.Pause) || Input.GetPadButtonDown(PadAim.PAUSE)) && !BattleFlow.PauseToggledThisFrame) Close(null);
    }
}

/// <summary>Builds the pause dialog: resume, restart, leave, and the music and sound rows.</summary>
public static class Dialog_PauseMenuBuilder
{
    public static void Build(Scene scene)
    {
        var dialog = SceneRoots.CreateScreen<Dialog_PauseMenu>(Dialog_PauseMenu.SCENE_NAME, 40);
        var root = dialog.gameObject;
        // Created before the panel and stretched over the whole screen, so the panel lies on top
        // of it.
        var dim = UiBuild.Image(root.transform, "Dim", new Color(0, 0, 0, 0.45f));
        dim.rectTransform.Fill();
        var panel = HouseStyle.Panel(root.transform, "Panel");
        panel.rectTransform.Place(Anchors.Center, Vector2.Zero, new Vector2(420, 620));
        var title = HouseStyle.Label(panel.transform, "", 44, TextAnchor.UpperCenter, UiTheme.Gold, bold: true, name: "Title").Localise("PAUSE_TITLE");
        title.rectTransform.Place(Anchors.Top, new Vector2(0, -22), new Vector2(380, 60));
        var resume = HouseStyle.Button(panel.transform, "", () => dialog.Close(null), UiTheme.ButtonGreen, "Resume").Localise("PAUSE_RESUME");
        // The four buttons are 66 high and 86 apart, from -110 to -368, which leaves gaps of 20.
        // An extra button means moving the audio rows and enlarging the panel.
        resume.GetComponent<RectTransform>()!.Place(Anchors.Top, new Vector2(0, -110), new Vector2(300, 66));
        var restart = HouseStyle.Button(panel.transform, "", dialog.RestartGame, UiTheme.Button, "Restart").Localise("PAUSE_RESTART");
        restart.GetComponent<RectTransform>()!.Place(Anchors.Top, new Vector2(0, -196), new Vector2(300, 66));
        var quit = HouseStyle.Button(panel.transform, "", dialog.QuitGame, UiTheme.ButtonRed, "Quit").Localise("PAUSE_QUIT");
        quit.GetComponent<RectTransform>()!.Place(Anchors.Top, new Vector2(0, -282), new Vector2(300, 66));
        var settings = HouseStyle.Button(panel.transform, "", dialog.OpenSettings, UiTheme.Button, "Settings").Localise("PAUSE_SETTINGS");
        settings.GetComponent<RectTransform>()!.Place(Anchors.Top, new Vector2(0, -368), new Vector2(300, 66));
        TQ.Audio.AudioControls.BuildMusicRow(panel.transform, "SETTINGS_MUSIC", new Vector2(-8, -458));
        TQ.Audio.AudioControls.BuildSoundRow(panel.transform, "SETTINGS_SOUNDS", new Vector2(-8, -530));
        ScreenAnimations.AddFadeSlide(dialog, panel.rectTransform);
    }
}
