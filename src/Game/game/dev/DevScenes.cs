using Engine;

/// <summary>
/// The developer tools' scenes, registered by the hosts beside the game's own: the showcase and the art
/// preview.
/// </summary>
public static class DevScenes
{
    public static void Register()
    {
        ShowcaseScene.Register();
        Art.ArtPreviewScene.Register();
        ZoneShowcase.Register();
        SettingsPagesPreview.Register();
        DialogPreviewScene.Register();
    }
}
