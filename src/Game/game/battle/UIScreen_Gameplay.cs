using Engine;
using TQ.SceneManager;

/// <summary>The battle screen ("s_gameplay_screen"): holds the HUD and forwards the pause button.</summary>
public class UIScreen_Gameplay : UIScreen
{
    public const string SCENE_NAME = "s_gameplay_screen";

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

    /// <summary>The device back key does nothing on the battle screen; Escape and P pause instead (below).</summary>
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
        if (IsShown && GameManager.IsGameRunning && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P))) PauseGame();
    }
}
