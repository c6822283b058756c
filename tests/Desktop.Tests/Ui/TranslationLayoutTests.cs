/*
 * Checks every translation in two ways: its characters against the font's codepoints, and its
 * laid-out texts against their boxes. The screen tests make a headless world, swap the shared
 * TextMeasure.measurer for one with real font metrics, pick the language and only then build
 * screens, so texts are written in that language and measured at their real widths. They fill
 * labels with long values and call CheckAll after each step, which adds what it finds to one list.
 * The list is asserted empty at the end, so one run reports all the overflows of a language.
 */
using System.Text.Json;
using Desktop.Ui;
using Engine;
using Engine.UI;
using TQ;
using TQ.SceneManager;
using TQ.UI;

namespace Desktop.Tests.Ui;

/// <summary>
/// Every translation drawn with the shipped font: every character has a glyph, and every screen the game
/// builds keeps its texts inside their boxes in every language, measured with the font's own metrics.
/// </summary>
public class TranslationLayoutTests
{
    /// <summary>
    /// Throws with the font's name when Resolve finds no file, so a missing font fails as itself
    /// and not as a layout problem.
    /// </summary>
    private static FontMetrics Load(string name) =>
        FontMetrics.Load(Resources.Resolve("fonts/" + name, ".ttf") ?? throw new FileNotFoundException(name));

    /// <summary>
    /// Both fonts are read once, on first use, and shared by all the cases; otherwise each language
    /// would parse the files again.
    /// </summary>
    private static readonly Lazy<(FontMetrics Regular, FontMetrics Bold)> s_fonts = new(() => (Load("DejaVuSans"), Load("DejaVuSans-Bold")));

    /// <summary>
    /// Gives the theories one case per entry of Languages.All, so a language added there is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> LanguageCodes()
    {
        var data = new TheoryData<string>();
        foreach (var l in Languages.All) data.Add(l.Code);
        return data;
    }

    [Fact]
    public void Every_character_of_every_table_and_of_every_number_format_is_in_the_font()
    {
        // Built from the regular font alone; UiFontTests checks that the bold one has the same
        // codepoints.
        var codepoints = new HashSet<int>(UiFonts.BuildCodepoints(s_fonts.Value.Regular));
        var missing = new List<string>();
        foreach (var language in Languages.All)
        {
            // The file is read directly, so a term is checked even if no screen below shows it. A
            // language without a file fails here with an exception.
            var file = Path.Combine(Paths.AssetsDirectory, TranslationTable.FOLDER, language.Code + ".json");
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
            foreach (var (term, text) in table)
                foreach (var c in text)
                    if (c != '\n' && !codepoints.Contains(c)) missing.Add($"{language.Code}.json: {term}: U+{(int)c:X4} '{c}'");
            // Grouped numbers and the display name of the language list are drawn too.
            var shown = TranslationTable.Parse(language, "{}").Culture;
            // The two numbers bring out the culture's minus sign, decimal mark and group
            // separator, which may be characters that no table contains, such as a no-break space.
            foreach (var c in (-1234567.5).ToString("N1", shown) + 98765432.ToString("N0", shown) + language.DisplayName)
                if (!codepoints.Contains(c)) missing.Add($"{language.Code}: number or name: U+{(int)c:X4}");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Theory]
    [MemberData(nameof(LanguageCodes))]
    public void Every_screen_keeps_its_texts_inside_their_boxes(string code)
    {
        // The measurer is static, so the finally block must put this one back, or later tests
        // would measure with the game's fonts.
        var before = TextMeasure.measurer;
        var dataDir = Directory.CreateTempSubdirectory("palisade-loc-").FullName;
        try
        {
            // Set before the world is made, so what the game keeps under this path lands in a
            // directory that can be deleted whole.
            Paths.DataDirectory = dataDir;
            var host = GameStatics.NewHeadlessWorld(seed: 1);
            TextMeasure.measurer = new FontTextMeasurer(s_fonts.Value.Regular, s_fonts.Value.Bold);
            var language = Languages.All.First(l => l.Code == code);
            LocalisationManager.SetLanguage(language.Name);
            var problems = new List<string>();

            var fixture = new BattleFixture(host).Boot();
            // Boot must not have replaced the language chosen above, or the rest would check
            // another language under this one's name.
            Assert.Equal(language.Name, LocalisationManager.CurrentLanguage);
            // Long numbers where numbers are shown: a veteran's purse and day.
            var p = GameDataMain.PlayerData!;
            p.currentDayToSurvive = 1234;
            p.playerLevel = 99;
            p.playerExperience = 1_234_567;
            p.softCurrency = 12_345_678;
            p.hardCurrency = 1_234_564; // a "few" form in Polish and Russian
            // The values above were written straight into the player data, so the labels have to
            // be refreshed before they are measured.
            UIScreen_MainMenu.Current!.Refresh();
            CheckAll("camp", problems);
            // Every place of the camp, opened as the player opens it.
            foreach (var (name, open) in new (string, Action<UIScreen_MainMenu>)[]
            {
                (UIScreen_ShopWeapons.SCENE_NAME, m => m.OpenWeaponsShop()), (UIScreen_ShopSpells.SCENE_NAME, m => m.OpenSpellsShop()),
                (UIScreen_ShopPotions.SCENE_NAME, m => m.OpenPotionsShop()), (UIScreen_Upgrades.SCENE_NAME, m => m.OpenUpgradesShop()),
                (UIScreen_PlayerStats.SCENE_NAME, m => m.OpenRangerStats()), (UIScreen_Credits.SCENE_NAME, m => m.OpenCredits()),
            })
            {
                // The last pass ended by closing a place, so the camp must be shown again and have
                // stopped moving before the next one is opened.
                Assert.True(fixture.RunUntil(() => UIScreen_MainMenu.Current!.IsShown && !Scene_MainMenu.Current!.IsMoving, 5f), "the camp did not come back before " + name);
                open(UIScreen_MainMenu.Current!);
                Assert.True(fixture.RunUntil(() => Manager.IsSceneShown(name), 5f), name + " did not open");
                if (name == UIScreen_ShopSpells.SCENE_NAME)
                {
                    var spells = (UIScreen_ShopSpells)Manager.GetSceneByName(name)!;
                    // CheckAll sees only the text present at that moment, so each spell is
                    // selected in turn, and its ID in the step name tells which one overflows.
                    foreach (var e in spells.Spells) { spells.SelectSpell(e); CheckAll("camp: " + e.SpellDef!.ID, problems); }
                }
                CheckAll("camp: " + name, problems);
                ((UIScreen)Manager.GetSceneByName(name)!).Close(null);
            }
            Assert.True(fixture.RunUntil(() => UIScreen_MainMenu.Current!.IsShown && !Scene_MainMenu.Current!.IsMoving, 5f), "the camp did not come back");

            fixture.StartDay();
            var screen = UIScreen_Gameplay.Current!;
            // No shot is simulated here, so the headshot mark is made by hand and put under the
            // battle screen, where the walk from the scene roots reaches it.
            var headshot = Templates.Instantiate(BattleContent.HEADSHOT_INDICATOR, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
            headshot.transform.SetParent(screen.transform);
            headshot.SetActive(true);
            // Borrows the first damage number, active or not, and gives it the dodge term at body
            // size, so the word is measured without waiting for a dodge.
            var dodged = screen.m_damageNumbers!.gameObject.GetComponentsInChildren<Text>(includeInactive: true)[0];
            LocalisedText.Of(dodged).SetTerm("BATTLE_DODGED");
            dodged.fontSize = DamageNumbers.BODY_SIZE;
            CheckAll("battle", problems);

            BattleFlow.OpenPause();
            Assert.True(fixture.RunUntil(() => Manager.IsSceneShown(Dialog_PauseMenu.SCENE_NAME), 5f), "the pause dialog did not open");
            CheckAll("pause", problems);

            var gm = GameManager.Instance!;
            foreach (var won in new[] { true, false })
            {
                // The outcome is forced before the day is ended, so both forms of the results are
                // visited without playing a day to its end.
                gm.gameState = won ? GameManager.GameState.Succes : GameManager.GameState.Failed;
                BattleFlow.OnDayEnded();
                Assert.True(fixture.RunUntil(() => BattleFlow.ResultsShown, 5f), "the results did not open");
                var stats = GameManager.StatsManager!;
                // Written once the results are open, so it is the Refresh below that puts these
                // long numbers on the labels.
                stats.killedEnemies = 12_345;
                stats.earnedExperience = 1_234_567;
                Dialog_GameplayResults.Current!.Refresh();
                CheckAll(won ? "results (won)" : "results (lost)", problems);
            }

            // The menu dialogs and overlays, each with long values where values are shown.
            Dialog_GameplayResults.Current!.SkipStats();
            // The loop itself closes nothing and CheckAll walks every loaded scene, so a text of
            // an earlier dialog can be reported again under a later scene's name.
            foreach (var scene in new[]
            {
                Overlay_TopBar.SCENE_NAME, Dialog_LevelUp.SCENE_NAME, Dialog_Reward.SCENE_NAME, Dialog_Settings.SCENE_NAME,
                Dialog_EquipPotions.SCENE_NAME, Dialog_SupportUs.SCENE_NAME, Dialog_Statistics.SCENE_NAME, Overlay_Quests.SCENE_NAME,
                Overlay_Notification.SCENE_NAME,
            })
            {
                // The stock is added before the dialog opens. The potion scene is still opened by
                // the else below, which belongs only to the notification's if.
                if (scene == Dialog_EquipPotions.SCENE_NAME) foreach (var def in p.inventory.potionDefs) p.inventory.AddPotion(def, 12_345);
                // A notification is posted with its texts instead of being opened by scene name,
                // so it has something to measure.
                if (scene == Overlay_Notification.SCENE_NAME) Overlay_Notification.Post(LocalisationManager.GetLocalisedString(Overlay_Notification.ACHIEVEMENT_TITLE_TERM), LocalisationManager.GetLocalisedString("ACHIEVEMENT_RATS_EXTERMINATOR_III"), "achievement");
                else GameDialog.Open(scene);
                Assert.True(fixture.RunUntil(() => Manager.IsSceneShown(scene), 5f), scene + " did not open");
                // The amount is set through Current, so this has to wait until the dialog is up.
                if (scene == Dialog_Reward.SCENE_NAME) Dialog_Reward.Current!.SetHardCurrencyReward(1_234_567, Dialog_Reward.ActionType.WatchVideo);
                if (scene == Dialog_Settings.SCENE_NAME)
                    foreach (var tab in Dialog_Settings.Current!.TabIds) { Dialog_Settings.Current.ShowTab(tab); CheckAll(scene + " " + tab, problems); }
                else CheckAll(scene, problems);
            }

            Assert.True(problems.Count == 0, $"{language.Name}:\n" + string.Join("\n", problems));
        }
        finally
        {
            TextMeasure.measurer = before;
            // A new world replaces the one this case filled before its data directory is deleted.
            GameStatics.NewHeadlessWorld(seed: 1);
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(LanguageCodes))]
    public void The_splash_loading_and_bonus_card_screens_keep_their_texts_inside_their_boxes(string code)
    {
        var before = TextMeasure.measurer;
        try
        {
            // No game is booted in this test: each screen comes from its own Build call, made
            // after the measurer and the language are set.
            GameStatics.NewHeadlessWorld(seed: 1);
            TextMeasure.measurer = new FontTextMeasurer(s_fonts.Value.Regular, s_fonts.Value.Bold);
            var language = Languages.All.First(l => l.Code == code);
            LocalisationManager.SetLanguage(language.Name);
            var problems = new List<string>();

            UIScreen_Splash.Build();
            var card = Overlay_BonusCard.Build();
            LocalisedText.Of(Find(card, "Countdown")).SetFormat("AD_CARD_COUNTDOWN", 30);
            var loading = UIScreen_Loading.Build();
            LocalisedText.Of(Find(loading, "Day")).SetFormat("SCREEN_LOADING_DAY", 1234);
            // The longest percentage, with three digits.
            LocalisedText.Of(Find(loading, "Percent")).SetFormat("SCREEN_LOADING_PROGRESS", 100);
            Find(loading, "BossText").transform.parent!.gameObject.SetActive(true);
            // The meadow's names, and the longest of the zones' own.
            var zone = CurrentZone.Get();
            LocalisedText.Of(Find(loading, "Region")).SetTerm(zone.RegionName);
            LocalisedText.Of(Find(loading, "Zone")).SetTerm(zone.ZoneName);
            CheckAll("splash, loading and bonus card", problems);

            // Every tip, as the loading screen writes it.
            var tip = Find(loading, "Tip");
            // One label is rewritten for each tip and only that label is checked again, as the
            // other texts were covered above.
            foreach (var t in LoadingTips.All())
            {
                // The text joins two terms and so has no single term of its own; SetRaw marks it
                // as raw, which CheckAll accepts in place of a term.
                LocalisedText.Of(tip).SetRaw(LocalisationManager.GetLocalisedString("SCREEN_LOADING_TIP_TITLE") + " " + LocalisationManager.GetLocalisedString(t.Text));
                CheckAll("tip " + t.Text, problems, only: tip);
            }
            Assert.True(problems.Count == 0, $"{language.Name}:\n" + string.Join("\n", problems));
        }
        finally
        {
            TextMeasure.measurer = before;
            GameStatics.NewHeadlessWorld(seed: 1);
        }
    }

    /// <summary>
    /// Compares the name of the text's own object, hidden ones included, and takes the first match.
    /// No match throws, so a renamed label fails the test.
    /// </summary>
    private static Text Find(Component screen, string name) =>
        screen.gameObject.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.gameObject.name == name);

    /// <summary>Every text of every loaded scene, shown or not: inside its box, words whole, and words only from a term.</summary>
    private static void CheckAll(string step, List<string> problems, Text? only = null)
    {
        var roots = new List<GameObject>();
        Scenes.CollectRoots(roots);
        var texts = new List<Text>();
        foreach (var root in roots) root.GetComponentsInChildren(texts, includeInactive: true);
        if (only != null) texts = new List<Text> { only };
        // A text gathered more than once is reported once.
        foreach (var t in texts.Distinct())
        {
            if (t.text.Length == 0 || IsDeveloperTool(t)) continue;
            var where = $"{step}: {PathOf(t)} \"{t.text}\"";
            var box = t.rectTransform.rect;
            var layout = t.layout;
            // Up to half a unit over is accepted: in a box 200 wide, 200.5 passes and 200.6 is
            // reported.
            if (layout.width > box.width + 0.5f) problems.Add($"{where}: {layout.width:0} wide in a box of {box.width:0}");
            if (layout.height > box.height + 0.5f) problems.Add($"{where}: {layout.height:0} high in a box of {box.height:0}");
            if (layout.breaksWord) problems.Add($"{where}: a word is split across lines");
            var localised = t.GetComponent<LocalisedText>();
            // Only a text with a letter in it needs a term: "1,234" passes without one, while
            // "Gold" is reported unless its LocalisedText has a term or is raw.
            if (t.text.Any(char.IsLetter) && (localised == null || (localised.Term.Length == 0 && !localised.IsRaw)))
                problems.Add($"{where}: shown without a localisation term");
        }
    }

    // The developer tools (showcase panel, demos) speak English only.
    private static bool IsDeveloperTool(Component c)
    {
        // Starts at the object itself and climbs to the root, so texts at any depth under the
        // panel are exempt.
        for (var tr = c.transform; tr != null; tr = tr.parent)
            if (tr.gameObject.name == "Showcase UI") return true;
        return false;
    }

    private static string PathOf(Component c)
    {
        // Names are collected from the text upwards and then reversed, so the path reads from the
        // root down, as in Root/Panel/Title.
        var parts = new List<string>();
        for (var tr = c.transform; tr != null; tr = tr.parent) parts.Add(tr.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
