using System.Numerics;
using Engine;
using TQ;
using TQ.SceneManager;
using TQ.Social;

/// <summary>
/// The scene that holds the game's single managers for the whole run. It is never unloaded. Its children
/// carry the game-wide components; what each one is set to lives here, in <see cref="Build"/>.
/// </summary>
public sealed class Scene_Global : PersistentScene
{
    public const string SceneId = "s_global";

    private static Scene_Global? s_instance;
    public static Scene_Global? Instance => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    protected override void Awake()
    {
        base.Awake();
        s_instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public static void Register() => Templates.Register(SceneId, Build);

    /// <summary>Creates the global scene unless it exists; it survives every scene change.</summary>
    public static Scene_Global Create()
    {
        if (Instance is { } existing) return existing;
        var go = Templates.Instantiate(SceneId, Vector3.Zero, Quaternion.Identity)!;
        GameObject.DontDestroyOnLoad(go);
        return go.GetComponent<Scene_Global>()!;
    }

    // The template builds the object inactive, so every component below exists before any of them wakes.
    private static void Build(GameObject root)
    {
        root.AddComponent<SceneController>();
        root.AddComponent<Scene_Global>();

        // One child per manager; the order is the order they wake in. The machine's class comes first,
        // so everything built after it is built for it.
        Add<TQ.FeatureSupport.FeatureSupport>(root, "FeatureSupport").m_deviceProfiles = DeviceProfilesDef.LoadProfiles();
        Add<EventDispatcher>(root, "EventDispatcher");
        Add<LocalisationManager>(root, "LocalisationManager");
        Add<GoogleGamesManager>(root, "GoogleGamesManager").m_leaderboardID = GPGSIds.leaderboard_survived_days;
        Add<GameDataMain>(root, "GameDataMain");
        Add<ZonesManager>(root, "ZonesManager");
        Add<QuestsManager>(root, "QuestsManager");
        Add<AchievementsManager>(root, "AchievementsManager");
        Add<StoreManager>(root, "StoreManager");
        Add<PadMenus>(root, "PadMenus");
    }

    private static T Add<T>(GameObject root, string name) where T : Component, new() =>
        new GameObject(name, root.transform).AddComponent<T>();
}
