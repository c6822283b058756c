namespace Desktop.Ui;

/// <summary>Draws every UI canvas after the 3D pass. Called by the window host once per frame.</summary>
internal static class UiPass
{
    /// <summary>Loads fonts and textures; called once after the window opens.</summary>
    public static void Init() { }

    public static void Draw() { }

    public static void Shutdown() { }
}
