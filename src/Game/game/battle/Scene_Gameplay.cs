using System.Numerics;
using Engine;
using TQ;
using TQ.SceneManager;

/// <summary>
/// The battlefield scene's controller: builds the barricade of the owned level when the scene has
/// loaded, starts the day when the scene is shown, ends the participants when it hides, and reloads
/// the battlefield for a replay.
/// </summary>
public class Scene_Gameplay : SceneBase
{
    public const string SCENE_NAME = "s_gameplay";

    internal ShowLoadingScene? m_showLoadingSceneMenu;
    internal ShowLoadingScene? m_showLoadingSceneGameplay;
    internal Player? m_player;
    internal Transform? m_barricadeOrigin;
    /// <summary>This battlefield's controller (a replay's new one may already be the current one).</summary>
    internal GameManager? m_gameManager;
    internal string m_currentBattlefieldSceneId = SCENE_NAME;
    private bool m_ended;

    public static Scene_Gameplay? Current { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Current = this;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>The scene has loaded: the barricade of the owned level stands in front of the ranger.</summary>
    public override void OnLoaded()
    {
        var inventory = GameDataMain.PlayerData?.inventory;
        string? name = inventory?.barricadeDef?.GetBarricadeTemplate(inventory.barricadeLevel);
        var template = name != null && Templates.IsRegistered(name) ? Templates.Get(name) : null;
        if (template == null)
        {
            if (name != null) Log.Warn($"[Scene_Gameplay] no barricade template '{name}'; the wooden one stands in");
            template = Templates.Get(BattleContent.BARRICADE_WOOD);
        }
        if (template != null && m_barricadeOrigin != null)
        {
            var go = Templates.Instantiate(template, m_barricadeOrigin.position, m_barricadeOrigin.rotation, m_barricadeOrigin);
            go.transform.localPosition = Vector3.Zero;
            go.transform.localScale = Vector3.One;
            if (m_player != null) m_player.Barricade = go.GetComponent<Barricade>();
        }
        // The way back: the camp.
        if (m_showLoadingSceneMenu != null)
        {
            foreach (var s in CampScenes.Opening)
            {
                m_showLoadingSceneMenu.AddSceneToLoad(s);
                m_showLoadingSceneMenu.AddSceneToShow(s);
            }
            m_showLoadingSceneMenu.MainActiveScene = UIScreen_MainMenu.SCENE_NAME;
        }
    }

    /// <summary>From level 3 the potion choice comes first; below it the day starts at once.</summary>
    public override void OnShowStart()
    {
        if (Dialog_EquipPotions.OpensBeforeDay(GameDataMain.PlayerData)) GameDialog.Open(Dialog_EquipPotions.SCENE_NAME, OnEquipPotionsClosed);
        else OnEquipPotionsClosed();
    }

    public void OnEquipPotionsClosed()
    {
        Manager.ShowScene(UIScreen_Gameplay.SCENE_NAME, false);
        GameManager.Instance?.StartNewGame();
    }

    public override void OnHideComplete() => EndDay();

    // Unloading without hiding first (a replay, leaving) still ends the participants' work.
    public override void OnAboutToUnload() => EndDay();

    private void EndDay()
    {
        if (m_ended) return;
        m_ended = true;
        (m_gameManager ?? GameManager.Instance)?.OnProcessEnd();
    }

    /// <summary>Loads the battlefield again: a fresh controller and a fresh day.</summary>
    public void ReloadGameplayScene()
    {
        var step = m_showLoadingSceneGameplay;
        if (step == null) return;
        step.AddSceneToUnload(Dialog_GameplayResults.SCENE_NAME);
        step.AddSceneToUnload(Dialog_PauseMenu.SCENE_NAME);
        step.AddSceneToUnload(m_currentBattlefieldSceneId);
        step.AddSceneToUnload(UIScreen_Gameplay.SCENE_NAME);
        // The day just played may have moved the player: the next one is fought in the zone it is now in.
        m_currentBattlefieldSceneId = BattleScenes.CurrentBattlefieldSceneID;
        // The battle screen comes back first: the new controller takes its HUD when it wakes.
        step.AddSceneToLoad(UIScreen_Gameplay.SCENE_NAME);
        step.AddSceneToLoad(m_currentBattlefieldSceneId);
        step.AddSceneToShow(m_currentBattlefieldSceneId);
        step.MainActiveScene = m_currentBattlefieldSceneId;
        Manager.ShowLoadingScene(step.CreateData());
    }

    /// <summary>Back to the start screen (the camp's place for now).</summary>
    public void ShowMenu()
    {
        if (m_showLoadingSceneMenu == null) return;
        m_showLoadingSceneMenu.m_unloadAllScenes = true;
        Manager.ShowLoadingScene(m_showLoadingSceneMenu.CreateData());
    }
}
