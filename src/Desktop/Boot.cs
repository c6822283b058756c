using Engine;

namespace Desktop;

/// <summary>Starts the game; shared by the window and headless runs.</summary>
internal static class Boot
{
    /// <summary>The scene the game starts in until its own boot scene exists.</summary>
    public const string DefaultScene = GameBoot.FIRST_SCENE;

    public static void RegisterScenes()
    {
        GameBoot.RegisterAll();
        RegisterTools();
    }

    /// <summary>The developer tools' scenes; the game's own are registered by its boot.</summary>
    private static void RegisterTools()
    {
        DevScenes.Register();
        Ui.UiDemo.Register();
    }

    /// <summary>Why the named first scene cannot open (with the scenes that can); null when it can or none is named.</summary>
    public static string? CheckScene(string? name)
    {
        if (name == null) return null;
        RegisterScenes();
        if (Scenes.IsRegistered(name)) return null;
        var names = Scenes.RegisteredNames.OrderBy(n => n, StringComparer.Ordinal);
        return $"no scene is registered under '{name}'; the scenes are: {string.Join(", ", names)}";
    }

    /// <summary>A loadout asked for on the command line fills the battle's slots for this run.</summary>
    public static void ApplyLoadout(Options options)
    {
        if (options.Loadout == FullLoadout.NAME) FullLoadout.Install();
    }

    public static void Start(Options options)
    {
        RegisterTools();
        if (options.DeviceClass != null) TQ.FeatureSupport.FeatureSupport.ForcedDeviceType = Enum.Parse<TQ.FeatureSupport.EDeviceType>(options.DeviceClass);
        if (options.Speed is { } speed) BattleSpeed.Set(speed);
        ApplyLoadout(options);
        if (options.Scene != null && !Scenes.IsRegistered(options.Scene))
        {
            GameBoot.RegisterAll();
            if (!Scenes.IsRegistered(options.Scene)) Log.Error($"[Boot] no scene is registered under '{options.Scene}'");
        }
        GameBoot.Start(options.Scene);
    }
}
