using System.Numerics;

namespace Engine.UI;

/// <summary>The interface palette and sizes: dark wood and parchment panels with a thin gold edge.</summary>
public static class UiTheme
{
    public static readonly Color Wood = Color.Hex("#3B2A1E");
    public static readonly Color WoodLight = Color.Hex("#5A4030");
    public static readonly Color WoodDark = Color.Hex("#24190F");
    public static readonly Color Parchment = Color.Hex("#E9D9B4");
    public static readonly Color ParchmentDark = Color.Hex("#CDB88C");
    public static readonly Color Gold = Color.Hex("#D4AF37");
    public static readonly Color GoldDim = Color.Hex("#9C7F2A");
    public static readonly Color Ink = Color.Hex("#2B1D12");
    public static readonly Color TextLight = Color.Hex("#F4EBD8");
    public static readonly Color Button = Color.Hex("#8A5A2B");
    public static readonly Color ButtonGreen = Color.Hex("#4E7A35");
    public static readonly Color ButtonRed = Color.Hex("#9A3324");
    public static readonly Color Shadow = new(0, 0, 0, 0.5f);

    public const int BodySize = 22;
    public const int SmallSize = 20;
    public const int HeadingSize = 40;
    public const int ButtonTextSize = 26;
    public const float PanelRadius = 16;
    public const float ButtonRadius = 12;
    public const float EdgeWidth = 2;
}

/// <summary>
/// Shortcuts for building screens in code with the house look. Each returns the new component; its
/// object sits under the given parent, placed with <see cref="RectTransform.Place"/> or
/// <see cref="RectTransform.Fill"/> afterwards.
/// </summary>
public static class UiBuild
{
    /// <summary>A root object with a canvas (and its raycaster).</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty rectangle (a container).</summary>
    public static RectTransform Rect(Transform parent, string name) => RectTransform.Create(name, parent);

    /// <summary>A dark wood panel with rounded corners, a gold edge and a soft shadow.</summary>
    public static Image Panel(Transform parent, string name = "Panel", Color? color = null)
    {
        var img = RectTransform.Create(name, parent).gameObject.AddComponent<Image>();
        img.color = color ?? UiTheme.Wood;
        img.cornerRadius = UiTheme.PanelRadius;
        img.outlineColor = UiTheme.Gold;
        img.outlineWidth = UiTheme.EdgeWidth;
        img.shadowSize = 22;
        img.shadowOffset = new Vector2(0, -6);
        return img;
    }

    /// <summary>A plain coloured rectangle (bars, dividers, backgrounds).</summary>
    public static Image Image(Transform parent, string name, Color color)
    {
        var img = RectTransform.Create(name, parent).gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>A text; stretched over the parent unless placed otherwise.</summary>
    public static Text Label(Transform parent, string text, int size = UiTheme.BodySize, TextAnchor alignment = TextAnchor.UpperLeft, Color? color = null, bool bold = false, string name = "Text")
    {
        var rt = RectTransform.Create(name, parent).Fill();
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color ?? UiTheme.TextLight;
        t.bold = bold;
        return t;
    }

    /// <summary>A big rounded button with a gold edge and a bold centred label (the label is its child "Label").</summary>
    public static Button Button(Transform parent, string label, Action? onClick = null, Color? color = null, string name = "Button")
    {
        var rt = RectTransform.Create(name, parent);
        rt.sizeDelta = new Vector2(280, 64);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? UiTheme.Button;
        img.cornerRadius = UiTheme.ButtonRadius;
        img.outlineColor = UiTheme.Gold;
        img.outlineWidth = UiTheme.EdgeWidth;
        img.shadowSize = 10;
        img.shadowOffset = new Vector2(0, -4);
        var b = rt.gameObject.AddComponent<Button>();
        var t = Label(rt.transform, label, UiTheme.ButtonTextSize, TextAnchor.MiddleCenter, UiTheme.TextLight, bold: true, name: "Label");
        t.rectTransform.Fill(8, 4, 8, 4);
        t.effect = TextEffect.Shadow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 14;
        t.resizeTextMaxSize = UiTheme.ButtonTextSize;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }
}
