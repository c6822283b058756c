/*
 * Builds one canvas by hand, section by section: a bar along the top, a dialog in the middle, a
 * quest list with slots on the right and a health bar at the bottom-left. Nothing is built at
 * registration; the scene system is handed the build method and runs it for the scene id. Panels,
 * labels and buttons come from the house style, while the slider, toggle and dropdown are
 * assembled by helpers here, and two sprites are computed pixel by pixel. Values such as health,
 * cooldowns and coins are fixed samples bound to no game state. The play button's click counter
 * lives in a closure, so each build starts again from zero.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.UI;

namespace Desktop.Ui;

/// <summary>
/// A page of every UI widget over the showcase battlefield ("s_ui_demo"), for looking at the UI in a
/// window: <c>--scene s_ui_demo --screenshot ui.png</c>.
/// </summary>
internal static class UiDemo
{
    /// <summary>
    /// Serves both as the key the scene is registered under and as the name of the canvas.
    /// </summary>
    public const string SceneId = "s_ui_demo";

    public static void Register() => Scenes.Register(SceneId, Build);

    private static void Build(Scene scene)
    {
        // The battlefield is optional: without that scene registered the page is still built, just
        // with no backdrop requested. The load is started and not awaited, so nothing below may
        // depend on it having finished.
        if (Scenes.IsRegistered("s_showcase")) Scenes.LoadAsync("s_showcase");
        var canvas = UiBuild.Canvas(SceneId, 10);
        var root = canvas.transform;

        // Top bar: level, experience, currencies.
        var bar = HouseStyle.Panel(root, "TopBar");
        bar.cornerRadius = 0; bar.shadowSize = 16;
        // Anchored to both top corners with a zero width delta, the bar follows the canvas width;
        // the pivot on its top edge makes the 64 units of height hang downwards.
        bar.rectTransform.anchorMin = new Vector2(0, 1); bar.rectTransform.anchorMax = new Vector2(1, 1);
        bar.rectTransform.pivot = new Vector2(0.5f, 1); bar.rectTransform.sizeDelta = new Vector2(0, 64); bar.rectTransform.anchoredPosition = Vector2.Zero;
        var level = HouseStyle.Label(bar.transform, "12", 30, TextAnchor.MiddleCenter, UiTheme.Ink, bold: true);
        // The label was made under the bar and is moved into the badge below, then stretched to
        // fill it, so the number stays centred wherever the badge goes. A radius of 26 on a
        // 52-unit square makes the badge a circle.
        var badge = HouseStyle.Panel(bar.transform, "Level", UiTheme.Parchment);
        badge.rectTransform.Place(Anchors.Left, new Vector2(16, 0), new Vector2(52, 52));
        badge.cornerRadius = 26; badge.shadowSize = 0;
        level.transform.SetParent(badge.transform, false);
        level.rectTransform.Fill();
        var exp = MakeSlider(bar.transform, new Vector2(84, 0), new Vector2(300, 22), UiTheme.Gold);
        // Not interactable, so the slider serves as a read-only progress bar that a drag can't
        // change.
        exp.interactable = false;
        exp.value = 0.62f;
        var coins = HouseStyle.Label(bar.transform, "● 1 250", 26, TextAnchor.MiddleRight, UiTheme.Gold, bold: true);
        coins.rectTransform.Place(Anchors.Right, new Vector2(-200, 0), new Vector2(200, 50));
        var gems = HouseStyle.Label(bar.transform, "◆ 35", 26, TextAnchor.MiddleRight, Color.Hex("#8FD3FF"), bold: true);
        gems.rectTransform.Place(Anchors.Right, new Vector2(-24, 0), new Vector2(150, 50));

        // Sprites built in code: a coin (simple), a framed plate (nine-sliced), a sweep over a coin (radial).
        var coin = Coin();
        // One sprite is shared by the plain coin icon and the radial sweep further down.
        var coinIcon = UiBuild.Image(bar.transform, "Coin", Color.White);
        coinIcon.sprite = coin; coinIcon.preserveAspect = true;
        coinIcon.rectTransform.Place(Anchors.Left, new Vector2(420, 0), new Vector2(44, 44));
        var plate = UiBuild.Image(bar.transform, "Plate", UiTheme.Parchment);
        // Slicing uses the 12-pixel border set in Frame(): the corners keep their shape while the
        // 48-pixel square is stretched to 220 by 46.
        plate.sprite = Frame(); plate.type = ImageType.Sliced;
        plate.rectTransform.Place(Anchors.Left, new Vector2(480, 0), new Vector2(220, 46));
        var plateText = HouseStyle.Label(plate.transform, "Day 7", 24, TextAnchor.MiddleCenter, UiTheme.Ink, bold: true);
        plateText.rectTransform.Fill();
        var sweepCoin = UiBuild.Image(bar.transform, "Sweep", Color.White);
        sweepCoin.sprite = coin; sweepCoin.type = ImageType.Filled; sweepCoin.fillMethod = FillMethod.Radial360; sweepCoin.fillAmount = 0.66f;
        sweepCoin.rectTransform.Place(Anchors.Left, new Vector2(716, 0), new Vector2(44, 44));

        // Dialog.
        var dialog = HouseStyle.Panel(root, "Dialog");
        dialog.rectTransform.Place(Anchors.Center, new Vector2(-120, -20), new Vector2(620, 520), pivot: Anchors.Center);
        var title = HouseStyle.Label(dialog.transform, "Zwycięstwo!", UiTheme.HeadingSize, TextAnchor.UpperCenter, UiTheme.Gold, bold: true);
        title.rectTransform.Fill(24, 22, 24, 0);
        title.effect = TextEffect.Shadow;
        var paper = HouseStyle.Panel(dialog.transform, "Parchment", UiTheme.Parchment);
        paper.outlineColor = UiTheme.GoldDim; paper.shadowSize = 0; paper.cornerRadius = 10;
        // The insets run left, top, right, bottom. Of the dialog's 520 units, 84 are kept for the
        // title and 196 for the controls, leaving 240 for the paper. The button row spans 108 to
        // 172 from the bottom and the options row 26 to 82, so both fit under it; a taller row
        // needs a larger bottom inset.
        paper.rectTransform.Fill(28, 84, 28, 196);
        // The sample mixes Polish, Turkish and Cyrillic letters, so a glyph missing from the font
        // shows up here, as does poor wrapping of the long last line.
        var body = HouseStyle.Label(paper.transform,
            "Zażółć gęślą jaźń — Polish.\nTürkçe: Işık, ağaç, göğüs, şeker.\nРусский: Съешь же ещё этих мягких французских булок…",
            UiTheme.BodySize, TextAnchor.UpperLeft, UiTheme.Ink);
        body.rectTransform.Fill(18, 14, 18, 14);

        var row = UiBuild.Rect(dialog.transform, "Buttons").Place(Anchors.Bottom, new Vector2(0, 108), new Vector2(560, 64), pivot: Anchors.Bottom);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 20; h.childAlignment = TextAnchor.MiddleCenter;
        int clicks = 0;
        // Declared before it is assigned because the click handler captures the variable itself.
        // The handler reads it only on a click, by which time the button has been stored, hence
        // the null-forgiving mark.
        Button? play = null;
        play = HouseStyle.Button(row.transform, "Play again", () => { clicks++; SetLabel(play!, "Clicked " + clicks); }, UiTheme.ButtonGreen);
        // Two buttons of 270 and the spacing of 20 fill the row's 560 exactly; a third or a wider
        // one would overflow it.
        play.GetComponent<RectTransform>()!.sizeDelta = new Vector2(270, 64);
        var camp = HouseStyle.Button(row.transform, "Back to camp");
        camp.GetComponent<RectTransform>()!.sizeDelta = new Vector2(270, 64);
        // Left disabled so that the disabled look can be seen beside the enabled button.
        camp.interactable = false;

        var bottom = UiBuild.Rect(dialog.transform, "Options").Place(Anchors.Bottom, new Vector2(0, 26), new Vector2(560, 56), pivot: Anchors.Bottom);
        var toggle = MakeToggle(bottom.transform, "Music");
        toggle.GetComponent<RectTransform>()!.Place(Anchors.Left, Vector2.Zero, new Vector2(170, 44));
        var volume = MakeSlider(bottom.transform, new Vector2(180, 0), new Vector2(160, 20), UiTheme.ButtonGreen);
        volume.value = 0.7f;
        var dd = MakeDropdown(bottom.transform);
        dd.GetComponent<RectTransform>()!.Place(Anchors.Right, Vector2.Zero, new Vector2(200, 48));

        // Side list with a scroll view and the HUD slots.
        var side = HouseStyle.Panel(root, "Quests");
        side.rectTransform.Place(Anchors.Right, new Vector2(-24, -20), new Vector2(330, 520), pivot: Anchors.Right);
        var st = HouseStyle.Label(side.transform, "Quests", 30, TextAnchor.UpperCenter, UiTheme.Gold, bold: true);
        st.rectTransform.Fill(0, 16, 0, 0);
        // The bottom inset of 132 clears the slots, which reach 18 + 96 = 114 units up. The view
        // is left 520 - 64 - 132 = 324 units high.
        var view = UiBuild.Rect(side.transform, "View").Fill(14, 64, 14, 132);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = UiBuild.Rect(view.transform, "Content");
        // Pinned to the top edge and as wide as the view, the content grows downwards as its
        // height is fitted to the rows.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var col = content.gameObject.AddComponent<VerticalLayoutGroup>();
        col.spacing = 8; col.childControlWidth = true; col.childForceExpandWidth = true; col.fitContentHeight = true;
        // Eight rows of 56 with seven gaps of 8 need 504 units against the view's 324, so the list
        // really has something to scroll. With five rows (312) it would fit and show no scrolling.
        string[] quests = { "Kill 10 goblins", "Buy a new bow", "Survive day 3", "Hit 5 headshots", "Upgrade the barricade", "Equip a spell", "Drink a potion", "Reach level 5" };
        for (int i = 0; i < quests.Length; i++)
        {
            var q = HouseStyle.Panel(content.transform, "Quest", UiTheme.WoodLight);
            // Only the height matters here: the column's layout group controls the width.
            q.rectTransform.sizeDelta = new Vector2(0, 56);
            q.shadowSize = 0; q.cornerRadius = 8; q.outlineColor = UiTheme.GoldDim; q.outlineWidth = 1;
            var qt = HouseStyle.Label(q.transform, quests[i], 20, TextAnchor.MiddleLeft);
            qt.rectTransform.Fill(14, 0, 8, 0);
        }
        scroll.content = content;

        var slots = UiBuild.Rect(side.transform, "Slots").Place(Anchors.Bottom, new Vector2(0, 18), new Vector2(300, 96), pivot: Anchors.Bottom);
        var g = slots.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 12; g.childAlignment = TextAnchor.MiddleCenter;
        // The share of each slot still covered by its cooldown. Zero gets no overlay or number at
        // all; 0.35 is labelled 2 and 0.8 is labelled 7. It needs an entry for each slot the loop
        // makes.
        float[] cool = { 0f, 0.35f, 0.8f };
        for (int i = 0; i < 3; i++)
        {
            var slot = HouseStyle.Panel(slots.transform, "Slot", UiTheme.WoodDark);
            slot.rectTransform.sizeDelta = new Vector2(88, 88);
            slot.cornerRadius = 12; slot.shadowSize = 8;
            var icon = UiBuild.Image(slot.transform, "Icon", i == 0 ? Color.Hex("#C0392B") : i == 1 ? Color.Hex("#2E86C1") : Color.Hex("#27AE60"));
            icon.rectTransform.Fill(14, 14, 14, 14);
            icon.cornerRadius = 22;
            if (cool[i] > 0)
            {
                var sweep = UiBuild.Image(slot.transform, "Cooldown", new Color(0, 0, 0, 0.6f));
                sweep.rectTransform.Fill(4, 4, 4, 4);
                sweep.type = ImageType.Filled; sweep.fillMethod = FillMethod.Radial360; sweep.fillOrigin = FillOrigin.Top; sweep.fillAmount = cool[i];
                var n = HouseStyle.Label(slot.transform, i == 1 ? "2" : "7", 30, TextAnchor.MiddleCenter, Color.White, bold: true);
                n.effect = TextEffect.Outline; n.effectColor = new Color(0, 0, 0, 0.9f);
            }
        }

        // Health bar at the bottom-left: a bar and a number, never colour alone.
        var hpBack = HouseStyle.Panel(root, "Health", UiTheme.WoodDark);
        hpBack.rectTransform.Place(Anchors.BottomLeft, new Vector2(24, 24), new Vector2(360, 40));
        hpBack.cornerRadius = 10; hpBack.shadowSize = 10;
        var hp = UiBuild.Image(hpBack.transform, "Fill", Color.Hex("#C0392B"));
        hp.rectTransform.Fill(4, 4, 4, 4);
        // The fill amount and the text below are separate literals for the same value, 720 / 1000
        // = 0.72, and have to be changed together.
        hp.cornerRadius = 7; hp.type = ImageType.Filled; hp.fillMethod = FillMethod.Horizontal; hp.fillAmount = 0.72f;
        var hpText = HouseStyle.Label(hpBack.transform, "720 / 1000", 22, TextAnchor.MiddleCenter, Color.White, bold: true);
        hpText.effect = TextEffect.Outline;
    }

    /// <summary>
    /// Draws a shaded disc with a darker rim into a row-by-row buffer of four bytes a pixel, the
    /// last being alpha.
    /// </summary>
    private static Sprite Coin()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Distances are taken from pixel centres, hence the half, which keeps the disc
            // symmetrical in an even-sized image.
            float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f, d = MathF.Sqrt(dx * dx + dy * dy);
            // Softens the edge over one pixel: alpha is full up to a distance of 30, half at 30.5
            // and zero from 31 on.
            float a = Math.Clamp(n / 2f - 1 - d, 0, 1);
            // The rim begins beyond a distance of 25, so about six pixels of it are visible before
            // the edge fades out.
            bool rim = d > n / 2f - 7;
            // Falls from nearly 1 in the first row to about 0.75 in the last. It never exceeds 1,
            // so the products below stay within a byte.
            float shade = 1 - 0.25f * (dy / n + 0.5f);
            int i = (y * n + x) * 4;
            px[i] = (byte)((rim ? 176 : 226) * shade); px[i + 1] = (byte)((rim ? 132 : 184) * shade); px[i + 2] = (byte)((rim ? 36 : 62) * shade);
            px[i + 3] = (byte)(a * 255);
        }
        return Sprite.FromPixels("demo_coin", n, n, px);
    }

    private static Sprite Frame()
    {
        const int n = 48, b = 12;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Distance to the nearest edge, 0 on the outermost pixels, which yields concentric
            // square rings.
            int e = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
            int i = (y * n + x) * 4;
            // Rings 0 to 2 are dark, 3 to 5 lighter and the rest full. The pattern ends 6 pixels
            // in, well inside the 12-pixel border, so the stretched middle is one flat colour; a
            // frame wider than the border would be smeared by slicing.
            byte v = e < 3 ? (byte)120 : e < 6 ? (byte)215 : (byte)255;
            px[i] = v; px[i + 1] = (byte)(v * 0.92f); px[i + 2] = (byte)(v * 0.8f); px[i + 3] = 255;
        }
        return Sprite.FromPixels("demo_frame", n, n, px, border: new Vector4(b, b, b, b));
    }

    /// <summary>
    /// Finds the text through the button's child named "Label"; if that child or its text component
    /// is missing, the call does nothing.
    /// </summary>
    private static void SetLabel(Button b, string text)
    {
        var t = b.transform.Find("Label")?.gameObject.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    /// <summary>
    /// Makes a track with a fill and no handle. Half the height as radius gives round ends: at a
    /// height of 22 the track gets 11, and the fill, inset by 3 on each side, gets (22 - 6) / 2 =
    /// 8. Heights must therefore stay above 6. The slider is given the fill's rectangle to drive,
    /// and the inset area around it keeps the outline visible.
    /// </summary>
    private static Slider MakeSlider(Transform parent, Vector2 pos, Vector2 size, Color fill)
    {
        var back = HouseStyle.Panel(parent, "Slider", UiTheme.WoodDark);
        back.rectTransform.Place(Anchors.Left, pos, size);
        back.cornerRadius = size.Y * 0.5f; back.shadowSize = 0; back.outlineColor = UiTheme.GoldDim; back.outlineWidth = 1.5f;
        var s = back.gameObject.AddComponent<Slider>();
        s.transition = SelectableTransition.None;
        var area = UiBuild.Rect(back.transform, "Fill Area").Fill(3, 3, 3, 3);
        var f = UiBuild.Image(area.transform, "Fill", fill);
        f.cornerRadius = (size.Y - 6) * 0.5f;
        f.rectTransform.Fill();
        s.fillRect = f.rectTransform;
        return s;
    }

    /// <summary>
    /// Returned without a size or position, so the caller has to place it.
    /// </summary>
    private static Toggle MakeToggle(Transform parent, string label)
    {
        var rt = UiBuild.Rect(parent, "Toggle");
        // A transparent image on the root lets the whole row, label included, take the pointer
        // instead of the box alone.
        var hit = rt.gameObject.AddComponent<Engine.UI.Image>();
        hit.color = Color.Clear;
        var t = rt.gameObject.AddComponent<Toggle>();
        var box = HouseStyle.Panel(rt.transform, "Box", UiTheme.WoodDark);
        box.rectTransform.Place(Anchors.Left, Vector2.Zero, new Vector2(40, 40));
        box.cornerRadius = 8; box.shadowSize = 0;
        var check = HouseStyle.Label(box.transform, "✓", 30, TextAnchor.MiddleCenter, UiTheme.Gold, bold: true);
        check.rectTransform.Fill();
        t.graphic = check;
        t.targetGraphic = box;
        var text = HouseStyle.Label(rt.transform, label, UiTheme.BodySize, TextAnchor.MiddleLeft);
        // Starts the label 12 units to the right of the 40-unit box.
        text.rectTransform.Fill(52, 0, 0, 0);
        t.isOn = true;
        return t;
    }

    /// <summary>
    /// Like the toggle, this is left for the caller to place. The caption is created empty and
    /// handed to the dropdown, which writes the chosen option into it; its right inset of 36 keeps
    /// long names off the arrow.
    /// </summary>
    private static Engine.UI.Dropdown MakeDropdown(Transform parent)
    {
        var back = HouseStyle.Panel(parent, "Language", UiTheme.Button);
        back.cornerRadius = 10; back.shadowSize = 6;
        var dd = back.gameObject.AddComponent<Engine.UI.Dropdown>();
        UiTheme.Apply(dd);
        var caption = HouseStyle.Label(back.transform, "", UiTheme.BodySize, TextAnchor.MiddleLeft, bold: true);
        caption.rectTransform.Fill(14, 0, 36, 0);
        var arrow = HouseStyle.Label(back.transform, "▼", 18, TextAnchor.MiddleRight, UiTheme.Gold);
        arrow.rectTransform.Fill(0, 0, 12, 0);
        dd.captionText = caption;
        dd.AddOptions(new[] { "English", "Français", "Deutsch", "Italiano", "Polski", "Português", "Pусский", "Español", "Türk" });
        // A zero-based index, here "Polski". It is set after the options are added because it
        // refers to an entry in that list, so reordering the list changes the selection.
        dd.value = 4;
        return dd;
    }
}
