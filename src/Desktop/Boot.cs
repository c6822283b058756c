using Engine;

namespace Desktop;

/// <summary>Registers the scenes and loads the first one; shared by the window and headless runs.</summary>
internal static class Boot
{
    /// <summary>The scene the game starts in until its own boot scene exists.</summary>
    public const string DefaultScene = BattleStartScreen.SCENE_NAME;

    public static void RegisterScenes()
    {
        ShowcaseScene.Register();
        BattleScenes.Register();
    }

    public static void Start(Options options)
    {
        RegisterScenes();
        var name = options.Scene ?? DefaultScene;
        if (!Scenes.IsRegistered(name)) Log.Error($"[Boot] no scene is registered under '{name}'");
        Scenes.LoadAsync(name);
    }
}
