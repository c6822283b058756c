using Engine.UI;
using Art;
using System.Numerics;
using Engine;
using TQ.SceneManager;
using TQ.UI;

/// <summary>The battle screen ("s_gameplay_screen"): holds the HUD and forwards the pause button.</summary>
public class UIScreen_Gameplay : UIScreen
{
    public const string SCENE_NAME = "s_gameplay_screen";
    /// <summary>What each of the two bars stands for, written on the bar.</summary>
    public const string BarricadeTerm = "HUD_BARRICADE", ManaTerm = "HUD_MANA";

    internal PlayerHUD? m_playerHUD;
    internal Engine.UI.RectTransform? m_battleCanvas;
    internal DamageNumbers? m_damageNumbers;

    /// <summary>The battle screen that is loaded, if any.</summary>
    public static UIScreen_Gameplay? Current { get; private set; }

    public PlayerHUD? PlayerHUD => m_playerHUD;

    protected override void Awake()
    {
        base.Awake();
        Current = this;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    public void PauseGame() => BattleFlow.OpenPause();

    /// <summary>The device back key does nothing on the battle screen; Escape and the pause key pause instead (below).</summary>
    public override void OnKeyBack() { }

    /// <summary>Connects the screen to the battlefield that was just built (floating marks, damage numbers).</summary>
    internal void Bind(GameManager gm, AttacksManager attacks, Camera camera)
    {
        gm.m_uiCanvas = m_battleCanvas;
        if (m_damageNumbers != null)
        {
            m_damageNumbers.m_camera = camera;
            attacks.m_onEnemyDamaged = m_damageNumbers.Show;
        }
    }

    protected override void Update()
    {
        if (!IsShown || !GameManager.IsGameRunning) return;
        if (Input.GetKeyDown(Key.Escape) || KeyBindings.Pressed(BattleAction.Pause) || Input.GetPadButtonDown(PadAim.PAUSE)) PauseGame();
        else if (KeyBindings.Pressed(BattleAction.Speed) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadAim.SPEED_BUTTON)) BattleSpeed.Next();
    }
}

/// <summary>Builds the battle screen: the bars, the boss bar, pause and the two zoom buttons.</summary>
public static class UIScreen_GameplayBuilder
{
    public static void Build(Scene scene)
    {
        var screen = SceneRoots.CreateScreen<UIScreen_Gameplay>(UIScreen_Gameplay.SCENE_NAME, 5);
        var root = screen.gameObject;
        var hud = root.AddComponent<PlayerHUD>();
        screen.m_playerHUD = hud;

        // Floating marks (health bars, headshots, damage numbers) sit under the bars and buttons.
        var marks = RectTransform.Create("BattleCanvas", root.transform).Fill();
        screen.m_battleCanvas = marks;
        screen.m_damageNumbers = DamageNumbers.Create(root.transform);

        var bars = HouseStyle.Panel(root.transform, "Bars");
        bars.rectTransform.Place(Anchors.TopLeft, new Vector2(20, -20), new Vector2(340, 92));
        hud.m_healthBar = Bar(bars.transform, "Health", -16, 30, Color.Hex("#D8322A"));
        BarLabel(hud.m_healthBar, "", 18, TextAnchor.MiddleLeft, "BarricadeLabel").Localise(UIScreen_Gameplay.BarricadeTerm);
        hud.m_healthText = BarLabel(hud.m_healthBar, "", 20, TextAnchor.MiddleRight, "HealthText");
        hud.m_manaBar = Bar(bars.transform, "Mana", -54, 20, Color.Hex("#3C7FD8"));
        BarLabel(hud.m_manaBar, "", 15, TextAnchor.MiddleLeft, "ManaLabel").Localise(UIScreen_Gameplay.ManaTerm);

        var boss = HouseStyle.Panel(root.transform, "BossBar");
        boss.rectTransform.Place(Anchors.Top, new Vector2(0, -20), new Vector2(520, 76));
        hud.m_bossName = HouseStyle.Label(boss.transform, "", 20, TextAnchor.MiddleCenter, UiTheme.TextLight, bold: true, name: "BossName");
        hud.m_bossName.rectTransform.Place(Anchors.Top, new Vector2(0, -6), new Vector2(500, 26));
        hud.m_bossName.effect = TextEffect.Outline;
        LocalisedText.Of(hud.m_bossName).SetTerm(PlayerHUD.BossFallbackTerm);
        hud.m_bossHealthbarImage = Bar(boss.transform, "BossHealth", -38, 28, Color.Hex("#B0208A"));
        hud.m_bossHealthbarGroup = boss.gameObject;
        PaletteSwatch.On(hud.m_healthBar, PaletteRole.Barricade);
        PaletteSwatch.On(hud.m_manaBar, PaletteRole.Mana);
        PaletteSwatch.On(hud.m_bossHealthbarImage, PaletteRole.Boss);
        hud.m_damageBoost = StatusBadge(root.transform, 0, PaletteRole.DamageBoost, "HUD_STATUS_DAMAGE", 4);
        hud.m_speedBoost = StatusBadge(root.transform, 1, PaletteRole.SpeedBoost, "HUD_STATUS_SPEED", 17);
        hud.m_immunity = StatusBadge(root.transform, 2, PaletteRole.Immunity, "HUD_STATUS_IMMUNITY", 9);
        hud.m_cues = HudCues.Build(root.transform);
        PadCrosshair.Build(root.transform);

        PlayerHUDSlotsBuilder.Build(root.transform, hud);

        var pause = HouseStyle.Button(root.transform, "", screen.PauseGame, UiTheme.Button, "Pause");
        // Two bars, the pause sign of every language.
        LocalisedText.Of(pause.GetComponentInChildren<Text>()!).SetRaw("II");
        pause.GetComponent<RectTransform>()!.Place(Anchors.TopRight, new Vector2(-20, -20), new Vector2(72, 72));
        KeyCorner(pause.transform, BattleAction.Pause);
        KeyCorner(HudSpeedButton.Build(root.transform, new Vector2(-104, -20)).transform, BattleAction.Speed);
        ZoomButton(root.transform, "ZoomRight", new Vector2(-20, 20), hud.ZoomInButton1Pressed, hud.ZoomOutButton1Pressed, left: false);
        ZoomButton(root.transform, "ZoomLeft", new Vector2(20, 20), hud.ZoomInButton2Pressed, hud.ZoomOutButton2Pressed, left: true);
    }

    /// <summary>
    /// A potion's effect under the bars: its mark has a shape of its own (square, circle, rounded) and its
    /// name is written beside it, so neither colour nor shape alone carries it.
    /// </summary>
    private static GameObject StatusBadge(Transform parent, int index, PaletteRole role, string term, float corner)
    {
        var badge = HouseStyle.Panel(parent, "Status-" + role);
        badge.rectTransform.Place(Anchors.TopLeft, new Vector2(20 + index * 150, -120), new Vector2(142, 40));
        var mark = UiBuild.Image(badge.transform, "Mark", Color.White);
        mark.rectTransform.Place(Anchors.Left, new Vector2(22, 0), new Vector2(index == 2 ? 22 : 24, index == 2 ? 28 : 24), new Vector2(0.5f, 0.5f));
        mark.cornerRadius = corner;
        mark.raycastTarget = false;
        PaletteSwatch.On(mark, role);
        var label = HouseStyle.Label(badge.transform, "", 17, TextAnchor.MiddleLeft, UiTheme.TextLight, bold: true).Localise(term);
        label.rectTransform.Fill(40, 0, 6, 0);
        badge.gameObject.SetActive(false);
        return badge.gameObject;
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

    /// <summary>A text on a bar's background, over its fill, kept clear of the rounded ends.</summary>
    private static Text BarLabel(Image bar, string text, int size, TextAnchor alignment, string name)
    {
        var t = HouseStyle.Label(bar.transform.parent!, text, size, alignment, UiTheme.TextLight, bold: true, name: name);
        t.rectTransform.Fill(10, 0, 10, 0);
        t.effect = TextEffect.Outline;
        return t;
    }

    private static HoldButton ZoomButton(Transform parent, string name, Vector2 position, Action down, Action up, bool left = false)
    {
        var b = HouseStyle.Button(parent, "", null, UiTheme.Button, name).Localise("HUD_ZOOM");
        var rt = b.GetComponent<RectTransform>()!;
        rt.Place(left ? Anchors.BottomLeft : Anchors.BottomRight, position, new Vector2(104, 64));
        var hold = b.gameObject.AddComponent<HoldButton>();
        b.gameObject.AddComponent<TQ.Audio.ButtonClicker>().m_soundOn = false; // held, not clicked
        hold.onDown = down;
        hold.onUp = up;
        KeyCorner(b.transform, BattleAction.Zoom);
        return hold;
    }

    /// <summary>The key of the button's action, small in its top-left corner.</summary>
    internal static Text KeyCorner(Transform button, BattleAction action)
    {
        var t = HouseStyle.Label(button, "", 15, TextAnchor.UpperLeft, UiTheme.Gold, bold: true, name: "Key");
        t.rectTransform.Fill(7, 3, 0, 0);
        t.effect = TextEffect.Outline;
        KeyCaption.On(t, action);
        return t;
    }
}
