/*
 * Builds each registered settings page once, all in the same area of one panel, with a tab button
 * for each. Switching tabs only changes which page is active, so the pages are not rebuilt.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.UI;

/// <summary>
/// "s_dev_settings_pages": the registered settings pages on one panel with a tab each, to look at and try
/// them without the settings dialog. SETTINGS_PAGE picks the tab shown first (a page id).
/// </summary>
public static class SettingsPagesPreview
{
    public const string SceneId = "s_dev_settings_pages";

    public static void Register() => Scenes.Register(SceneId, Build);

    public static void Build(Scene scene)
    {
        GameBoot.RegisterAll();
        var canvas = UiBuild.Canvas(SceneId, 50);
        var back = UiBuild.Image(canvas.transform, "Backdrop", Color.Hex("#2B2118"));
        back.rectTransform.Fill();
        var panel = HouseStyle.Panel(canvas.transform, "Panel");
        panel.rectTransform.Place(Anchors.Center, Vector2.Zero, new Vector2(760, 680));
        var pages = new List<GameObject>();
        var all = SettingsPages.All;
        for (int i = 0; i < all.Count; i++)
        {
            var page = RectTransform.Create(all[i].Id, panel.transform);
            page.Fill(12, 70, 12, 12);
            all[i].Build(page.transform);
            pages.Add(page.gameObject);
            // The lambda needs its own copy: a for loop shares one i, so each tab would otherwise
            // pass the final count and hide all the pages.
            int index = i;
            var tab = HouseStyle.Button(panel.transform, "", () => Show(pages, index), UiTheme.Button, "Tab-" + all[i].Id).Localise(all[i].TitleTerm);
            // Tabs are 190 wide, 200 apart: the third ends at 606, and a fourth would end at 806,
            // beyond the 760 panel.
            tab.GetComponent<RectTransform>()!.Place(Anchors.TopLeft, new Vector2(16 + i * 200, -12), new Vector2(190, 50));
        }
        var first = Environment.GetEnvironmentVariable("SETTINGS_PAGE");
        // An unset or unknown id gives -1, which becomes the first page.
        int shown = Math.Max(0, all.ToList().FindIndex(p => p.Id == first));
        if (pages.Count > 0) Show(pages, shown);
    }

    private static void Show(List<GameObject> pages, int index)
    {
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == index);
    }
}
