/*
 * Lets the player change language, sound and display options and follow outside links. Build makes
 * one button and one page per tab, and OnShowStart refills the controls from the current settings
 * each time, so they follow changes made elsewhere. Controls report back through OnLanguageChanged
 * and OnDisplayChanged, which read the control values and apply them at once. Filling must not
 * look like a choice by the player, so values are written without notification and m_filling
 * guards the display handler. A link's first visit closes this dialog, shows the reward dialog,
 * and then opens this one again.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using TQ;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The settings dialog ("s_dialog_settings"): a tab for the language, music, sound and the outside links
/// (each link's first visit gives a one-time crystal bonus), a tab for the display, then one tab per page
/// that a feature registered through <see cref="SettingsPages"/>.
/// </summary>
public sealed class Dialog_Settings : GameDialog
{
    public const string SCENE_NAME = "s_dialog_settings";
    public const int HARD_CURRENCY_REWARD = 100;
    public const string GENERAL_TAB = "general", DISPLAY_TAB = "display";
    private static readonly Vector2 Size = new(760, 600);

    internal Text? m_versionNumber;
    internal Engine.UI.Dropdown? m_languageDropdown;
    internal Engine.UI.Dropdown? m_resolutionDropdown;
    internal Toggle? m_fullscreenToggle, m_vsyncToggle;
    internal Slider? m_uiScaleSlider;
    internal Text? m_uiScaleValue;
    /// <summary>
    /// In the order of the tab buttons, with the general tab first. ShowTab finds pages by Id, so
    /// the ids must differ.
    /// </summary>
    internal readonly List<(string Id, Button Tab, GameObject Page)> m_tabs = new();
    /// <summary>
    /// Runs parallel to the options of the resolution drop-down: entry 3 here is option 3 there.
    /// FillDisplay rebuilds both together, and OnDisplayChanged relies on the match.
    /// </summary>
    private List<(int Width, int Height)> m_resolutions = new();
    /// <summary>
    /// Kept while this dialog object lives, so showing it again returns to the tab last used.
    /// </summary>
    private string m_currentTab = GENERAL_TAB;
    /// <summary>
    /// True while code, not the player, writes the display controls. OnDisplayChanged then does
    /// nothing.
    /// </summary>
    private bool m_filling;

    public static Dialog_Settings? Current { get; private set; }
    public string CurrentTab => m_currentTab;
    public IReadOnlyList<string> TabIds => m_tabs.ConvertAll(t => t.Id);
    public Engine.UI.Dropdown? LanguageDropdown => m_languageDropdown;

    protected override void Awake() { base.Awake(); Current = this; }
    protected override void OnDestroy() { base.OnDestroy(); if (Current == this) Current = null; }

    /// <summary>
    /// Takes the informational version up to its first plus sign, so "1.4.2+abc" gives "1.4.2".
    /// When that attribute is missing or empty, it uses the first three numbers of the assembly
    /// version, and "1.0.0" if there is none.
    /// </summary>
    public static string Version
    {
        get
        {
            var asm = typeof(Dialog_Settings).Assembly;
            var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(info)) { int plus = info.IndexOf('+'); return plus > 0 ? info[..plus] : info; }
            return asm.GetName().Version?.ToString(3) ?? "1.0.0";
        }
    }

    public override void OnShowStart()
    {
        base.OnShowStart();
        if (m_versionNumber != null) LocalisedText.Of(m_versionNumber).SetRaw("v" + Version);
        SelectCurrentLanguage();
        FillDisplay();
        ShowTab(m_currentTab);
    }

    /// <summary>The display name of a language: its own name, English for any the game lacks.</summary>
    public static string DisplayName(SystemLanguage language) => (Languages.ByDevice(language) ?? Languages.English).DisplayName;

    /// <summary>The language an option text names: the first of the game's names it contains; English when none.</summary>
    public static LanguageInfo LanguageOf(string optionText)
    {
        // The order of Languages.All matters: if one name is contained in another, the earlier
        // entry wins. The comparison is ordinal, so case and accents must match exactly.
        foreach (var l in Languages.All) if (optionText.Contains(l.DisplayName, StringComparison.Ordinal)) return l;
        return Languages.English;
    }

    private void SelectCurrentLanguage()
    {
        if (m_languageDropdown == null) return;
        var name = DisplayName(LocalisationManager.GetLanguage());
        // FindIndex gives -1 when no option carries the name. The Math.Max calls below turn that
        // into 0, the first option.
        int index = m_languageDropdown.options.FindIndex(o => o.text == name);
        // Without notification, because showing the current language must not run
        // OnLanguageChanged and set it again.
        m_languageDropdown.SetValueWithoutNotify(Math.Max(0, index));
        if (m_languageDropdown.captionText != null) LocalisedText.Of(m_languageDropdown.captionText).SetRaw(m_languageDropdown.options[Math.Max(0, index)].text);
    }

    /// <summary>The drop-down's change: the chosen language becomes current and every listener redraws.</summary>
    public void OnLanguageChanged()
    {
        // An empty list has to leave here: the Clamp below would get -1 as its upper bound, and
        // Math.Clamp throws when the maximum is below the minimum.
        if (m_languageDropdown == null || m_languageDropdown.options.Count == 0) return;
        var text = m_languageDropdown.options[Math.Clamp(m_languageDropdown.value, 0, m_languageDropdown.options.Count - 1)].text;
        if (m_languageDropdown.captionText != null) LocalisedText.Of(m_languageDropdown.captionText).SetRaw(text);
        // Setting the language sends "OnLanguageChanged" when it changes.
        LocalisationManager.SetLanguage(LanguageOf(text).Name);
    }

    /// <summary>
    /// Chooses a language from code by moving the drop-down. The name is looked up directly first
    /// and through Languages.Resolve second. An unknown name, or a language without an option,
    /// changes nothing.
    /// </summary>
    public void SetLanguage(string languageName)
    {
        var info = Languages.ByName(languageName) ?? Languages.Resolve(languageName);
        if (info == null || m_languageDropdown == null) return;
        int index = m_languageDropdown.options.FindIndex(o => o.text == info.DisplayName);
        // Assigned through value, not SetValueWithoutNotify, so that the listener from
        // BuildGeneral runs OnLanguageChanged, which sets the language.
        if (index >= 0) m_languageDropdown.value = index;
    }

    // ---- tabs ----

    public void ShowTab(string id)
    {
        // An id without a tab falls back to the general one. Registered pages need their prefix: a
        // page "mods" is found as "page:mods", not as "mods".
        if (!m_tabs.Exists(t => t.Id == id)) id = GENERAL_TAB;
        m_currentTab = id;
        foreach (var (tabId, tab, page) in m_tabs)
        {
            // One page is active at a time, and its tab button is green while the others keep the
            // normal colour.
            bool on = tabId == id;
            page.SetActive(on);
            var img = tab.GetComponent<Image>();
            if (img != null) img.color = on ? UiTheme.ButtonGreen : UiTheme.Button;
        }
    }

    // ---- links ----

    public void RateGame() => OpenLink(Links.RATE_GAME);
    public void OpenMoreGames() => OpenLink(Links.MORE_GAMES);
    public void OpenFacebookPage() => OpenLink(Links.FACEBOOK);
    public void OpenTwitter() => OpenLink(Links.TWITTER);

    /// <summary>Opens a link; its first successful visit gives the one-time bonus. A link that did not open gives nothing.</summary>
    public bool OpenLink(string id)
    {
        if (!Links.Open(id)) return false;
        var quests = GameDataMain.PlayerData?.questsData;
        // Without player data the link still counts as opened, but no visit is recorded and no
        // bonus is given.
        if (quests == null) return true;
        // Read before the switch below sets the flags, otherwise every visit would look like a
        // repeat. An id that is not listed gives false, so it earns no bonus.
        bool first = id switch
        {
            Links.RATE_GAME => !quests.ratedGame,
            Links.MORE_GAMES => !quests.seenMoreGames,
            Links.FACEBOOK => !quests.likedFacebookPage,
            Links.TWITTER => !quests.followedTwitter,
            _ => false,
        };
        // The visit is recorded before the bonus is given, so opening the same link again finds
        // the flag set.
        switch (id)
        {
            case Links.RATE_GAME: quests.ratedGame = true; break;
            case Links.MORE_GAMES: quests.seenMoreGames = true; break;
            case Links.FACEBOOK: quests.likedFacebookPage = true; break;
            case Links.TWITTER: quests.followedTwitter = true; break;
        }
        if (first) GiveReward();
        return true;
    }

    private void GiveReward()
    {
        // The steps are chained: this dialog closes, the reward dialog opens, and closing that one
        // opens the settings again. The amount is set in beforeShow because the reward dialog
        // chooses its buttons when its showing starts, and that same call pays the currency.
        Close(() => GameDialog.Open(Dialog_Reward.SCENE_NAME,
            onClosed: () => GameDialog.Open(SCENE_NAME),
            beforeShow: () => Dialog_Reward.Current?.SetHardCurrencyReward(HARD_CURRENCY_REWARD, Dialog_Reward.ActionType.ReceiveReward)));
    }

    // ---- display ----

    private void FillDisplay()
    {
        // Stays set until the end of the method, so a change event raised while filling cannot
        // apply half-filled settings.
        m_filling = true;
        var s = DisplayOptions.Load();
        m_fullscreenToggle?.SetIsOnWithoutNotify(s.Fullscreen);
        m_vsyncToggle?.SetIsOnWithoutNotify(s.VSync);
        m_uiScaleSlider?.SetValueWithoutNotify(s.UiScalePercent);
        WriteScale(s.UiScalePercent);
        // Copied into a new list because the current size may be added to it. A window of 1234 by
        // 777 that is not among the offered sizes becomes the last option and is selected.
        m_resolutions = new List<(int, int)>(DisplayOptions.Resolutions());
        if (!m_resolutions.Contains((s.Width, s.Height))) m_resolutions.Add((s.Width, s.Height));
        if (m_resolutionDropdown != null)
        {
            m_resolutionDropdown.ClearOptions();
            m_resolutionDropdown.AddOptions(m_resolutions.ConvertAll(r => $"{r.Width} × {r.Height}"));
            int index = m_resolutions.IndexOf((s.Width, s.Height));
            m_resolutionDropdown.SetValueWithoutNotify(Math.Max(0, index));
            if (m_resolutionDropdown.captionText != null) LocalisedText.Of(m_resolutionDropdown.captionText).SetRaw(m_resolutionDropdown.options[Math.Max(0, index)].text);
        }
        m_filling = false;
    }

    private void WriteScale(int percent)
    {
        if (m_uiScaleValue != null) LocalisedText.Of(m_uiScaleValue).SetRaw(percent + " %");
    }

    /// <summary>Any display control changed: the whole choice is applied at once and remembered.</summary>
    public void OnDisplayChanged()
    {
        // FillDisplay and this method itself write to the controls. Their changes must not start
        // another round of applying.
        if (m_filling) return;
        var current = DisplayOptions.Load();
        // Falls back to the stored size when there is no drop-down or no size to choose from. The
        // clamp keeps the index inside m_resolutions.
        var size = m_resolutionDropdown != null && m_resolutions.Count > 0
            ? m_resolutions[Math.Clamp(m_resolutionDropdown.value, 0, m_resolutions.Count - 1)] : (current.Width, current.Height);
        var applied = DisplayOptions.Apply(new DisplaySettings(
            m_fullscreenToggle?.isOn ?? current.Fullscreen, size.Item1, size.Item2,
            m_vsyncToggle?.isOn ?? current.VSync,
            (int)MathF.Round(m_uiScaleSlider?.value ?? current.UiScalePercent)));
        // The slider and its label take the scale that Apply returned, not the one asked for, so
        // they show what is in force.
        m_filling = true;
        m_uiScaleSlider?.SetValueWithoutNotify(applied.UiScalePercent);
        m_filling = false;
        WriteScale(applied.UiScalePercent);
        if (m_resolutionDropdown?.captionText is { } caption && m_resolutionDropdown.options.Count > 0)
            LocalisedText.Of(caption).SetRaw(m_resolutionDropdown.options[Math.Clamp(m_resolutionDropdown.value, 0, m_resolutionDropdown.options.Count - 1)].text);
    }

    // ---- building ----

    public static void Register() => Scenes.Register(SCENE_NAME, _ => Build());

    public static Dialog_Settings Build()
    {
        var d = SceneRoots.CreateScreen<Dialog_Settings>(SCENE_NAME, 50);
        var panel = DialogLook.Panel(d, Size);
        DialogLook.Title(panel, "SETTINGS_TITLE", Size.X);
        var close = DialogLook.Button(panel, "DIALOG_CLOSE", () => d.Close(), UiTheme.ButtonRed, "Close", new Vector2(0, 20), new Vector2(220, 56), Anchors.Bottom);
        // With the pivot at the bottom edge, the 20 in the position is the gap between the button
        // and the bottom of the panel.
        close.GetComponent<RectTransform>()!.pivot = Anchors.Bottom;

        // Each entry holds the tab's id, the term for its title and the method that fills its
        // page. The order here is the order on screen.
        var tabs = new List<(string Id, string Term, Action<Transform> Build)>
        {
            (GENERAL_TAB, "SETTINGS_TAB_GENERAL", p => BuildGeneral(d, p)),
            (DISPLAY_TAB, "SETTINGS_TAB_DISPLAY", p => BuildDisplay(d, p)),
        };
        // The prefix keeps a registered page whose own id is "general" or "display" apart from the
        // two built-in tabs.
        foreach (var page in SettingsPages.All) tabs.Add(("page:" + page.Id, page.TitleTerm, page.Build));
        // Shares 720 units among the tabs, less a gap of 8 each, up to 170. Two tabs get 170 each,
        // while six get 720 / 6 - 8 = 112.
        float tabWidth = MathF.Min(170, (Size.X - 40) / tabs.Count - 8);
        // Centre of the first tab, chosen so the row is centred: two tabs of 170 stand at -89 and
        // 89.
        float x0 = -((tabs.Count - 1) * (tabWidth + 8)) / 2;
        for (int i = 0; i < tabs.Count; i++)
        {
            // Declared inside the loop, so each button's handler keeps its own id. Capturing a
            // variable shared by all rounds would make every tab open the last page.
            var (id, term, build) = tabs[i];
            var tab = DialogLook.Button(panel, term, () => d.ShowTab(id), UiTheme.Button, "Tab_" + id, new Vector2(x0 + i * (tabWidth + 8), -84), new Vector2(tabWidth, 48));
            var page = UiBuild.Rect(panel.transform, "Page_" + id);
            page.Fill(24, 146, 24, 92);
            // A page builder that throws is logged and its tab stays, with whatever was built so
            // far. The other tabs and the dialog itself are still made.
            try { build(page.transform); }
            catch (Exception e) { Log.Error($"settings page '{id}' could not be built: {e.Message}"); }
            d.m_tabs.Add((id, tab, page.gameObject));
            // Only the first page starts visible. ShowTab chooses again when the dialog is shown.
            page.gameObject.SetActive(i == 0);
        }
        ScreenAnimations.AddFadeSlide(d, panel);
        return d;
    }

    private static void BuildGeneral(Dialog_Settings d, Transform page)
    {
        Label(page, "LanguageLabel", "SETTINGS_LANGUAGE", new Vector2(0, -6));
        var dd = MakeDropdown(page, "Language", new Vector2(150, -6), new Vector2(300, 48));
        foreach (var l in Languages.All) dd.options.Add(new Engine.UI.Dropdown.OptionData(l.DisplayName));
        dd.RefreshShownValue();
        // Added after the options are filled, so filling them cannot set a language.
        dd.onValueChanged.AddListener(_ => d.OnLanguageChanged());
        d.m_languageDropdown = dd;
        TQ.Audio.AudioControls.BuildMusicRow(page, "SETTINGS_MUSIC", new Vector2(-150, -70));
        TQ.Audio.AudioControls.BuildSoundRow(page, "SETTINGS_SOUNDS", new Vector2(-150, -134));
        var links = new (string Term, Action Open, string Id)[]
        {
            ("SETTINGS_RATE_GAME", d.RateGame, Links.RATE_GAME), ("SETTINGS_MORE_GAMES", d.OpenMoreGames, Links.MORE_GAMES),
            ("SETTINGS_FACEBOOK", d.OpenFacebookPage, Links.FACEBOOK), ("SETTINGS_TWITTER", d.OpenTwitter, Links.TWITTER),
        };
        // Two columns, filled row by row: i = 3 gives the right column at x 165 and the second row
        // at y -206 - 64 = -270.
        for (int i = 0; i < links.Length; i++)
        {
            var b = DialogLook.Button(page, links[i].Term, links[i].Open, Color.Hex("#2F6E8E"), "Link_" + links[i].Id,
                new Vector2(i % 2 == 0 ? -165 : 165, -206 - (i / 2) * 64), new Vector2(310, 54));
            // A link the configuration does not name cannot be followed.
            b.interactable = Links.Get(links[i].Id) != null;
        }
        // Left without text here. OnShowStart writes the version.
        d.m_versionNumber = DialogLook.Line(page, "Version", new Vector2(-6, 0), new Vector2(200, 28), 18, UiTheme.ParchmentDark, anchor: TextAnchor.LowerRight, anchors: Anchors.BottomRight);
        d.m_versionNumber.rectTransform.pivot = Anchors.BottomRight;
    }

    private static void BuildDisplay(Dialog_Settings d, Transform page)
    {
        Label(page, "FullscreenLabel", "SETTINGS_FULLSCREEN", new Vector2(0, -6));
        d.m_fullscreenToggle = MakeToggle(page, "Fullscreen", new Vector2(150, -6), d.OnDisplayChanged);
        Label(page, "ResolutionLabel", "SETTINGS_RESOLUTION", new Vector2(0, -70));
        d.m_resolutionDropdown = MakeDropdown(page, "Resolution", new Vector2(150, -70), new Vector2(300, 48));
        d.m_resolutionDropdown.onValueChanged.AddListener(_ => d.OnDisplayChanged());
        Label(page, "VSyncLabel", "SETTINGS_VSYNC", new Vector2(0, -134));
        d.m_vsyncToggle = MakeToggle(page, "VSync", new Vector2(150, -134), d.OnDisplayChanged);
        Label(page, "UiScaleLabel", "SETTINGS_UI_SCALE", new Vector2(0, -198));
        var slider = DialogLook.Bar(page, "UiScale", UiTheme.Gold, interactable: true);
        slider.rectTransform.Place(Anchors.Top, new Vector2(100, -210), new Vector2(200, 24));
        // The range is set before the listener is added, so a value moved into the range cannot
        // apply display settings during building.
        slider.minValue = DisplayOptions.MIN_UI_SCALE;
        slider.maxValue = DisplayOptions.MAX_UI_SCALE;
        slider.wholeNumbers = true;
        slider.onValueChanged.AddListener(_ => d.OnDisplayChanged());
        d.m_uiScaleSlider = slider;
        d.m_uiScaleValue = DialogLook.Line(page, "UiScaleValue", new Vector2(260, -204), new Vector2(100, 36), 22, UiTheme.TextLight, bold: true);
    }

    private static void Label(Transform page, string name, string term, Vector2 at)
    {
        // Moved 168 to the left of the given position and aligned right, so the text ends beside
        // the control on the same row.
        var t = DialogLook.Line(page, name, at + new Vector2(-168, 0), new Vector2(300, 48), 24, UiTheme.Parchment, anchor: TextAnchor.MiddleRight);
        t.Localise(term);
    }

    /// <summary>
    /// Makes the drop-down with its caption and arrow only. The caller adds the options and the
    /// change listener.
    /// </summary>
    private static Engine.UI.Dropdown MakeDropdown(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var back = HouseStyle.Panel(parent, name, UiTheme.Button);
        back.cornerRadius = 10;
        back.shadowSize = 6;
        back.rectTransform.Place(Anchors.Top, at, size);
        var dd = back.gameObject.AddComponent<Engine.UI.Dropdown>();
        UiTheme.Apply(dd);
        var caption = HouseStyle.Label(back.transform, "", UiTheme.BodySize, TextAnchor.MiddleLeft, bold: true, name: "Caption");
        // The margin of 36 leaves room for the arrow, which is a separate label over the same
        // background.
        caption.rectTransform.Fill(14, 0, 36, 0);
        LocalisedText.Of(caption).SetRaw("");
        var arrow = HouseStyle.Label(back.transform, "", 18, TextAnchor.MiddleRight, UiTheme.Gold, name: "Arrow");
        arrow.rectTransform.Fill(0, 0, 12, 0);
        LocalisedText.Of(arrow).SetRaw("▼");
        dd.captionText = caption;
        return dd;
    }

    private static Toggle MakeToggle(Transform parent, string name, Vector2 at, Action changed)
    {
        var box = UiBuild.Image(parent, name, UiTheme.WoodDark);
        box.cornerRadius = 8;
        box.outlineColor = UiTheme.Gold;
        box.outlineWidth = 2;
        // The callers pass 150, the same x as the drop-downs. Moving 126 to the left gives 24, so
        // the small box stands near the drop-downs' left edge and not under their middle.
        box.rectTransform.Place(Anchors.Top, at + new Vector2(-126, 0), new Vector2(44, 44));
        var mark = UiBuild.Image(box.transform, "Mark", UiTheme.ButtonGreen);
        mark.cornerRadius = 5;
        mark.rectTransform.Fill(8, 8, 8, 8);
        var t = box.gameObject.AddComponent<Toggle>();
        t.graphic = mark;
        // The new value is dropped because OnDisplayChanged reads all the display controls itself.
        t.onValueChanged.AddListener(_ => changed());
        return t;
    }
}
