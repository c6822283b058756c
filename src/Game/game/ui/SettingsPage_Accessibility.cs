/*
 * Builds a settings tab whose buttons change values held by Accessibility and then redraw
 * themselves from those values. SettingsPages gets Build through Register; Build attaches the
 * component to the page, stacks the rows with SettingsPageKit and stores the buttons in fields. A
 * press writes the setting first and calls Refresh after it, so the page keeps no copy that could
 * drift from the real value.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.UI;

/// <summary>
/// The settings page "accessibility": the colour-blind-safe palette (with a sample of the bars and marks it
/// changes), the text size, fewer flashes and no camera shake, and visible cues for the sounds.
/// </summary>
public class SettingsPage_Accessibility : Component
{
    public const string PAGE_ID = "accessibility";

    /// <summary>
    /// Null until Build assigns them. Refresh and OnOff skip a null button, so OnEnable can run
    /// before the rows exist.
    /// </summary>
    internal Button? m_palette, m_textSize, m_calm, m_cues;

    /// <summary>
    /// Order 20 puts this tab between controls (10) and saves (30). Registering again replaces the
    /// page with the same id.
    /// </summary>
    public static void Register() => SettingsPages.Register(PAGE_ID, "SETTINGS_PAGE_ACCESSIBILITY", 20, Build);

    public void TogglePalette() { Accessibility.SetColourBlindPalette(!Accessibility.ColourBlindPalette); Refresh(); }
    public void NextTextSize() { Accessibility.SetTextSize(Accessibility.NextTextSize()); Refresh(); }
    public void ToggleCalm() { Accessibility.SetReduceFlashes(!Accessibility.ReduceFlashes); Refresh(); }
    public void ToggleCues() { Accessibility.SetSoundCues(!Accessibility.SoundCues); Refresh(); }

    internal void Refresh()
    {
        OnOff(m_palette, Accessibility.ColourBlindPalette);
        OnOff(m_calm, Accessibility.ReduceFlashes);
        OnOff(m_cues, Accessibility.SoundCues);
        if (m_textSize != null) LocalisedText.Of(SettingsPageKit.LabelOf(m_textSize)).SetFormat("ACCESS_PERCENT", Accessibility.TextSizePercent);
    }

    /// <summary>On is written and marked (a filled square against a hollow one), not only coloured.</summary>
    private static void OnOff(Button? b, bool on)
    {
        if (b == null) return;
        SettingsPageKit.LabelOf(b).Localise(on ? "ACCESS_ON" : "ACCESS_OFF");
        b.GetComponent<Image>()!.color = on ? UiTheme.ButtonGreen : UiTheme.Button;
        // "Box" must match the child name given in Toggle. If the two differ, the lookup finds
        // nothing and the square silently stops showing the state.
        var box = b.transform.Find("Box")?.gameObject.GetComponent<Image>();
        if (box != null) box.color = on ? UiTheme.TextLight : new Color(0, 0, 0, 0.35f);
    }

    protected override void OnEnable() => Refresh();

    public static void Build(Transform page)
    {
        var kit = new SettingsPageKit(page);
        // Added before the rows because the buttons' click handlers are methods of this instance.
        var self = page.gameObject.AddComponent<SettingsPage_Accessibility>();
        self.m_palette = Toggle(kit, "ACCESS_PALETTE", self.TogglePalette);
        Sample(kit);
        var (_, at) = kit.Row("ACCESS_TEXT_SIZE");
        self.m_textSize = kit.Control(at, self.NextTextSize, "TextSize");
        self.m_calm = Toggle(kit, "ACCESS_REDUCE_FLASHES", self.ToggleCalm);
        self.m_cues = Toggle(kit, "ACCESS_SOUND_CUES", self.ToggleCues);
        kit.Note("ACCESS_HINT", 3);
        // Needed last: the kit creates buttons with empty labels, and only Refresh writes their
        // text and state.
        self.Refresh();
    }

    private static Button Toggle(SettingsPageKit kit, string term, Action onClick)
    {
        var (_, at) = kit.Row(term);
        var b = kit.Control(at, onClick, term);
        var box = UiBuild.Image(b.transform, "Box", Color.White);
        box.rectTransform.Place(Anchors.Left, new Vector2(22, 0), new Vector2(22, 22), new Vector2(0.5f, 0.5f));
        box.outlineColor = UiTheme.TextLight;
        box.outlineWidth = 2;
        box.cornerRadius = 3;
        // The square lies over the button, so it must not catch the clicks meant for it.
        box.raycastTarget = false;
        return b;
    }

    /// <summary>The barricade, mana and enemy bars and the three effect marks as the battle shows them.</summary>
    private static void Sample(SettingsPageKit kit)
    {
        var (_, at) = kit.Row("ACCESS_SAMPLE");
        var holder = RectTransform.Create("Sample", kit.Page);
        // The bars start at 0, -18 and -36 and are 15 high, so the last ends at 51, inside the 52
        // of the holder.
        holder.Place(Anchors.TopLeft, at, new Vector2(SettingsPageKit.CONTROL_WIDTH, 52));
        SampleBar(holder, "Barricade", 0, 0.7f, PaletteRole.Barricade);
        SampleBar(holder, "Mana", -18, 0.45f, PaletteRole.Mana);
        SampleBar(holder, "Enemy", -36, 0.6f, PaletteRole.EnemyHealth);
        float[] corners = { 4, 17, 9 };
        var roles = new[] { PaletteRole.DamageBoost, PaletteRole.SpeedBoost, PaletteRole.Immunity };
        // Corners and roles are matched by index. Marks start at x 220, 248 and 276; the third is
        // 20 wide and ends at 296, within the 300 of the control column.
        for (int i = 0; i < roles.Length; i++)
        {
            var mark = UiBuild.Image(holder.transform, roles[i].ToString(), Color.White);
            mark.rectTransform.Place(Anchors.TopLeft, new Vector2(220 + i * 28, -12), new Vector2(i == 2 ? 20 : 22, i == 2 ? 26 : 22));
            mark.cornerRadius = corners[i];
            PaletteSwatch.On(mark, roles[i]);
        }
    }

    /// <summary>
    /// Refresh never recolours the sample; each bar's colour is left to PaletteSwatch and the role.
    /// The fill is a share of the inner width: 200 less 2 on each side is 196, so 0.45 draws about
    /// 88.
    /// </summary>
    private static void SampleBar(RectTransform holder, string name, float y, float fill, PaletteRole role)
    {
        var back = UiBuild.Image(holder.transform, name + "Back", new Color(0.1f, 0.07f, 0.05f, 0.9f));
        back.rectTransform.Place(Anchors.TopLeft, new Vector2(0, y), new Vector2(200, 15));
        back.cornerRadius = 4;
        var img = UiBuild.Image(back.transform, name, Color.White);
        img.rectTransform.Fill(2, 2, 2, 2);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = fill;
        img.cornerRadius = 3;
        PaletteSwatch.On(img, role);
    }
}
