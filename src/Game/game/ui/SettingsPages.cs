using Engine;

/// <summary>
/// Pages of the settings dialog that features bring (controls, accessibility, saves): each registers its
/// page once at start, and the dialog shows one tab per page in order after its own.
/// </summary>
public static class SettingsPages
{
    /// <summary>A page: its id, the term of its tab title, its place among the tabs, and its builder.</summary>
    public readonly record struct Page(string Id, string TitleTerm, int Order, Action<Transform> Build);

    private static readonly List<Page> s_pages = new();

    /// <summary>The registered pages in tab order.</summary>
    public static IReadOnlyList<Page> All => s_pages;

    /// <summary>Adds a page, or replaces the one with the same id.</summary>
    public static void Register(string id, string titleTerm, int order, Action<Transform> build)
    {
        s_pages.RemoveAll(p => p.Id == id);
        s_pages.Add(new Page(id, titleTerm, order, build));
        s_pages.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Id, b.Id));
    }

    /// <summary>Takes a page away (a feature that is switched off); false when there was none.</summary>
    public static bool Unregister(string id) => s_pages.RemoveAll(p => p.Id == id) > 0;
}
