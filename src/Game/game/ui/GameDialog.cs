using Engine;
using Engine.UI;
using TQ.SceneManager;

/// <summary>
/// Base of the menu dialogs and overlays: keeps the order in which they came on screen, so that the back
/// key acts on the top one only and only once per press, and opens a dialog by scene id, loading it first
/// when it is not loaded yet.
/// </summary>
public abstract class GameDialog : UIScreen
{
    private static readonly List<GameDialog> s_open = new();
    private static int s_backFrame = -1;

    /// <summary>Dialogs on screen, the newest last.</summary>
    public static IReadOnlyList<GameDialog> OpenDialogs => s_open;
    public static GameDialog? Top
    {
        get
        {
            for (int i = s_open.Count - 1; i >= 0; i--)
                if (!s_open[i].isDestroyed && s_open[i].TakesBackKey) return s_open[i];
            return null;
        }
    }

    /// <summary>Overlays that ignore the back key stay out of its way.</summary>
    protected virtual bool TakesBackKey => true;

    public override void OnShowStart()
    {
        base.OnShowStart();
        s_open.Remove(this);
        s_open.Add(this);
    }

    public override void OnHideStart()
    {
        base.OnHideStart();
        s_open.Remove(this);
    }

    protected override void OnDestroy() => s_open.Remove(this);

    public sealed override void OnKeyBack()
    {
        if (!TakesBackKey || !ClaimBackPress(this)) return;
        OnBack();
    }

    /// <summary>What the back key does when this dialog is on top: close it, unless overridden.</summary>
    protected virtual void OnBack() => Close();

    /// <summary>True once per frame, for the top dialog: every dialog on screen hears the same press.</summary>
    internal static bool ClaimBackPress(GameDialog dialog)
    {
        if (s_backFrame == Time.frameCount || Top != dialog) return false;
        s_backFrame = Time.frameCount;
        return true;
    }

    /// <summary>A back press was already used this frame (by a dialog).</summary>
    public static bool BackUsedThisFrame => s_backFrame == Time.frameCount;

    // Scenes being loaded, with what waits for them: a second request must not load a scene twice.
    private static readonly Dictionary<string, List<Action>> s_loading = new();

    /// <summary>Runs <paramref name="then"/> once the scene is loaded, loading it when needed (never twice at once).</summary>
    public static void WhenLoaded(string sceneId, Action? then = null)
    {
        if (Manager.IsSceneLoaded(sceneId)) { then?.Invoke(); return; }
        if (!Scenes.IsRegistered(sceneId)) return;
        if (s_loading.TryGetValue(sceneId, out var waiting)) { if (then != null) waiting.Add(then); return; }
        var list = new List<Action>();
        if (then != null) list.Add(then);
        s_loading[sceneId] = list;
        Manager.LoadScene(sceneId, () =>
        {
            if (!s_loading.Remove(sceneId, out var actions)) return;
            foreach (var a in actions) a();
        });
    }

    /// <summary>Shows a dialog by scene id, loading it first when needed; <paramref name="beforeShow"/> runs just before it shows.</summary>
    public static void Open(string sceneId, Action? onClosed = null, Action? onShowed = null, Action? beforeShow = null) =>
        WhenLoaded(sceneId, () =>
        {
            beforeShow?.Invoke();
            Manager.ShowScene(sceneId, false, onShowed, onClosed);
        });

    /// <summary>Closes a dialog by scene id when it is on screen.</summary>
    public static void CloseIfShown(string sceneId, Action? onClosed = null)
    {
        if (Manager.IsSceneShown(sceneId)) Manager.CloseScene(sceneId, onClosed);
    }

    /// <summary>The loaded dialog of a scene id.</summary>
    public static T? Find<T>(string sceneId) where T : SceneBase => Manager.GetSceneByName(sceneId) as T;

    internal static void ResetState()
    {
        s_loading.Clear();
        s_open.Clear();
        s_backFrame = -1;
    }
}

/// <summary>Shared pieces of the dialogs' look: a dimmed backdrop, a panel, a title, one-line texts.</summary>
public static class DialogLook
{
    public static RectTransform Panel(UIScreen dialog, System.Numerics.Vector2 size, float dim = 0.45f, System.Numerics.Vector2? offset = null)
    {
        if (dim > 0)
        {
            var back = UiBuild.Image(dialog.transform, "Dim", new Color(0, 0, 0, dim));
            back.rectTransform.Fill();
        }
        var panel = TQ.UI.HouseStyle.Panel(dialog.transform, "Panel");
        // Below the top bar when it is up.
        panel.rectTransform.Place(Anchors.Center, offset ?? new System.Numerics.Vector2(0, -30), size);
        return panel.rectTransform;
    }

    /// <summary>A one-line text that shrinks rather than wraps.</summary>
    public static Text Line(Transform parent, string name, System.Numerics.Vector2 position, System.Numerics.Vector2 size, int fontSize, Color color,
        bool bold = false, TextAnchor anchor = TextAnchor.MiddleCenter, System.Numerics.Vector2? anchors = null)
    {
        var t = TQ.UI.HouseStyle.Label(parent, "", fontSize, anchor, color, bold, name);
        t.rectTransform.Place(anchors ?? Anchors.Top, position, size);
        t.effect = TextEffect.Shadow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = Math.Max(10, fontSize * 3 / 5);
        t.resizeTextMaxSize = fontSize;
        return t;
    }

    public static Text Line(RectTransform parent, string name, System.Numerics.Vector2 position, System.Numerics.Vector2 size, int fontSize, Color color,
        bool bold = false, TextAnchor anchor = TextAnchor.MiddleCenter, System.Numerics.Vector2? anchors = null) =>
        Line(parent.transform, name, position, size, fontSize, color, bold, anchor, anchors);

    public static Text Title(RectTransform panel, string term, float width, int size = 44) => Title(panel.transform, term, width, size);

    public static Button Button(RectTransform parent, string term, Action onClick, Color color, string name, System.Numerics.Vector2 position, System.Numerics.Vector2 size, System.Numerics.Vector2? anchors = null) =>
        Button(parent.transform, term, onClick, color, name, position, size, anchors);

    /// <summary>A rounded bar (a slider without a handle); shown only, unless <paramref name="interactable"/>.</summary>
    public static Slider Bar(Transform parent, string name, Color fillColour, bool interactable = false)
    {
        var slider = UiBuild.Rect(parent, name).gameObject.AddComponent<Slider>();
        var back = UiBuild.Image(slider.transform, "Background", TQ.UI.UiTheme.WoodDark);
        back.cornerRadius = 10;
        back.rectTransform.Fill();
        var fill = UiBuild.Image(slider.transform, "Fill", fillColour);
        fill.cornerRadius = 10;
        fill.rectTransform.Fill();
        slider.fillRect = fill.rectTransform;
        slider.interactable = interactable;
        return slider;
    }

    public static Text Title(Transform panel, string term, float width, int size = 44)
    {
        var t = Line(panel, "Title", new System.Numerics.Vector2(0, -20), new System.Numerics.Vector2(width - 40, size + 16), size, TQ.UI.UiTheme.Gold, bold: true);
        return TQ.UI.LocalisedTextExtensions.Localise(t, term);
    }

    public static Button Button(Transform parent, string term, Action onClick, Color color, string name, System.Numerics.Vector2 position, System.Numerics.Vector2 size, System.Numerics.Vector2? anchors = null)
    {
        var b = TQ.UI.LocalisedTextExtensions.Localise(TQ.UI.HouseStyle.Button(parent, "", onClick, color, name), term);
        b.GetComponent<RectTransform>()!.Place(anchors ?? Anchors.Top, position, size);
        var label = b.GetComponentInChildren<Text>()!;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 14;
        label.resizeTextMaxSize = TQ.UI.UiTheme.ButtonTextSize;
        return b;
    }
}
