using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Shortcuts for building screens in code, in plain colours (a game gives them its own look on top).
/// Each returns the new component; its object sits under the given parent, placed with
/// <see cref="RectTransform.Place"/> or <see cref="RectTransform.Fill"/> afterwards.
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

    /// <summary>A plain coloured rectangle (bars, dividers, backgrounds).</summary>
    public static Image Image(Transform parent, string name, Color color)
    {
        var img = RectTransform.Create(name, parent).gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>A text; stretched over the parent unless placed otherwise.</summary>
    public static Text Label(Transform parent, string text, int size = DefaultTextSize, TextAnchor alignment = TextAnchor.UpperLeft, Color? color = null, bool bold = false, string name = "Text")
    {
        var rt = RectTransform.Create(name, parent).Fill();
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color ?? Color.White;
        t.bold = bold;
        return t;
    }

    /// <summary>A button on a plain rectangle with a centred label that shrinks to fit (the label is its child "Label").</summary>
    public static Button Button(Transform parent, string label, Action? onClick = null, Color? color = null, string name = "Button", int textSize = DefaultTextSize)
    {
        var rt = RectTransform.Create(name, parent);
        rt.sizeDelta = new Vector2(280, 64);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? ButtonGrey;
        var b = rt.gameObject.AddComponent<Button>();
        var t = Label(rt.transform, label, textSize, TextAnchor.MiddleCenter, Color.White, name: "Label");
        t.rectTransform.Fill(8, 4, 8, 4);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 14;
        t.resizeTextMaxSize = textSize;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    public const int DefaultTextSize = 22;
    public static readonly Color ButtonGrey = Color.Hex("#5A5A5A");
}
