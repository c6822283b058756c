using System.Numerics;
using Engine;
using Engine.UI;

namespace TQ.UI
{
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

        /// <summary>Gives a dropdown's list the house colours.</summary>
        public static void Apply(Engine.UI.Dropdown dropdown)
        {
            dropdown.itemFontSize = BodySize;
            dropdown.listColor = WoodDark;
            dropdown.itemColor = Wood;
            dropdown.selectedItemColor = WoodLight;
            dropdown.itemTextColor = TextLight;
            dropdown.edgeColor = Gold;
            dropdown.edgeWidth = EdgeWidth;
        }
    }

    /// <summary>
    /// The engine's <see cref="UiBuild"/> shortcuts with the house look: wood panels with a gold edge and a
    /// soft shadow, light text, big rounded buttons with a bold shadowed label.
    /// </summary>
    public static class HouseStyle
    {
        /// <summary>A dark wood panel with rounded corners, a gold edge and a soft shadow.</summary>
        public static Image Panel(Transform parent, string name = "Panel", Color? color = null)
        {
            var img = UiBuild.Image(parent, name, color ?? UiTheme.Wood);
            img.cornerRadius = UiTheme.PanelRadius;
            img.outlineColor = UiTheme.Gold;
            img.outlineWidth = UiTheme.EdgeWidth;
            img.shadowSize = 22;
            img.shadowOffset = new Vector2(0, -6);
            return img;
        }

        /// <summary>A text in the light ink; stretched over the parent unless placed otherwise.</summary>
        public static Text Label(Transform parent, string text, int size = UiTheme.BodySize, TextAnchor alignment = TextAnchor.UpperLeft, Color? color = null, bool bold = false, string name = "Text") =>
            UiBuild.Label(parent, text, size, alignment, color ?? UiTheme.TextLight, bold, name);

        /// <summary>A big rounded button with a gold edge and a bold centred label (the label is its child "Label").</summary>
        public static Button Button(Transform parent, string label, Action? onClick = null, Color? color = null, string name = "Button")
        {
            var b = UiBuild.Button(parent, label, onClick, color ?? UiTheme.Button, name, UiTheme.ButtonTextSize);
            var img = b.GetComponent<Image>()!;
            img.cornerRadius = UiTheme.ButtonRadius;
            img.outlineColor = UiTheme.Gold;
            img.outlineWidth = UiTheme.EdgeWidth;
            img.shadowSize = 10;
            img.shadowOffset = new Vector2(0, -4);
            var t = b.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
            t.color = UiTheme.TextLight;
            t.bold = true;
            t.effect = TextEffect.Shadow;
            return b;
        }
    }
}
