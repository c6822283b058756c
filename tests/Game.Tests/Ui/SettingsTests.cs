/*
 * Checks the settings dialog and the parts behind it: language choice, display options, link
 * checking with its one-time bonus, and registered pages that become tabs. Fakes stand in for the
 * display and for the program that opens links, so nothing leaves the test. Preferences.Reload
 * plays the part of a restart, and values read after it come from what was stored. The language,
 * the display host, the link opener and the page list are static, so they have to be set before
 * the step that uses them.
 */
using Engine;
using TQ;
using TQ.SceneManager;

namespace Game.Tests.Ui;

/// <summary>The settings dialog: languages, display options kept across a restart, links and their bonus, the pages of features.</summary>
[Collection("World")]
public sealed class SettingsTests : IDisposable
{
    private readonly DataWorld m_world = new(withManagers: false);
    private HeadlessHost Host => m_world.Host;

    public SettingsTests() => new BattleFixture(m_world.Host).Boot();

    public void Dispose()
    {
        // The language is static and would carry over into later tests, so it is set back to
        // English while the world still exists.
        LocalisationManager.SetLanguage(Languages.ENGLISH);
        m_world.Dispose();
    }

    private Dialog_Settings Open()
    {
        GameDialog.Open(Dialog_Settings.SCENE_NAME);
        Assert.True(Host.RunUntil(() => Dialog_Settings.Current is { IsShown: true }, 5f));
        return Dialog_Settings.Current!;
    }

    private sealed class Recorder : ILinkOpener
    {
        public readonly List<Uri> Opened = new();
        public bool Works = true;
        /// <summary>
        /// The address is noted even when Works is false, so the list holds attempts and not
        /// successes.
        /// </summary>
        public bool Open(Uri address) { Opened.Add(address); return Works; }
    }

    [Fact]
    public void The_nine_languages_are_listed_by_their_own_names_and_choosing_one_switches_and_is_kept()
    {
        var d = Open();
        Assert.Equal(Languages.All.Select(l => l.DisplayName), d.LanguageDropdown!.options.Select(o => o.text));
        Assert.Equal("Pусский", d.LanguageDropdown.options[6].text);
        // The first letter is checked by itself, because a look-alike from another alphabet is
        // hard to notice in the whole name.
        Assert.Equal('P', d.LanguageDropdown.options[6].text[0]);
        // Setting the dropdown's value is the choice itself: its change event switches the
        // language, with no further call here.
        d.LanguageDropdown.value = d.LanguageDropdown.options.FindIndex(o => o.text == "Polski");
        Assert.Equal("Polish", LocalisationManager.CurrentLanguage);
        Preferences.Reload();
        Assert.Equal("Polish", LocalisationManager.StoredLanguage());
        // An unknown language name, and a system language that is not offered, both lead back to
        // English.
        Assert.Equal(Languages.English, Dialog_Settings.LanguageOf("Klingon"));
        Assert.Equal("English", Dialog_Settings.DisplayName(SystemLanguage.Japanese));
    }

    [Fact]
    public void Display_options_apply_at_once_and_survive_a_restart()
    {
        var applied = new List<DisplaySettings>();
        // The fake display has to be in place before Apply, which passes the settings to it.
        DisplayOptions.Host = new FakeDisplay(applied);
        var d = Open();
        d.ShowTab(Dialog_Settings.DISPLAY_TAB);
        // The scale of 133 is brought to 130 before it is applied and stored, so the canvas gets
        // 1.3. The list then has a single entry, which also shows that opening the dialog and its
        // display tab applied nothing.
        var s = DisplayOptions.Apply(new DisplaySettings(true, 1600, 900, false, 133));
        Assert.Equal(130, s.UiScalePercent);
        Assert.Single(applied);
        Assert.Equal(1.3f, Engine.UI.Canvas.userScale, 3);
        Preferences.Reload();
        Assert.Equal(new DisplaySettings(true, 1600, 900, false, 130), DisplayOptions.Load());
        // A forged file comes back into range.
        Preferences.SetInt(DisplayOptions.PREF_UI_SCALE, 900);
        Preferences.SetInt(DisplayOptions.PREF_WIDTH, -5);
        Preferences.Reload();
        var forged = DisplayOptions.Load();
        Assert.Equal(DisplayOptions.MAX_UI_SCALE, forged.UiScalePercent);
        Assert.Equal(DisplayOptions.Default.Width, forged.Width);
    }

    private sealed class FakeDisplay(List<DisplaySettings> applied) : IDisplayHost
    {
        public IReadOnlyList<(int Width, int Height)> Resolutions() => DisplayOptions.SizesFor(1920, 1080);
        public void Apply(DisplaySettings settings) => applied.Add(settings);
    }

    /// <summary>
    /// The refused rows cover other schemes, a space or a quote in the address, a user name with a
    /// password, an IP address, localhost, empty text and text shaped like a command option.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?x=1", true)]
    [InlineData("http://shop.example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\"; rm -rf ~", false)]
    [InlineData("https://user:pw@example.com/", false)]
    [InlineData("https://127.0.0.1/", false)]
    [InlineData("https://localhost/", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("", false)]
    [InlineData("--help", false)]
    public void Only_plain_web_addresses_with_a_host_name_are_accepted(string text, bool ok) =>
        Assert.Equal(ok, Links.Validate(text) != null);

    [Fact]
    public void A_links_first_visit_gives_the_bonus_once_and_a_link_that_did_not_open_gives_nothing()
    {
        var rec = new Recorder { Works = false };
        Links.Opener = rec;
        var p = GameDataMain.PlayerData!;
        int hard = p.hardCurrency;
        var d = Open();
        // The opener is asked but reports failure, so the link is not marked as visited and a
        // later success can still earn the bonus.
        Assert.False(d.OpenLink(Links.RATE_GAME));
        Assert.False(p.questsData.ratedGame);
        rec.Works = true;
        Assert.True(d.OpenLink(Links.RATE_GAME));
        Assert.True(Host.RunUntil(() => Dialog_Reward.Current is { IsShown: true }, 5f));
        Assert.Equal(hard + Dialog_Settings.HARD_CURRENCY_REWARD, p.hardCurrency);
        Assert.True(p.questsData.ratedGame);
        Dialog_Reward.Current!.Close();
        Assert.True(Host.RunUntil(() => Dialog_Settings.Current!.IsShown, 5f));
        // The link opens again on the second visit, but ratedGame is already set, so the purse
        // stays the same.
        Assert.True(d.OpenLink(Links.RATE_GAME));
        Host.RunFor(1f);
        Assert.Equal(hard + Dialog_Settings.HARD_CURRENCY_REWARD, p.hardCurrency);
        Assert.All(rec.Opened, u => Assert.Equal("https", u.Scheme));
    }

    [Fact]
    public void Every_registered_page_gets_a_tab_after_the_dialogs_own()
    {
        // The pages are registered in the reverse of their order numbers, 50 before 10, and before
        // the dialog is opened.
        SettingsPages.Register("zz_test", "SETTINGS_TITLE", 50, t => new GameObject("Marker", t));
        SettingsPages.Register("aa_test", "SETTINGS_TITLE", 10, t => new GameObject("Marker", t));
        try
        {
            // The dialog is built when it loads: a fresh world builds it with the pages.
            var d = Open();
            Assert.Equal(new[] { Dialog_Settings.GENERAL_TAB, Dialog_Settings.DISPLAY_TAB },
                d.TabIds.Take(2));
            Assert.Equal(SettingsPages.All.Select(pg => "page:" + pg.Id), d.TabIds.Skip(2));
            d.ShowTab("page:aa_test");
            Assert.Equal("page:aa_test", d.CurrentTab);
        }
        finally
        {
            // The page list outlives the world, so the pages are removed even when an assertion
            // fails. Otherwise they would appear as tabs in later tests.
            SettingsPages.Unregister("zz_test");
            SettingsPages.Unregister("aa_test");
        }
    }
}
