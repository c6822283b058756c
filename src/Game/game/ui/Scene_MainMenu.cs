using System.Numerics;
using Art;
using Engine;
using TQ.SceneManager;

/// <summary>
/// The camp: the ranger by the fire with the equipped bow, and the shops around. Opening a shop moves the
/// camera to it and then shows its screen; closing one moves the camera back and brings the menu back.
/// One move at a time; a back press during a move towards a shop turns the camera home again.
/// </summary>
public sealed class Scene_MainMenu : SceneBase
{
    public const string SCENE_NAME = "s_main_menu_scene";
    /// <summary>How long the camera takes between the fire and a shop.</summary>
    public const float MOVE_SECONDS = 0.55f;

    /// <summary>One camera move: where it goes, and the screen it shows on arrival (none: the menu).</summary>
    public sealed class CameraMove
    {
        public CampView view;
        public string? screen;
        public bool home;
    }

    internal CameraMove m_startGameAnim = new(), m_rangerOpenStatsAnim = new(), m_rangerCloseStatsAnim = new(),
        m_potionsShopOpenAnim = new(), m_potionsShopCloseAnim = new(), m_weaponsShopOpenAnim = new(), m_weaponsShopCloseAnim = new(),
        m_upgradesShopOpenAnim = new(), m_upgradesShopCloseAnim = new(), m_spellsShopOpenAnim = new(), m_spellsShopCloseAnim = new(),
        m_creditsOpenAnim = new(), m_creditsCloseAnim = new();
    internal Scene_ShopPotions? m_shopPotions;
    internal Scene_ShopWeapons? m_shopWeapons;
    internal Scene_ShopSpells? m_shopSpells;
    internal Scene_ShopUpgrades? m_shopUpgrades;
    internal Transform? m_bowAttachment;
    internal ItemWeaponDef? m_equippedWeaponDef;
    internal GameObject? m_equippedWeapon;
    internal Camera? m_camera;
    internal Camp? m_camp;
    internal Art.CampLook m_look = Art.CampLook.Meadow;

    internal Virelo.RandomGuitar? m_guitar;
    private CameraMove? m_moving;
    private bool m_starting;

    public Scene_ShopPotions? ShopPotions => m_shopPotions;
    public Scene_ShopWeapons? ShopWeapons => m_shopWeapons;
    public Scene_ShopSpells? ShopSpells => m_shopSpells;
    public Scene_ShopUpgrades? ShopUpgrades => m_shopUpgrades;
    public Camera? Camera => m_camera;
    public Camp? Camp => m_camp;
    public ItemWeaponDef? ShownWeapon => m_equippedWeaponDef;
    public GameObject? ShownWeaponModel => m_equippedWeapon;
    /// <summary>The camera is on its way somewhere.</summary>
    public bool IsMoving => m_moving != null;
    /// <summary>The screen the camera is taking the player to, while it moves there.</summary>
    public string? MovingToScreen => m_moving is { home: false } m ? m.screen : null;

    public static Scene_MainMenu? Current => Manager.GetSceneByName(SCENE_NAME) as Scene_MainMenu;

    public override void OnShowStart()
    {
        m_look.ApplyToWorld();
        m_shopWeapons?.Stock(ShopCatalog.Current.Offers(ShopKind.Weapons));
        var inv = GameDataMain.PlayerData?.inventory;
        if (inv?.GetEquippedWeapon() is { } w) EquipWeapon(w);
    }

    public override void OnShowComplete()
    {
        AchievementsManager.Instance?.OnMainMenuEntered();
        CampHooks.MainMenuEntered?.Invoke();
    }

    /// <summary>Only a move towards a shop listens: it turns back to the fire.</summary>
    public override void OnKeyBack()
    {
        if (m_moving is { home: false } m && m != m_startGameAnim && !m_starting) Return(HomeFor(m));
    }

    public override void OnAboutToUnload() => Tween.Kill(this);

    /// <summary>Puts the bow of this definition in the ranger's hand (nothing when it is already there).</summary>
    public void EquipWeapon(ItemWeaponDef def)
    {
        if (m_equippedWeapon != null && !m_equippedWeapon.isDestroyed && m_equippedWeaponDef != null && m_equippedWeaponDef.ID == def.ID) return;
        if (m_equippedWeapon != null && !m_equippedWeapon.isDestroyed)
        {
            m_equippedWeapon.transform.localScale = Vector3.One;
            Pool.Despawn(m_equippedWeapon);
        }
        m_equippedWeapon = null;
        m_equippedWeaponDef = def;
        if (m_bowAttachment == null) return;
        var model = Templates.IsRegistered(def.WeaponTemplate) ? Pool.Spawn(def.WeaponTemplate, m_bowAttachment.position, m_bowAttachment.rotation) : null;
        if (model == null)
        {
            Log.Warn($"[Scene_MainMenu] {def.SourceFile}: no weapon template '{def.WeaponTemplate}'");
            return;
        }
        model.transform.SetParent(m_bowAttachment, true);
        model.transform.localPosition = Vector3.Zero;
        model.transform.localRotation = Quaternion.Identity;
        m_equippedWeapon = model;
    }

    /// <summary>Fight: the camera turns to the path out of the camp while the battlefield loads.</summary>
    public void StartGame()
    {
        if (m_starting) return;
        m_starting = true;
        // The guitar falls silent as the camp is left.
        if (m_guitar != null) m_guitar.enabled = false;
        Play(m_startGameAnim);
        BattleFlow.StartBattle();
    }

    public bool OpenRangerStats() => Play(m_rangerOpenStatsAnim);
    public bool CloseRangerStats() => Return(m_rangerCloseStatsAnim);
    public bool OpenPotionsShop() => Play(m_potionsShopOpenAnim);
    public bool ClosePotionsShop() => Return(m_potionsShopCloseAnim);
    public bool OpenWeaponsShop() => Play(m_weaponsShopOpenAnim);
    public bool CloseWeaponsShop() => Return(m_weaponsShopCloseAnim);
    public bool OpenUpgradesShop() => Play(m_upgradesShopOpenAnim);
    public bool CloseUpgradesShop() => Return(m_upgradesShopCloseAnim);
    public bool OpenSpellsShop() => Play(m_spellsShopOpenAnim);
    public bool CloseSpellsShop() => Return(m_spellsShopCloseAnim);
    public bool OpenCreditsScreen() => Play(m_creditsOpenAnim);
    public bool CloseCreditsScreen() => Return(m_creditsCloseAnim);

    private CameraMove HomeFor(CameraMove open) =>
        open == m_rangerOpenStatsAnim ? m_rangerCloseStatsAnim : open == m_potionsShopOpenAnim ? m_potionsShopCloseAnim
        : open == m_weaponsShopOpenAnim ? m_weaponsShopCloseAnim : open == m_upgradesShopOpenAnim ? m_upgradesShopCloseAnim
        : open == m_spellsShopOpenAnim ? m_spellsShopCloseAnim : m_creditsCloseAnim;

    /// <summary>A move away from the fire; refused while another move runs.</summary>
    private bool Play(CameraMove move)
    {
        if (m_moving != null && move != m_startGameAnim) return false;
        Go(move);
        return true;
    }

    /// <summary>A move back to the fire: it replaces a move still on its way out.</summary>
    private bool Return(CameraMove move)
    {
        if (m_starting) return false;
        if (m_moving is { home: true }) return false;
        // What was bought or spent in there is kept even if the game goes down before the next day's end.
        GameDataMain.Instance?.SaveGameData();
        Go(move);
        return true;
    }

    private void Go(CameraMove move)
    {
        Tween.Kill(this);
        m_moving = move;
        var cam = m_camera;
        if (cam == null) { Arrive(move); return; }
        var t = cam.transform;
        var fromPos = t.position;
        var fromRot = t.rotation;
        float fromFov = cam.fieldOfView;
        var toPos = move.view.Position;
        var toRot = MathUtil.LookRotation(move.view.Target - move.view.Position, Vector3.UnitY);
        float toFov = move.view.FieldOfView;
        Tween.Value(0f, 1f, MOVE_SECONDS, k =>
        {
            t.SetPositionAndRotation(Vector3.Lerp(fromPos, toPos, k), Quaternion.Slerp(fromRot, toRot, k));
            cam.fieldOfView = fromFov + (toFov - fromFov) * k;
        }).SetEase(Ease.InOutSine).SetUnscaledTime().SetTarget(this).SetLink(this).OnComplete(() => Arrive(move));
    }

    private void Arrive(CameraMove move)
    {
        if (m_moving != move) return;
        m_moving = null;
        if (move == m_startGameAnim) return;
        string screen = move.home ? UIScreen_MainMenu.SCENE_NAME : move.screen!;
        ShowScreen(screen);
    }

    /// <summary>Shows a screen of the camp, loading it first when needed.</summary>
    public static void ShowScreen(string screen)
    {
        if (Manager.IsSceneLoaded(screen)) Manager.ShowScene(screen);
        else Manager.LoadScene(screen, () => Manager.ShowScene(screen));
    }

    /// <summary>Places the camera at a view at once (a new camp, tests).</summary>
    public void SnapTo(CampView view)
    {
        if (m_camera == null) return;
        m_camera.transform.SetPositionAndRotation(view.Position, MathUtil.LookRotation(view.Target - view.Position, Vector3.UnitY));
        m_camera.fieldOfView = view.FieldOfView;
    }

    /// <summary>The camp's look for a zone's camp: its ground, sky and trees; the meadow when there is no zone.</summary>
    public static Art.CampLook LookOf(CampLook? zone)
    {
        if (zone == null) return Art.CampLook.Meadow;
        var kind = Art.CampLook.Named(zone.props switch
        {
            BattlefieldProps.Forest => "forest", BattlefieldProps.Marsh => "marsh", BattlefieldProps.Snowfield => "snow",
            BattlefieldProps.Canyon => "canyon", BattlefieldProps.Ruins => "ruins", _ => "meadow",
        });
        return kind with
        {
            Grass = zone.ground, GrassDark = Color.Lerp(zone.ground, Color.Black, 0.2f),
            SkyTop = zone.skyTop, SkyHorizon = zone.skyHorizon,
        };
    }

    internal static void Build(Scene scene)
    {
        var menu = SceneRoots.Create<Scene_MainMenu>(SCENE_NAME);
        var look = LookOf(CampHooks.CurrentLook != null ? CampHooks.CurrentLook() : ZonesManager.Instance?.CurrentZone?.Camp);
        menu.m_look = look;
        var camp = CampBuilder.Build(menu.transform, look);
        menu.m_camp = camp;
        menu.m_bowAttachment = camp.ranger.weaponAttachment;

        var camGo = new GameObject("Main Camera", menu.transform) { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 120f;
        menu.m_camera = cam;
        camGo.AddComponent<TQ.Audio.AudioListener>();
        menu.SnapTo(camp.home);

        void Set(CameraMove m, CampView v, string? screen, bool home) { m.view = v; m.screen = screen; m.home = home; }
        Set(menu.m_startGameAnim, camp.startGame, null, false);
        Set(menu.m_rangerOpenStatsAnim, camp.stats, UIScreen_PlayerStats.SCENE_NAME, false);
        Set(menu.m_potionsShopOpenAnim, camp.potions, UIScreen_ShopPotions.SCENE_NAME, false);
        Set(menu.m_weaponsShopOpenAnim, camp.weapons, UIScreen_ShopWeapons.SCENE_NAME, false);
        Set(menu.m_upgradesShopOpenAnim, camp.upgrades, UIScreen_Upgrades.SCENE_NAME, false);
        Set(menu.m_spellsShopOpenAnim, camp.spells, UIScreen_ShopSpells.SCENE_NAME, false);
        Set(menu.m_creditsOpenAnim, camp.credits, UIScreen_Credits.SCENE_NAME, false);
        foreach (var m in new[] { menu.m_rangerCloseStatsAnim, menu.m_potionsShopCloseAnim, menu.m_weaponsShopCloseAnim,
                     menu.m_upgradesShopCloseAnim, menu.m_spellsShopCloseAnim, menu.m_creditsCloseAnim })
            Set(m, camp.home, null, true);

        menu.m_shopWeapons = camp.weaponRack.gameObject.AddComponent<Scene_ShopWeapons>();
        menu.m_shopWeapons.Setup(camp);
        menu.m_shopUpgrades = camp.workbench.gameObject.AddComponent<Scene_ShopUpgrades>();
        menu.m_shopUpgrades.Setup(camp);
        menu.m_shopPotions = camp.potionShelves.gameObject.AddComponent<Scene_ShopPotions>();
        menu.m_shopPotions.Setup(camp);
        menu.m_shopSpells = camp.spellTable.gameObject.AddComponent<Scene_ShopSpells>();
        // The camp's guitar by the fire.
        menu.m_guitar = menu.gameObject.AddComponent<Virelo.RandomGuitar>();
        menu.m_guitar.m_mixLevel = Virelo.BattleMusicSetup.CAMP_MIX_LEVEL;
    }
}

/// <summary>
/// What the camp asks of the rest of the game, set by those parts: the current zone's camp look, and the
/// achievements' "entered the camp" and shop notes.
/// </summary>
public static class CampHooks
{
    /// <summary>The look of the camp to build; unset, the current zone's.</summary>
    public static Func<CampLook?>? CurrentLook;
    public static Action? MainMenuEntered;
    public static Action? SpellsShopEntered;
    /// <summary>Quest progress by quest id (one step each call).</summary>
    public static Action<string>? QuestStep;

    public static void Reset()
    {
        CurrentLook = null;
        MainMenuEntered = null;
        SpellsShopEntered = null;
        QuestStep = null;
    }
}
