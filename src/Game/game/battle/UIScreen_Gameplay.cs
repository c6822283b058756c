using Engine;

/// <summary>The battle screen ("s_gameplay_screen"): holds the HUD and forwards the pause button.</summary>
public class UIScreen_Gameplay : Component
{
    public const string SCENE_NAME = "s_gameplay_screen";

    internal PlayerHUD? m_playerHUD;
    internal Engine.UI.RectTransform? m_battleCanvas;
    internal DamageNumbers? m_damageNumbers;
    internal HoldButton? m_zoomIn1, m_zoomIn2;

    /// <summary>The battle screen that is loaded, if any.</summary>
    public static UIScreen_Gameplay? Current { get; private set; }

    public PlayerHUD? PlayerHUD => m_playerHUD;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    public void PauseGame() => BattleFlow.OpenPause();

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
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P)) PauseGame();
    }

    /// <summary>The back key does nothing on the battle screen.</summary>
    public void OnKeyBack() { }
}
