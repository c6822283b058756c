using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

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

    /// <summary>Field of view when zoomed in (the normal one is the battlefield camera's).</summary>
    public const float ZoomFov = 26f;

    /// <summary>
    /// Share of the view's width kept clear at each side of the attack line: the barricade's end posts and
    /// the zoom buttons stand there. Enemies walk straight, so the spawn box is narrowed to match.
    /// </summary>
    public const float ATTACK_LINE_VIEW_MARGIN = 0.12f;
    /// <summary>The screen shape the attack line is laid out for: the reference one (wider screens see more at the sides).</summary>
    public const float LAYOUT_ASPECT = 16f / 9f;
    /// <summary>Height of the tallest common enemy's head above its feet, kept in view with the feet.</summary>
    private const float ENEMY_HEAD_HEIGHT = 1.6f;

    /// <summary>
    /// The span of x on the attack line (depth <paramref name="lineZ"/>) whose enemies, feet to head, stay inside
    /// the camera's view on the reference screen, clear of the margin at each side.
    /// </summary>
    internal static (float min, float max) VisibleAttackLine(Camera camera, float lineZ)
    {
        var t = camera.transform;
        var viewProj = Camera.ViewMatrix(t.position, t.rotation)
            * Camera.PerspectiveMatrix(camera.fieldOfView, LAYOUT_ASPECT, camera.nearClipPlane, camera.farClipPlane);
        float ViewX(float x, float y)
        {
            var clip = Vector4.Transform(new Vector4(x, y, lineZ, 1f), viewProj);
            return (clip.X / clip.W + 1f) * 0.5f;
        }
        // Both heights must be inside: the nearer one to the edge decides.
        float Inside(float x, bool left) => left ? MathF.Min(ViewX(x, 0), ViewX(x, ENEMY_HEAD_HEIGHT)) : MathF.Max(ViewX(x, 0), ViewX(x, ENEMY_HEAD_HEIGHT));
        float Solve(float target, bool left)
        {
            float lo = -60f, hi = 60f; // the view's x grows with x along the line
            for (int i = 0; i < 40; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (Inside(mid, left) < target) lo = mid; else hi = mid;
            }
            return left ? hi : lo;
        }
        return (Solve(ATTACK_LINE_VIEW_MARGIN, true), Solve(1f - ATTACK_LINE_VIEW_MARGIN, false));
    }

    private static bool s_registered;

    /// <summary>Every template and scene of the battle. Safe to call more than once.</summary>
    public static void Register()
    {
        BattleContent.Register();
        EnemyCatalog.Register();
        DefenceLooks.Register();
        Templates.Register(BattleContent.HEADSHOT_INDICATOR, BuildHeadshotIndicator);
        Scenes.Register(Scene_Gameplay.SCENE_NAME, scene => BuildBattlefield(scene, ZoneCatalog.Starting));
        // Every zone's battlefield under its own scene id (the starting zone's is the battle's own).
        foreach (var zone in ZoneCatalog.All)
        {
            var z = zone;
            if (z.BattlefieldSceneID != Scene_Gameplay.SCENE_NAME) Scenes.Register(z.BattlefieldSceneID, scene => BuildBattlefield(scene, z));
        }
        Scenes.Register(UIScreen_Gameplay.SCENE_NAME, UIScreen_GameplayBuilder.Build);
        Scenes.Register(Dialog_PauseMenu.SCENE_NAME, Dialog_PauseMenuBuilder.Build);
        s_registered = true;
    }

    public static bool IsRegistered => s_registered;

    /// <summary>The battlefield scene of the current zone (the starting zone's without a zone manager).</summary>
    public static string CurrentBattlefieldSceneID
    {
        get
        {
            var id = ZonesManager.Instance?.CurrentZone?.BattlefieldSceneID;
            return id != null && Scenes.IsRegistered(id) ? id : Scene_Gameplay.SCENE_NAME;
        }
    }

    // ---- the battlefield ----

    private static void BuildBattlefield(Scene scene, ZoneDef? zone)
    {
        // The day plays the same however the camp was used before it (its figures and screens animate too).
        Animation.ResetPhases();
        var sceneId = zone?.BattlefieldSceneID ?? Scene_Gameplay.SCENE_NAME;
        // The day plays the same however the camp was used before it (its figures and screens animate too).
        Animation.ResetPhases();
        var controller = SceneRoots.Create<Scene_Gameplay>(sceneId);
        controller.m_currentBattlefieldSceneId = sceneId;
        var world = controller.transform;
        var field = BattlefieldBuilder.Build(world, new BattlefieldOptions { barricadeLevel = 0, seed = 3, look = zone?.Battlefield });

        var camGo = new GameObject("Main Camera", world) { tag = Camera.MainCameraTag };
        camGo.transform.position = field.cameraPosition;
        camGo.transform.LookAt(field.cameraTarget);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = field.cameraFieldOfView;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 260f;
        var gameplayCamera = camGo.AddComponent<GameplayCamera>();

        // The ground the arrows land on.
        var floor = new GameObject("Floor", world);
        floor.transform.localPosition = new Vector3(0, -0.5f, 60f);
        floor.AddComponent<BoxCollider>().size = new Vector3(160f, 1f, 240f);

        var target = new GameObject("TargetLine", world).transform;
        target.localPosition = new Vector3(0, 0, field.targetLineZ);

        var area = new GameObject("BattlefieldArea", world) { layer = LayerMask.IgnoreRaycast };
        var b = field.area;
        area.transform.localPosition = b.center;
        var areaBox = area.AddComponent<BoxCollider>();
        areaBox.size = b.size;
        areaBox.enabled = false; // only its bounds are read: the battlefield limits

        var player = BuildRanger(world, cam, field.rangerPosition);

        // The spawn box spans the lane, but no further than the attack line the camera shows.
        var (lineMin, lineMax) = VisibleAttackLine(cam, field.targetLineZ);
        float spawnMin = MathF.Max(field.spawnCenter.X - field.spawnSize.X * 0.5f, lineMin);
        float spawnMax = MathF.Min(field.spawnCenter.X + field.spawnSize.X * 0.5f, lineMax);
        var spawnerGo = new GameObject("EnemySpawner", world);
        spawnerGo.transform.localPosition = new Vector3((spawnMin + spawnMax) * 0.5f, field.spawnCenter.Y, field.spawnCenter.Z);
        var spawner = spawnerGo.AddComponent<EnemySpawner>();
        spawner.m_targetPosition = target;
        var box = spawnerGo.AddComponent<BoxCollider>();
        box.size = new Vector3(spawnMax - spawnMin, 0.1f, field.spawnSize.Z);
        box.enabled = false; // only its bounds are read: the spawn box
        spawner.m_bossSpawnedTime = BOSS_SPAWNED_TIME;

        var attacks = new GameObject("AttacksManager", world).AddComponent<AttacksManager>();
        attacks.m_headShotIndicatorTemplate = Templates.Get(BattleContent.HEADSHOT_INDICATOR);
        var loots = new GameObject("LootsManager", world).AddComponent<LootsManager>();
        loots.m_chanceToDropSoftCurrency = CHANCE_TO_DROP_COIN;
        loots.m_softCurrencyLoot = Templates.Get(BattleContent.COIN);
        var generator = new GameObject("LevelDataGenerator", world).AddComponent<LevelDataGenerator>();

        controller.m_player = player;
        controller.m_barricadeOrigin = field.barricadeAnchor;
        var transitions = new GameObject("Transitions", world);
        controller.m_showLoadingSceneMenu = transitions.AddComponent<ShowLoadingScene>();
        controller.m_showLoadingSceneGameplay = transitions.AddComponent<ShowLoadingScene>();

        // The controller wakes last, with every reference set, so the day is prepared on a whole scene.
        var gmGo = new GameObject("GameManager", world);
        gmGo.SetActive(false);
        var gm = gmGo.AddComponent<GameManager>();
        controller.m_gameManager = gm;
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
        // The day's kinds and boss are the current zone's, read when the day is prepared.
        gm.m_zoneEnemies = zone != null ? EnemyCatalog.PrototypesOf(zone.EnemyIDs) : EnemyCatalog.Prototypes;
        gm.m_zone = zone;
        if (zone != null) gm.m_defences = Defences.Build(world, zone);
        gm.m_onGameSuccess.Add(BattleFlow.OnDayEnded);
        gm.m_onGameFailed.Add(BattleFlow.OnDayEnded);
        gm.m_onGameRestart.Add(controller.ReloadGameplayScene);
        gm.m_onGameQuit.Add(controller.ShowMenu);
        if (UIScreen_Gameplay.Current is { } screen) screen.Bind(gm, attacks, cam);
        attacks.m_onEnemyDamaged += (enemy, lost, headshot, dodged) =>
        {
            if (!dodged) BattleSounds.PlayAt(TQ.Audio.GameSounds.ARROW_HIT_FLESH, enemy.BodyCenter);
        };
        WireMusic(world, camGo, field, gm, controller.m_showLoadingSceneGameplay);
        gmGo.SetActive(true);
    }

    /// <summary>
    /// The battle's music: the composer with its proximity zones along the field's depth (from the target
    /// line to the near edge of the spawn area), playing with the day; every sound is heard from the camera.
    /// </summary>
    private static void WireMusic(Transform world, GameObject camera, Battlefield field, GameManager gm, ShowLoadingScene replay)
    {
        // A replay reloads the battlefield behind the loading screen: the music's clip sets come with it.
        foreach (var path in Virelo.MedievalBattleMusic.RESOURCE_PATHS) if (!replay.m_resourcesToLoad.Contains(path)) replay.m_resourcesToLoad.Add(path);
        camera.AddComponent<TQ.Audio.AudioListener>();
        float depth = field.spawnCenter.Z - field.spawnSize.Z * 0.5f - field.targetLineZ;
        var music = Virelo.BattleMusicSetup.Build(world, field.targetLineZ, depth, field.laneHalfWidthFar * 2f, BattleLayers.Enemy);
        Virelo.BattleMusicSetup.WireToDay(music, gm.m_onGameStarted, gm.m_onGameSuccess, gm.m_onGameFailed, gm.m_onGameRestart, gm.m_onGameQuit);
        gm.m_musicComposer = music;
        var results = music.gameObject.AddComponent<BattleResultsSounds>();
        gm.m_onGameSuccess.Add(results.OnResults);
        gm.m_onGameFailed.Add(results.OnResults);
    }

    private static Player BuildRanger(Transform world, Camera cam, Vector3 position)
    {
        var go = new GameObject("Player", world) { tag = "Player" };
        go.SetActive(false);
        var player = go.AddComponent<Player>();
        var input = go.AddComponent<PlayerInput>();
        player.m_playerInput = input;

        // Built under the object with the input, so the shooting clips' events reach it.
        var ranger = RangerFigure.Build(go.transform, position);
        var shoot = new RangerShootAnimation(ranger.animation);
        player.m_weaponAttachment = ranger.weaponAttachment;

        input.m_camera = cam;
        input.m_projectile = Templates.Get(BattleContent.ARROW);
        input.m_projectileAttachment = ranger.projectileAttachment;
        input.m_projectileOrigin = ranger.projectileOrigin;
        input.m_ignoreLayers = LayerMask.FromLayer(BattleLayers.PlayerAttack) | LayerMask.FromLayer(LayerMask.IgnoreRaycast)
            | LayerMask.FromLayer(Virelo.BattleMusicSetup.TRIGGER_LAYER);
        input.m_bodyManipulator = ranger.bodyManipulator;
        input.m_bodyRotationSpeed = 0.08f;
        input.m_delayActivationTime = 0.3f;
        input.m_fovZoomIn = ZoomFov;
        input.m_rotationZoomIn = MathUtil.ToEuler(cam.transform.rotation) + new Vector3(-3f, 0, 0);
        input.m_zoomInDuration = 0.22f;
        input.m_zoomOutDuration = 0.22f;
        input.m_shoot1Anim = shoot.First;
        input.m_shoot2Anim = shoot.Second;
        input.m_onShoot.Add(shoot.Restart);
        var bowAt = ranger.projectileOrigin;
        input.m_onShoot.Add(() => BattleSounds.PlayAt(TQ.Audio.GameSounds.BOW_RELEASE, bowAt.position));
        player.m_onStart.Add(shoot.Restart);
        go.SetActive(true);
        return player;
    }

    private static void BuildHeadshotIndicator(GameObject go)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.Place(Anchors.Center, Vector2.Zero, new Vector2(300, 44));
        var t = HouseStyle.Label(go.transform, "", 30, TextAnchor.MiddleCenter, Color.Hex("#FFD23F"), bold: true, name: "Label");
        t.effect = TextEffect.Outline;
        t.effectColor = new Color(0.25f, 0.1f, 0f, 0.95f);
        // Wide enough for the longest language's word; a longer one shrinks instead of wrapping.
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 18;
        t.resizeTextMaxSize = 30;
        t.Localise("BATTLE_HEADSHOT");
        var ind = go.AddComponent<EnemyStatusIndicator>();
        ind.m_rectTransform = rt;
        ind.m_positionOffsetY = 96f;
        ind.m_positionDistanceMultiplierY = 80f;
        ind.m_scaleMultiplier = 1.5f;
        ind.m_lifetime = 0.8f;
    }
}

/// <summary>The ranger's two shooting clips as the input drives them; each shot plays the other one.</summary>
public sealed class RangerShootAnimation
{
    private readonly Animation m_animation;
    private bool m_second;

    public IShootAnimation First { get; }
    public IShootAnimation Second { get; }

    public RangerShootAnimation(Animation animation)
    {
        m_animation = animation;
        First = new Clip(animation, RangerFigure.ClipShoot1);
        Second = new Clip(animation, RangerFigure.ClipShoot2);
    }

    /// <summary>Starts the next draw (after a shot, and when the day is prepared).</summary>
    public void Restart()
    {
        m_second = !m_second;
        m_animation.Play(m_second ? RangerFigure.ClipShoot2 : RangerFigure.ClipShoot1);
    }

    private sealed class Clip : IShootAnimation
    {
        private readonly AnimationState? m_state;
        public Clip(Animation animation, string name) { m_state = animation[name]; }
        public float Speed { get => m_state?.speed ?? 1f; set { if (m_state != null) m_state.speed = value; } }
    }
}
