/// <summary>Refreshes the top bar from anywhere; does nothing when there is none.</summary>
public static class TopBarHelper
{
    public static void UpdateInstant() => Overlay_TopBar.Instance?.UpdateAll(true);
    public static void UpdateAnimated() => Overlay_TopBar.Instance?.UpdateAll(false);
    public static void UpdateCurrencyAnimated() => Overlay_TopBar.Instance?.UpdateCurrency(false);
}
