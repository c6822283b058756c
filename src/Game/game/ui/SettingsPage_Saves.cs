/*
 * Exports the progress to a time-stamped file and imports a listed one after two presses on its
 * button. Refresh rereads the folders into m_listed and redraws the buttons; button i always
 * stands for m_listed[i], and ImportPressed relies on that shared index. Results and the
 * confirmation prompt go to the status line, which Refresh leaves alone.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using TQ.Save;
using TQ.UI;

/// <summary>
/// The settings page "saves": export the progress to one file, and import one of the exports found in the
/// data folder's "exports" folder (a second press confirms, since it replaces the progress).
/// </summary>
public class SettingsPage_Saves : Component
{
    public const string PAGE_ID = "saves";
    public const string EXPORTS_FOLDER = "exports";
    /// <summary>
    /// Caps the list and also sets how many buttons Build makes, so each listed file has a button.
    /// </summary>
    private const int LISTED = 4;

    internal Text? m_status;
    internal readonly List<Button> m_importButtons = new();
    internal readonly List<string> m_listed = new();
    /// <summary>
    /// Index of the button waiting for its second press, or -1 for none.
    /// </summary>
    private int m_armed = -1;

    public static void Register() => SettingsPages.Register(PAGE_ID, "SETTINGS_PAGE_SAVES", 30, Build);

    public static string ExportsDirectory => Path.Combine(Paths.DataDirectory, EXPORTS_FOLDER);

    /// <summary>The exports to offer, newest first: those in the exports folder and the kept pre-import states.</summary>
    internal static List<string> Offered()
    {
        var found = new List<string>();
        void Add(string dir, string pattern)
        {
            // A missing or unreadable folder adds nothing, and the other folder is still listed.
            try { if (Directory.Exists(dir)) found.AddRange(Directory.GetFiles(dir, pattern)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        Add(ExportsDirectory, "*.json");
        Add(Paths.DataDirectory, SaveTransfer.BEFORE_IMPORT_PREFIX + "*.json");
        // Both folders are sorted together before the cut: three exports and two pre-import files
        // leave out the oldest of the five. A file whose time fails with an IOException sorts
        // last.
        return found.OrderByDescending(f => { try { return File.GetLastWriteTimeUtc(f); } catch (IOException) { return DateTime.MinValue; } })
            .Take(LISTED).ToList();
    }

    public void ExportNow()
    {
        GameDataMain.Instance?.SaveGameData(); // the export holds the game as it is now
        // The ".json" ending is what Offered searches for, so the new export can appear in the
        // list.
        var name = "palisade-progress-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".json";
        Show(SaveTransfer.Export(Path.Combine(ExportsDirectory, name), GameDataMain.TRANSFER_FILES));
        Refresh();
    }

    /// <summary>
    /// With nothing armed, pressing 2 arms 2; pressing 0 then only moves the arming to 0, and
    /// pressing 0 again imports.
    /// </summary>
    public void ImportPressed(int index)
    {
        if (index < 0 || index >= m_listed.Count) return;
        if (m_armed != index)
        {
            m_armed = index;
            Refresh();
            if (m_status != null) LocalisedText.Of(m_status).SetFormat("SAVES_IMPORT_CONFIRM", Path.GetFileName(m_listed[index]));
            return;
        }
        // Disarmed whatever the import returns, so another import takes two presses again.
        m_armed = -1;
        Show(SaveTransfer.Import(m_listed[index], GameDataMain.TRANSFER_FILES));
        Refresh();
    }

    private void Show(SaveTransfer.Result r)
    {
        if (m_status == null) return;
        LocalisedText.Of(m_status).SetFormat(r.Term, r.Args);
        m_status.color = r.Ok ? UiTheme.TextLight : UiTheme.Gold;
    }

    internal void Refresh()
    {
        m_listed.Clear();
        m_listed.AddRange(Offered());
        for (int i = 0; i < m_importButtons.Count; i++)
        {
            var b = m_importButtons[i];
            bool has = i < m_listed.Count;
            b.gameObject.SetActive(has);
            if (!has) continue;
            LocalisedText.Of(SettingsPageKit.LabelOf(b)).SetFormat(i == m_armed ? "SAVES_IMPORT_PRESS_AGAIN" : "SAVES_IMPORT_FILE", Path.GetFileName(m_listed[i]));
            b.GetComponent<Image>()!.color = i == m_armed ? UiTheme.ButtonRed : UiTheme.Button;
        }
    }

    /// <summary>
    /// Showing the page again drops a half-made confirmation.
    /// </summary>
    protected override void OnEnable() { m_armed = -1; Refresh(); }

    public static void Build(Transform page)
    {
        var kit = new SettingsPageKit(page);
        var self = page.gameObject.AddComponent<SettingsPage_Saves>();
        kit.Note("SAVES_ABOUT", 2);
        kit.Wide("SAVES_EXPORT", self.ExportNow, UiTheme.ButtonGreen);
        kit.Note("SAVES_FOLDER", 2, ExportsDirectory);
        for (int i = 0; i < LISTED; i++)
        {
            // The lambda needs its own copy: i is shared by all passes and ends at 4, an index
            // ImportPressed rejects.
            int index = i;
            var b = kit.Wide("SAVES_IMPORT_FILE", () => self.ImportPressed(index));
            self.m_importButtons.Add(b);
        }
        self.m_status = kit.Note("SAVES_STATUS_READY", 3);
        self.Refresh();
    }
}
