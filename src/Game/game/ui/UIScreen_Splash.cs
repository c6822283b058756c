using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The splash screen ("s_splash_screen"): the game's name while the game data loads. When the data is in,
/// it prepares the loading step into the current zone's camp (today's start screen until camps exist).
/// The back key does nothing here.
/// </summary>
public sealed class UIScreen_Splash : UIScreen
{
    public const string SceneId = "s_splash_screen";
    public const int SortingOrder = 900;

    internal ShowLoadingScene? m_showLoadingScene;
    /// <summary>The first scene asked for on the command line, or null for the camp.</summary>
    internal string? m_firstScene;

    public ShowLoadingScene? Step => m_showLoadingScene;

    public static UIScreen_Splash? Current { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Current = this;
    }

    protected override void OnDestroy() { if (Current == this) Current = null; }

    public static void Register() => Scenes.Register(SceneId, _ => Build());

    public override void OnKeyBack() { }

    public override void OnShowStart()
    {
        base.OnShowStart();
        // The zone's picture is taken while the splash covers the screen, ready for the loading screen.
        ZonePictures.Request(CurrentZone.Get());
    }

    /// <summary>The game data is loaded: the step into the camp is prepared.</summary>
    public void OnGameDataLoaded() => LoadCurrentZoneCampScene();

    public void LoadCurrentZoneCampScene()
    {
        var step = m_showLoadingScene;
        if (step == null) return;
        var camp = string.IsNullOrEmpty(m_firstScene) ? CurrentZone.Get().CampSceneID : "";
        // A zone whose camp has no scene yet opens the start screen instead.
        if (!string.IsNullOrEmpty(camp) && Scenes.IsRegistered(camp))
        {
            step.AddSceneToLoad(camp);
            step.AddSceneToShow(camp);
            step.MainActiveScene = camp;
            return;
        }
        // No camp yet: the start screen and what comes with it.
        var first = GameBoot.FirstStep(m_firstScene, GameBoot.IsNewGame(GameDataMain.PlayerData));
        foreach (var name in first.ScenesToLoad) step.AddSceneToLoad(name);
        foreach (var name in first.ScenesToShow) step.AddSceneToShow(name);
        step.MainActiveScene = first.MainActiveScene;
    }

    private void Leave()
    {
        if (isDestroyed) return;
        Close();
        Manager.UnloadScene(SceneId);
    }

    public static UIScreen_Splash Build()
    {
        var splash = SceneRoots.CreateScreen<UIScreen_Splash>(SceneId, SortingOrder);
        var root = splash.transform;
        splash.m_showLoadingScene = splash.gameObject.AddComponent<ShowLoadingScene>();
        // Gone once the step is done: hidden at once under the closing loading screen, then unloaded.
        splash.m_showLoadingScene.m_onFinishedLoading.Add(splash.Leave);

        UiBuild.Image(root, "Backdrop", UiTheme.WoodDark).rectTransform.Fill();
        var band = UiBuild.Image(root, "Band", UiTheme.Wood);
        band.rectTransform.Place(Anchors.Center, new Vector2(0, 30), new Vector2(4000, 220));
        band.outlineColor = UiTheme.GoldDim;
        band.outlineWidth = UiTheme.EdgeWidth;

        var title = HouseStyle.Label(root, "", 96, TextAnchor.MiddleCenter, UiTheme.Gold, bold: true, name: "Title").Localise("SCREEN_SPLASH_TITLE");
        title.rectTransform.Place(Anchors.Center, new Vector2(0, 60), new Vector2(1000, 120));
        title.effect = TextEffect.Shadow;
        var subtitle = HouseStyle.Label(root, "", UiTheme.BodySize + 6, TextAnchor.MiddleCenter, UiTheme.Parchment, name: "Subtitle").Localise("SCREEN_SPLASH_SUBTITLE");
        subtitle.rectTransform.Place(Anchors.Center, new Vector2(0, -20), new Vector2(1000, 44));
        var caption = HouseStyle.Label(root, "", UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.ParchmentDark, name: "Caption").Localise("SCREEN_SPLASH_CAPTION");
        caption.rectTransform.Place(Anchors.Bottom, new Vector2(0, 70), new Vector2(800, 34));
        return splash;
    }

}
