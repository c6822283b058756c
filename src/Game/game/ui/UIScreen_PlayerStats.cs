/*
 * Lets the player spend attribute points and take them back while the screen is open.
 * UIScreen_PlayerStats.Build makes one UIPlayerAttribute row per EAttribute value; OnShowStart
 * fetches the player record and calls Populate on the rows, which zeroes their counts of spent
 * points. A press runs AddPoint or RemovePoint on its row, which changes the record straight away,
 * redraws the row and calls the screen's OnAttributeChanged to update the points line, the top bar
 * and the buttons of the rows. The rows draw on the same attributePoints, so a change in one can
 * alter what another may do.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The ranger's seven attributes: spend the unspent points, or take back the ones spent since the screen
/// opened. Each row shows its value against the maximum and the number it gives.
/// </summary>
public sealed class UIScreen_PlayerStats : UIScreen
{
    public const string SCENE_NAME = "s_player_stats_screen";
    public const string QUEST_SPEND_POINT = "progressive_quest3";

    internal Text? m_attributePoints;
    internal UIPlayerAttribute[] m_attributes = Array.Empty<UIPlayerAttribute>();
    internal Scene_MainMenu? m_mainMenuScene;
    internal Overlay_TopBar? m_topBar;
    internal GameDataPlayer? m_playerData;

    public IReadOnlyList<UIPlayerAttribute> Attributes => m_attributes;

    public override void OnShowStart()
    {
        base.OnShowStart();
        m_mainMenuScene = Scene_MainMenu.Current;
        // Must be set before WritePoints, which writes nothing while the record is null. The rows
        // fetch the record for themselves in Populate.
        m_playerData = GameDataMain.PlayerData;
        m_topBar = Overlay_TopBar.Instance;
        WritePoints();
        foreach (var a in m_attributes) a.Populate();
    }

    public override void Close(Action? onClosed)
    {
        base.Close(onClosed);
        (m_mainMenuScene ?? Scene_MainMenu.Current)?.CloseRangerStats();
    }

    /// <summary>
    /// Called by a row after it has changed the record. The buttons of the whole list are refreshed
    /// because the unspent points are shared: when the last one is spent in one row, the + must
    /// vanish from the others too.
    /// </summary>
    public void OnAttributeChanged()
    {
        WritePoints();
        m_topBar?.UpdateAttributePoints();
        foreach (var a in m_attributes) a.UpdateButtons();
        QuestsManager.Instance?.IncrementProgress(QUEST_SPEND_POINT, 1);
    }

    private void WritePoints()
    {
        if (m_attributePoints != null && m_playerData != null)
            CampUi.Format(m_attributePoints, "SCREEN_CHARACTER_ATTRIBUTES_POINTS", m_playerData.attributePoints);
    }

    internal static void Build(Scene scene)
    {
        var screen = SceneRoots.CreateScreen<UIScreen_PlayerStats>(SCENE_NAME, 10);
        var panel = CampUi.RightPanel(screen.transform, 660);
        CampUi.Title(panel.transform, "SCREEN_CHARACTER_ATTRIBUTES_TITLE");
        screen.m_attributePoints = CampUi.Line(panel.transform, "", -72, 24, UiTheme.Gold, TextAnchor.MiddleCenter, bold: true, name: "Points");
        var rows = UiBuild.Rect(panel.transform, "Rows");
        rows.Fill(20, 112, 20, 92);
        var types = Enum.GetValues<GameDataPlayer.EAttribute>();
        var list = new List<UIPlayerAttribute>();
        // Rows are stacked from the top in enum order with equal shares of the height. With seven
        // types, row 0 spans 6/7 to 1 and row 6 spans 0 to 1/7; the offsets of 2 leave a gap of 4
        // between neighbours.
        for (int i = 0; i < types.Length; i++)
        {
            var row = UiBuild.Rect(rows.transform, types[i].ToString());
            row.anchorMin = new Vector2(0, 1f - (i + 1) / (float)types.Length);
            row.anchorMax = new Vector2(1, 1f - i / (float)types.Length);
            row.offsetMin = new Vector2(0, 2);
            row.offsetMax = new Vector2(0, -2);
            list.Add(UIPlayerAttribute.Build(row, screen, types[i]));
        }
        screen.m_attributes = list.ToArray();
        CampUi.Back(panel.transform, screen.Close);
        ScreenAnimations.AddFadeSlide(screen, panel, new Vector2(40, 0));
    }
}

/// <summary>One attribute row: name, bar, value against its maximum, the number it gives, and − and + buttons.</summary>
public sealed class UIPlayerAttribute : Component
{
    internal GameDataPlayer.EAttribute m_attributeType;
    internal UIScreen_PlayerStats? m_playerStatsScreen;
    internal Text? m_valueText, m_descriptionText, m_derivedText;
    internal Slider? m_progressBar;
    internal Button? m_addButton, m_removeButton;
    internal GameDataPlayer? m_playerData;
    /// <summary>
    /// Points put into this attribute since the last Populate. It is the limit on what RemovePoint
    /// may take back, so it must move in step with the record.
    /// </summary>
    internal int m_spentPoints;
    internal Tooltip? m_tooltip;

    public GameDataPlayer.EAttribute Attribute => m_attributeType;
    public int SpentPoints => m_spentPoints;
    public Button? AddButton => m_addButton;
    public Button? RemoveButton => m_removeButton;
    public string DescriptionText => m_descriptionText?.text ?? "";

    public void Populate()
    {
        m_playerData = GameDataMain.PlayerData;
        // Forgets earlier spending, so points placed during a previous showing become permanent:
        // the − button stays hidden until a new point is added.
        m_spentPoints = 0;
        SetTooltipText();
        UpdateUI();
    }

    /// <summary>
    /// Redraws the whole row from the record, and leaves it untouched when there is none. Call it
    /// after the record and m_spentPoints have both changed, since the buttons depend on the two
    /// together.
    /// </summary>
    public void UpdateUI()
    {
        var p = m_playerData;
        if (p == null) return;
        int v = p.GetAttribute(m_attributeType);
        if (m_progressBar != null) m_progressBar.value = v;
        if (m_valueText != null) m_valueText.text = v + "/" + p.GetMaxAttributeValue(m_attributeType);
        UpdateButtons();
        SetTooltipText();
    }

    /// <summary>
    /// The + follows the shared pool and the − this row's own count. With 1 unspent point and
    /// nothing spent here, only the + shows. Without a record the + is hidden.
    /// </summary>
    public void UpdateButtons()
    {
        var p = m_playerData;
        CampUi.Show(m_addButton, p != null && p.attributePoints > 0);
        CampUi.Show(m_removeButton, m_spentPoints > 0);
    }

    /// <summary>The attribute's term with what it gives now and what a point adds.</summary>
    public void SetTooltipText()
    {
        var p = m_playerData;
        if (p == null) return;
        // The values are read afresh on each call, so the text has to be rebuilt after a change.
        // The same term and arguments feed both the hidden description label and the tooltip,
        // while the short derived line takes only the current value.
        var (term, now, per) = Tip(p, m_attributeType);
        string text = LocalisationManager.Format(term, now, per);
        CampUi.Format(m_descriptionText, term, now, per);
        m_tooltip?.SetText(text);
        if (m_derivedText != null) CampUi.Format(m_derivedText, DerivedTerm(m_attributeType), CampUi.Number(now));
    }

    /// <summary>
    /// Picks the text term, the current effect and the gain per point. Intelligence subtracts 100
    /// so that the text shows the bonus over the base: a spell power of 120 gives 20. The last arm
    /// serves Charisma and would also catch a newly added attribute, so a new enum value needs its
    /// own arm.
    /// </summary>
    public static (string term, float now, object perPoint) Tip(GameDataPlayer p, GameDataPlayer.EAttribute a) => a switch
    {
        GameDataPlayer.EAttribute.Strength => ("SCREEN_CHARACTER_ATTRIBUTES_STRENGTH_TIP", p.PlayerDamage, p.DamagePerStrenght),
        GameDataPlayer.EAttribute.Endurance => ("SCREEN_CHARACTER_ATTRIBUTES_ENDURANCE_TIP", p.DamageReduction, GameDataPlayer.DAMAGE_REDUCTION_PER_ENDURANCE),
        GameDataPlayer.EAttribute.Agility => ("SCREEN_CHARACTER_ATTRIBUTES_AGILITY_TIP", p.PlayerAttackSpeed, GameDataPlayer.ATTACK_SPEED_PER_AGILITY),
        GameDataPlayer.EAttribute.Wisdom => ("SCREEN_CHARACTER_ATTRIBUTES_WISDOM_TIP", p.PlayerManaRegen, GameDataPlayer.MANA_REGEN_PER_WISDOM),
        GameDataPlayer.EAttribute.Intelligence => ("SCREEN_CHARACTER_ATTRIBUTES_INTELLIGENCE_TIP", p.PlayerSpellPower - 100, GameDataPlayer.SPELL_DAMAGE_PER_INTELIGENCE),
        GameDataPlayer.EAttribute.Willpower => ("SCREEN_CHARACTER_ATTRIBUTES_WILLPOWER_TIP", p.PlayerMana, GameDataPlayer.MANA_PER_WILLPOWER),
        _ => ("SCREEN_CHARACTER_ATTRIBUTES_CHARISMA_TIP", p.CostReduction, GameDataPlayer.COST_REDUCTION_PER_CHARISMA),
    };

    /// <summary>
    /// Strength, for example, gives SCREEN_CHARACTER_ATTRIBUTES_STRENGTH_SHORT, so renaming an enum
    /// value also changes the term looked up. The invariant upper-casing keeps the key the same in
    /// cultures such as Turkish, where i has a different capital.
    /// </summary>
    private static string DerivedTerm(GameDataPlayer.EAttribute a) => "SCREEN_CHARACTER_ATTRIBUTES_" + a.ToString().ToUpperInvariant() + "_SHORT";

    public void AddPoint()
    {
        var p = m_playerData;
        // Guards the call itself, since hiding the + button does not stop other callers.
        if (p == null || p.attributePoints <= 0) return;
        p.IncrementAttribute(m_attributeType, 1);
        p.SpendAttributePoint();
        // Counted before UpdateUI, so that going from 0 to 1 brings up the − button in the same
        // redraw.
        m_spentPoints++;
        UpdateUI();
        m_playerStatsScreen?.OnAttributeChanged();
    }

    public void RemovePoint()
    {
        var p = m_playerData;
        if (p == null || m_spentPoints <= 0) return;
        // Lowered before UpdateUI, so that going from 1 to 0 hides the − button at once. The guard
        // above keeps the count from falling below zero, and so keeps earlier points out of reach.
        m_spentPoints--;
        p.DecrementAttribute(m_attributeType, 1);
        p.GiveAttributePoints(1);
        UpdateUI();
        m_playerStatsScreen?.OnAttributeChanged();
    }

    internal static UIPlayerAttribute Build(RectTransform row, UIScreen_PlayerStats screen, GameDataPlayer.EAttribute type)
    {
        var a = row.gameObject.AddComponent<UIPlayerAttribute>();
        a.m_attributeType = type;
        a.m_playerStatsScreen = screen;
        var back = UiBuild.Image(row.transform, "Back", new Color(0, 0, 0, 0.18f));
        back.cornerRadius = 8;
        back.rectTransform.Fill();
        string key = "SCREEN_CHARACTER_ATTRIBUTES_" + type.ToString().ToUpperInvariant();
        var name = HouseStyle.Label(row.transform, "", UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.TextLight, bold: true, name: "Name").Localise(key);
        Span(name.rectTransform, 0f, 0.3f, 12, 0, 0.45f, 1f);
        name.resizeTextForBestFit = true; name.resizeTextMinSize = 14; name.resizeTextMaxSize = UiTheme.BodySize;
        a.m_derivedText = HouseStyle.Label(row.transform, "", UiTheme.SmallSize - 2, TextAnchor.MiddleLeft, UiTheme.ParchmentDark, name: "Derived");
        Span(a.m_derivedText.rectTransform, 0f, 0.3f, 12, 0, 0f, 0.5f);
        a.m_derivedText.resizeTextForBestFit = true; a.m_derivedText.resizeTextMinSize = 12; a.m_derivedText.resizeTextMaxSize = UiTheme.SmallSize - 2;

        var sliderGo = UiBuild.Rect(row.transform, "Bar");
        Span(sliderGo, 0.31f, 0.66f, 0, 0, 0.32f, 0.68f);
        var track = UiBuild.Image(sliderGo.transform, "Track", UiTheme.WoodDark);
        track.cornerRadius = 6; track.rectTransform.Fill();
        var fillArea = UiBuild.Rect(sliderGo.transform, "FillArea");
        fillArea.Fill();
        var fill = UiBuild.Image(fillArea.transform, "Fill", UiTheme.Gold);
        fill.cornerRadius = 6;
        fill.rectTransform.Fill();
        var slider = sliderGo.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.minValue = 0;
        slider.maxValue = GameDataPlayer.MAX_STRENGTH;
        slider.wholeNumbers = true;
        // The slider serves only as a gauge: UpdateUI sets its value and the player cannot drag
        // it.
        slider.interactable = false;
        a.m_progressBar = slider;

        a.m_valueText = HouseStyle.Label(row.transform, "", UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.TextLight, bold: true, name: "Value");
        Span(a.m_valueText.rectTransform, 0.66f, 0.8f, 0, 0, 0f, 1f);
        a.m_removeButton = SmallButton(row, "Remove", "−", a.RemovePoint, UiTheme.ButtonRed, 0.8f);
        a.m_addButton = SmallButton(row, "Add", "+", a.AddPoint, UiTheme.ButtonGreen, 0.9f);

        // The full description as a tooltip on the row's name.
        a.m_descriptionText = HouseStyle.Label(row.transform, "", 1, TextAnchor.MiddleLeft, Color.Clear, name: "Description");
        // Kept inactive, so it is not drawn; it holds the formatted text that DescriptionText
        // returns, while the tooltip shows the same words.
        a.m_descriptionText.gameObject.SetActive(false);
        // The label has to be a raycast target to notice the pointer, or the tooltip attached to
        // it would not appear.
        name.raycastTarget = true;
        a.m_tooltip = CampUi.AddTooltip(screen.transform, name.rectTransform, width: 380);
        return a;
    }

    private static Button SmallButton(RectTransform row, string name, string glyph, Action click, Color color, float x0)
    {
        var b = HouseStyle.Button(row.transform, glyph, click, color, name);
        var rt = b.GetComponent<RectTransform>()!;
        // A width of 0.095 puts the − at 0.8 to 0.895 and the + at 0.9 to 0.995, so the two do not
        // overlap and stay inside the row.
        Span(rt, x0, x0 + 0.095f, 2, 2, 0.1f, 0.9f);
        var t = b.GetComponentInChildren<Text>()!;
        t.fontSize = 30; t.resizeTextMaxSize = 30;
        return b;
    }

    /// <summary>
    /// Places a rect by fractions of its parent, with side padding in canvas units. The right
    /// padding is negated because a negative offsetMax moves the edge inwards; the vertical offsets
    /// are zero, so the height comes from y0 and y1 alone.
    /// </summary>
    private static void Span(RectTransform rt, float x0, float x1, float padL, float padR, float y0, float y1)
    {
        rt.anchorMin = new Vector2(x0, y0);
        rt.anchorMax = new Vector2(x1, y1);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = new Vector2(padL, 0);
        rt.offsetMax = new Vector2(-padR, 0);
    }
}
