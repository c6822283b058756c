using Engine;

/// <summary>
/// The developer tools' scenes, registered by the hosts beside the game's own: the showcase, the art
/// preview, and the showcase's meadow as the backdrop of the start screen until the game has its own.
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
        Scenes.Register(BattleFlow.BACKDROP_SCENE, ShowcaseScene.BuildBackdrop);
    }
}
