using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The battlefield scene's controller: builds the barricade of the owned level when the scene has
/// loaded, starts the day when the scene is shown, ends the participants when it hides, and reloads
/// the battlefield for a replay.
/// </summary>
public class Scene_Gameplay : Component
{
    public const string SCENE_NAME = "s_gameplay";

    internal Player? m_player;
    internal Transform? m_barricadeOrigin;
    internal string m_currentBattlefieldSceneId = SCENE_NAME;

    public static Scene_Gameplay? Current { get; private set; }

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>The scene has loaded: the barricade of the owned level stands in front of the ranger.</summary>
    public void OnLoaded()
    {
        var inventory = GameDataMain.PlayerData?.inventory;
        string? name = inventory?.barricadeDef?.GetBarricadeTemplate(inventory.barricadeLevel);
        var template = name != null && Templates.IsRegistered(name) ? Templates.Get(name) : null;
        if (template == null)
        {
            if (name != null) Log.Warn($"[Scene_Gameplay] no barricade template '{name}'; the wooden one stands in");
            template = Templates.Get(BattleContent.BARRICADE_WOOD);
        }
        if (template == null || m_barricadeOrigin == null) return;
        var go = Templates.Instantiate(template, m_barricadeOrigin.position, m_barricadeOrigin.rotation, m_barricadeOrigin);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        if (m_player != null) m_player.Barricade = go.GetComponent<Barricade>();
    }

    /// <summary>The scene is shown: below level 3 the day starts at once (the potion dialog comes with the camp).</summary>
    public void OnShowStart() => OnEquipPotionsClosed();

    public void OnEquipPotionsClosed()
    {
        BattleFlow.ShowScene(UIScreen_Gameplay.SCENE_NAME);
        GameManager.Instance?.StartNewGame();
    }

    public void OnHideComplete() => GameManager.Instance?.OnProcessEnd();

    /// <summary>Loads the battlefield again: a fresh controller and a fresh day.</summary>
    public void ReloadGameplayScene() => BattleFlow.StartBattle();
}

/// <summary>The pause dialog: resume, restart and quit.</summary>
public class Dialog_PauseMenu : Component
{
    public const string SCENE_NAME = "s_dialog_pause";

    /// <summary>Closes the dialog; the battle resumes.</summary>
    public void Close(Action? onClosed = null)
    {
        BattleFlow.HideScene(SCENE_NAME);
        onClosed?.Invoke();
        GameManager.Instance?.ResumeGame();
    }

    public void RestartGame()
    {
        Close();
        GameManager.Instance?.RestartGame();
    }

    public void QuitGame()
    {
        Close();
        GameManager.Instance?.QuitGame();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P)) Close();
    }
}
