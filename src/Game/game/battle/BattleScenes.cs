using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Registers the battle's templates and scenes, and holds the battlefield's tunable values in one place.
/// </summary>
public static class BattleScenes
{
    // ---- the day's budget ----
    /// <summary>
    /// Difficulty budget per day. Day 1 is six of the weakest kinds one at a time; the budget grows by
    /// two or three a day while the level tables bring in stronger kinds (wolves from day 4, orcs from
    /// day 6, trolls from day 11, ogres from day 19), then by six a day past day 20.
    /// </summary>
    public static readonly int[] DAY_SCORE = { 6, 8, 10, 13, 16, 19, 22, 26, 30, 34, 38, 43, 48, 53, 58, 64, 70, 76, 82, 88 };
    public const int SCORE_PER_DAY = 6;
    public const float DELAY_RESULTS_SCREEN = 2.0f;
    public const int CHANCE_TO_DROP_COIN = 30;
    public const int BOSS_SPAWNED_TIME = 60;

    // ---- the battlefield, in metres; the barricade stands at z = 0 and enemies come from larger z ----
    public static readonly Vector3 CameraPosition = new(0, 5.2f, -6.5f);
    public static readonly Vector3 CameraTarget = new(0, 0.9f, 14f);
    public const float CameraFov = 44f;
    public const float ZoomFov = 24f;
    public const float TargetLineZ = 1.3f;
    public static readonly Vector3 SpawnCenter = new(0, 0, 31f);
    public static readonly Vector3 SpawnExtents = new(6f, 0, 2f);
    public static readonly Vector3 BattlefieldCenter = new(0, 1f, 17f);
    public static readonly Vector3 BattlefieldSize = new(18f, 4f, 38f);
    /// <summary>The ranger stands on a wooden step behind the barricade, so the shoulders clear the planks.</summary>
    public static readonly Vector3 RangerPosition = new(-2.2f, 0.6f, -1.1f);

    private static bool s_registered;

    /// <summary>Every template and scene of the battle. Safe to call more than once.</summary>
    public static void Register()
    {
        BattleContent.Register();
        EnemyCatalog.Register();
        Templates.Register(BattleContent.HEADSHOT_INDICATOR, BuildHeadshotIndicator);
        Scenes.Register(Scene_Gameplay.SCENE_NAME, BuildBattlefield);
        Scenes.Register(UIScreen_Gameplay.SCENE_NAME, BuildGameplayScreen);
        Scenes.Register(Dialog_PauseMenu.SCENE_NAME, BuildPauseDialog);
        Scenes.Register(BattleStartScreen.SCENE_NAME, scene => { GameServicesHost.EnsureLoaded(); BattleStartScreen.Build(scene); });
        Scenes.Register(BattleResults.SCENE_NAME, BattleResults.Build);
        if (!Scenes.IsRegistered(ShowcaseScene.SceneId)) ShowcaseScene.Register();
        s_registered = true;
    }

    public static bool IsRegistered => s_registered;

    // ---- the battlefield ----

    private static void BuildBattlefield(Scene scene)
    {
        RenderSettings.ResetToDefaults();
        var root = new GameObject(Scene_Gameplay.SCENE_NAME);
        root.SetActive(false);
        var world = root.transform;
        var controller = root.AddComponent<Scene_Gameplay>();

        var camGo = new GameObject("Main Camera", world) { tag = Camera.MainCameraTag };
        camGo.transform.position = CameraPosition;
        camGo.transform.LookAt(CameraTarget);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = CameraFov;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 260f;
        var gameplayCamera = camGo.AddComponent<GameplayCamera>();

        var sun = new GameObject("Sun", world);
        sun.transform.rotation = MathUtil.LookRotation(RenderSettings.defaultSunDirection, Vector3.UnitY);
        sun.AddComponent<Light>();

        var ground = new GameObject("Ground", world);
        ground.AddComponent<MeshRenderer>().mesh = PropKit.Ground(halfWidth: 70f, zNear: -20f, zFar: 190f, cell: 3f, pathNear: 7f, pathFar: 18f, flatHalfWidth: 13f, seed: 11);
        var floor = new GameObject("Floor", ground.transform);
        floor.transform.localPosition = new Vector3(0, -0.5f, 60f);
        floor.AddComponent<BoxCollider>().size = new Vector3(140f, 1f, 220f);
        PlaceProps(world);

        var barricadeOrigin = new GameObject("BarricadeOrigin", world).transform;
        var target = new GameObject("TargetLine", world).transform;
        target.localPosition = new Vector3(0, 0, TargetLineZ);

        var area = new GameObject("BattlefieldArea", world) { layer = LayerMask.IgnoreRaycast };
        area.transform.localPosition = BattlefieldCenter;
        var areaBox = area.AddComponent<BoxCollider>();
        areaBox.size = BattlefieldSize;
        areaBox.enabled = false; // only its bounds are read: the battlefield limits

        var player = BuildRanger(world, cam);

        var spawnerGo = new GameObject("EnemySpawner", world);
        spawnerGo.transform.localPosition = SpawnCenter;
        var spawner = spawnerGo.AddComponent<EnemySpawner>();
        spawner.m_targetPosition = target;
        spawner.m_spawnAreaCenter = SpawnCenter;
        spawner.m_spawnAreaExtents = SpawnExtents;
        spawner.m_bossSpawnedTime = BOSS_SPAWNED_TIME;

        var attacks = new GameObject("AttacksManager", world).AddComponent<AttacksManager>();
        attacks.m_headShotIndicatorTemplate = Templates.Get(BattleContent.HEADSHOT_INDICATOR);
        var loots = new GameObject("LootsManager", world).AddComponent<LootsManager>();
        loots.m_chanceToDropSoftCurrency = CHANCE_TO_DROP_COIN;
        loots.m_softCurrencyLoot = Templates.Get(BattleContent.COIN);
        var generator = new GameObject("LevelDataGenerator", world).AddComponent<LevelDataGenerator>();

        controller.m_player = player;
        controller.m_barricadeOrigin = barricadeOrigin;

        // The controller comes last, so every participant is awake when it prepares the day.
        var gmGo = new GameObject("GameManager", world);
        var gm = gmGo.AddComponent<GameManager>();
        gm.m_dayScore = DAY_SCORE;
        gm.m_scorePerDay = SCORE_PER_DAY;
        gm.m_delayResultsScreen = DELAY_RESULTS_SCREEN;
        gm.m_player = player;
        gm.m_levelDataGenerator = generator;
        gm.m_mainCamera = gameplayCamera;
        gm.m_battlefieldArea = areaBox;
        gm.m_enemySpawner = spawner;
        gm.m_attacksManager = attacks;
        gm.m_lootsManager = loots;
        gm.m_uiCanvas = UIScreen_Gameplay.Current?.m_battleCanvas;
        gm.m_zoneEnemies = EnemyCatalog.Prototypes;
        gm.m_onGameSuccess.Add(BattleFlow.OnDayEnded);
        gm.m_onGameFailed.Add(BattleFlow.OnDayEnded);
        gm.m_onGameRestart.Add(controller.ReloadGameplayScene);
        gm.m_onGameQuit.Add(BattleFlow.OpenStartScreen);
        if (UIScreen_Gameplay.Current is { } screen) screen.Bind(gm, attacks, cam);

        root.SetActive(true);
    }

    private static Player BuildRanger(Transform world, Camera cam)
    {
        var step = PropKit.Place(Primitives.cube, "Step", world, new Vector3(RangerPosition.X, RangerPosition.Y * 0.5f, RangerPosition.Z), 0, 1f, PropKit.Wood);
        step.transform.localScale = new Vector3(1.6f, RangerPosition.Y, 1.3f);
        var go = new GameObject("Player", world) { tag = "Player" };
        go.transform.localPosition = RangerPosition;
        var player = go.AddComponent<Player>();
        var input = go.AddComponent<PlayerInput>();
        player.m_playerInput = input;

        var rig = FigureKit.Build(RangerFigure.Spec, go.transform, Vector3.Zero);
        rig.gameObject.name = "Ranger";
        var anim = rig.gameObject.AddComponent<Animation>();
        anim.playAutomatically = false;
        var shoot = new RangerShootAnimation(anim);

        var armL = rig.Find("ArmL")!;
        var hand = new GameObject("BowHand", armL);
        hand.transform.localPosition = new Vector3(0, -0.56f, 0.04f);
        hand.transform.localRotation = MathUtil.Euler(90, 0, 0); // the bow stands upright while the arm points ahead
        player.m_weaponAttachment = hand.transform;

        var nock = new GameObject("Nock", hand.transform);
        nock.transform.localPosition = new Vector3(0, 0.02f, 0.05f);
        nock.transform.localRotation = MathUtil.Euler(-90, 0, 0);
        var origin = new GameObject("ArrowOrigin", rig.Find("Torso")!);
        origin.transform.localPosition = new Vector3(-0.15f, 0.55f, 0.6f);

        input.m_camera = cam;
        input.m_projectile = Templates.Get(BattleContent.ARROW);
        input.m_projectileAttachment = nock.transform;
        input.m_projectileOrigin = origin.transform;
        input.m_ignoreLayers = LayerMask.FromLayer(BattleLayers.PlayerAttack) | LayerMask.FromLayer(LayerMask.IgnoreRaycast);
        input.m_bodyManipulator = rig.Find("Torso");
        input.m_bodyRotationSpeed = 0.08f;
        input.m_delayActivationTime = 0.3f;
        input.m_fovZoomIn = ZoomFov;
        input.m_rotationZoomIn = MathUtil.ToEuler(MathUtil.LookRotation(new Vector3(0, 0.8f, 26f) - CameraPosition, Vector3.UnitY));
        input.m_zoomInDuration = 0.22f;
        input.m_zoomOutDuration = 0.22f;
        input.m_shoot1Anim = shoot;
        input.m_onShoot.Add(shoot.Restart);
        player.m_onStart.Add(shoot.Restart);
        return player;
    }

    private static void PlaceProps(Transform world)
    {
        var props = new GameObject("Props", world).transform;
        for (int i = 0; i < 64; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (14.5f + PropKit.Hash(i, 10, 8) * 34f);
            float z = -6f + PropKit.Hash(i, 11, 8) * 150f;
            if (MathF.Abs(x) < 19f && z < 6f) continue; // keep the view past the barricade open
            bool pine = PropKit.Hash(i, 12, 8) < 0.6f;
            float s = 0.8f + PropKit.Hash(i, 13, 8) * 0.6f;
            var tint = Color.Lerp(Color.White, Color.Hex("#D8E0C0"), PropKit.Hash(i, 14, 8));
            PropKit.Place(pine ? PropKit.Pine : PropKit.RoundTree, pine ? "Pine" : "Tree", props,
                new Vector3(x, 0, z), PropKit.Hash(i, 15, 8) * 360f, s, tint, shadow: true);
        }
        var rocks = PropKit.Rocks;
        for (int i = 0; i < 22; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (10.5f + PropKit.Hash(i, 30, 8) * 20f);
            float z = 2f + PropKit.Hash(i, 31, 8) * 80f;
            float s = 0.35f + PropKit.Hash(i, 32, 8) * (MathF.Abs(x) > 16 ? 1.4f : 0.5f);
            PropKit.Place(rocks[i % rocks.Count], "Rock", props, new Vector3(x, 0, z), PropKit.Hash(i, 33, 8) * 360f, s, shadow: true);
        }
        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (10f + PropKit.Hash(i, 20, 8) * 8f);
            float z = 4f + PropKit.Hash(i, 21, 8) * 60f;
            PropKit.Place(PropKit.Bush, "Bush", props, new Vector3(x, 0, z), PropKit.Hash(i, 22, 8) * 360f, 0.8f + PropKit.Hash(i, 23, 8) * 0.7f, shadow: true);
        }
    }

    // ---- the battle screen ----

    private static void BuildGameplayScreen(Scene scene)
    {
        var canvas = UiBuild.Canvas(UIScreen_Gameplay.SCENE_NAME, 5);
        var root = canvas.gameObject;
        root.SetActive(false);
        var screen = root.AddComponent<UIScreen_Gameplay>();
        var hud = root.AddComponent<PlayerHUD>();
        screen.m_playerHUD = hud;

        // Floating marks (health bars, headshots, damage numbers) sit under the bars and buttons.
        var marks = RectTransform.Create("BattleCanvas", root.transform).Fill();
        screen.m_battleCanvas = marks;
        screen.m_damageNumbers = DamageNumbers.Create(root.transform);

        var bars = UiBuild.Panel(root.transform, "Bars");
        bars.rectTransform.Place(Anchors.TopLeft, new Vector2(20, -20), new Vector2(340, 92));
        hud.m_healthBar = Bar(bars.transform, "Health", -16, 30, Color.Hex("#D8322A"));
        hud.m_healthText = UiBuild.Label(hud.m_healthBar.transform.parent!, "", 20, TextAnchor.MiddleCenter, UiTheme.TextLight, bold: true, name: "HealthText");
        hud.m_healthText.effect = TextEffect.Outline;
        hud.m_manaBar = Bar(bars.transform, "Mana", -54, 20, Color.Hex("#3C7FD8"));

        var boss = UiBuild.Panel(root.transform, "BossBar");
        boss.rectTransform.Place(Anchors.Top, new Vector2(0, -20), new Vector2(520, 48));
        hud.m_bossHealthbarImage = Bar(boss.transform, "BossHealth", -10, 28, Color.Hex("#B0208A"));
        hud.m_bossHealthbarGroup = boss.gameObject;

        var pause = UiBuild.Button(root.transform, "II", screen.PauseGame, UiTheme.Button, "Pause");
        pause.GetComponent<RectTransform>()!.Place(Anchors.TopRight, new Vector2(-20, -20), new Vector2(72, 72));
        screen.m_zoomIn1 = ZoomButton(root.transform, "Zoom1", new Vector2(-24, 150), hud.ZoomInButton1Pressed, hud.ZoomOutButton1Pressed);
        screen.m_zoomIn2 = ZoomButton(root.transform, "Zoom2", new Vector2(24, 150), hud.ZoomInButton2Pressed, hud.ZoomOutButton2Pressed, left: true);
        root.SetActive(true);
    }

    private static Image Bar(Transform parent, string name, float y, float height, Color fill)
    {
        var back = UiBuild.Image(parent, name + "Back", new Color(0.1f, 0.07f, 0.05f, 0.9f));
        back.rectTransform.Place(Anchors.Top, new Vector2(0, y), new Vector2(300, height));
        back.cornerRadius = 6;
        var img = UiBuild.Image(back.transform, name, fill);
        img.rectTransform.Fill(3, 3, 3, 3);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.cornerRadius = 4;
        return img;
    }

    private static HoldButton ZoomButton(Transform parent, string name, Vector2 position, Action down, Action up, bool left = false)
    {
        var b = UiBuild.Button(parent, "Zoom", null, UiTheme.Button, name);
        var rt = b.GetComponent<RectTransform>()!;
        rt.Place(left ? Anchors.BottomLeft : Anchors.BottomRight, position, new Vector2(120, 120));
        var hold = b.gameObject.AddComponent<HoldButton>();
        hold.onDown = down;
        hold.onUp = up;
        return hold;
    }

    private static void BuildHeadshotIndicator(GameObject go)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.Place(Anchors.Center, Vector2.Zero, new Vector2(220, 44));
        var t = UiBuild.Label(go.transform, "HEADSHOT!", 30, TextAnchor.MiddleCenter, Color.Hex("#FFD23F"), bold: true, name: "Label");
        t.effect = TextEffect.Outline;
        t.effectColor = new Color(0.25f, 0.1f, 0f, 0.95f);
        var ind = go.AddComponent<EnemyStatusIndicator>();
        ind.m_rectTransform = rt;
        ind.m_positionOffsetY = 56f;
        ind.m_positionDistanceMultiplierY = 80f;
        ind.m_scaleMultiplier = 1.5f;
        ind.m_lifetime = 0.8f;
    }

    // ---- the pause dialog ----

    private static void BuildPauseDialog(Scene scene)
    {
        var canvas = UiBuild.Canvas(Dialog_PauseMenu.SCENE_NAME, 40);
        var root = canvas.gameObject;
        root.SetActive(false);
        var dialog = root.AddComponent<Dialog_PauseMenu>();
        var dim = UiBuild.Image(root.transform, "Dim", new Color(0, 0, 0, 0.45f));
        dim.rectTransform.Fill();
        var panel = UiBuild.Panel(root.transform, "Panel");
        panel.rectTransform.Place(Anchors.Center, Vector2.Zero, new Vector2(420, 400));
        var title = UiBuild.Label(panel.transform, "Paused", 44, TextAnchor.UpperCenter, UiTheme.Gold, bold: true, name: "Title");
        title.rectTransform.Place(Anchors.Top, new Vector2(0, -22), new Vector2(380, 60));
        var resume = UiBuild.Button(panel.transform, "Resume", () => dialog.Close(), UiTheme.ButtonGreen, "Resume");
        resume.GetComponent<RectTransform>()!.Place(Anchors.Top, new Vector2(0, -110), new Vector2(300, 66));
        var restart = UiBuild.Button(panel.transform, "Restart day", dialog.RestartGame, UiTheme.Button, "Restart");
        restart.GetComponent<RectTransform>()!.Place(Anchors.Top, new Vector2(0, -196), new Vector2(300, 66));
        var quit = UiBuild.Button(panel.transform, "Leave battle", dialog.QuitGame, UiTheme.ButtonRed, "Quit");
        quit.GetComponent<RectTransform>()!.Place(Anchors.Top, new Vector2(0, -282), new Vector2(300, 66));
        root.SetActive(true);
    }
}
