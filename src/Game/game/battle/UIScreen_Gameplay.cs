using Engine;

/// <summary>The battle screen ("s_gameplay_screen"): holds the HUD and forwards the pause button.</summary>
public class UIScreen_Gameplay : Component
{
    public const string SCENE_NAME = "s_gameplay_screen";

    internal PlayerHUD? m_playerHUD;

    /// <summary>The battle screen that is loaded, if any.</summary>
    public static UIScreen_Gameplay? Current { get; private set; }

    public PlayerHUD? PlayerHUD => m_playerHUD;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    public void PauseGame() => GameManager.Instance?.PauseGame();

    /// <summary>The back key does nothing on the battle screen.</summary>
    public void OnKeyBack() { }
}
