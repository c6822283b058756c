using System.Numerics;
using Engine;
using Engine.UI;
using TQ.UI;

/// <summary>The battle screen's speed button: shows the speed (1×, 2×, 3×) and steps it on a click.</summary>
public class HudSpeedButton : Component
{
    public const string SPEED_TERM = "HUD_SPEED";

    internal Text? m_label;
    internal Image? m_face;
    private Action? m_onChanged;

    protected override void OnEnable()
    {
        BattleSpeed.Changed += m_onChanged ??= Show;
        Show();
    }

    protected override void OnDisable()
    {
        if (m_onChanged != null) BattleSpeed.Changed -= m_onChanged;
    }

    /// <summary>The speed as a number; faster than normal in gold, so a glance tells the day is hurried.</summary>
    internal void Show()
    {
        if (m_label != null) LocalisedText.Of(m_label).SetFormat(SPEED_TERM, BattleSpeed.Speed);
        if (m_face != null) m_face.color = BattleSpeed.Speed > 1 ? UiTheme.ButtonGreen : UiTheme.Button;
    }

    public static HudSpeedButton Build(Transform parent, Vector2 at)
    {
        var b = HouseStyle.Button(parent, "", BattleSpeed.Next, UiTheme.Button, "Speed");
        b.GetComponent<RectTransform>()!.Place(Anchors.TopRight, at, new Vector2(96, 72));
        var speed = b.gameObject.AddComponent<HudSpeedButton>();
        speed.m_label = b.GetComponentInChildren<Text>();
        speed.m_face = b.GetComponent<Image>();
        speed.Show();
        return speed;
    }
}
