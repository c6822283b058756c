using Engine;
using Engine.UI;
using TQ.SceneManager;

namespace Game.Tests.Camp;

/// <summary>The camp through the scene manager: each place opens with its camera move and the back key returns.</summary>
public sealed class CampTests : IDisposable
{
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    private HeadlessHost Host => m_world.Host;

    private UIScreen_MainMenu BootToCamp()
    {
        GameBoot.Start();
        Assert.True(Host.RunUntil(() => BattleFlow.StartScreenShown && GameDataMain.IsSaveDataLoaded && Manager.IsSceneShown(Dialog_Welcome.SceneId), 10f));
        Host.RunFor(1f); // the loading screen and the note finish their animations
        Input.TapKey(Input.BackKey); // the welcome note
        Assert.True(Host.RunUntil(() => !Manager.IsSceneShown(Dialog_Welcome.SceneId), 2f));
        return UIScreen_MainMenu.Current!;
    }

    public static TheoryData<string, string> Places => new()
    {
        { nameof(UIScreen_MainMenu.OpenWeaponsShop), UIScreen_ShopWeapons.SCENE_NAME },
        { nameof(UIScreen_MainMenu.OpenSpellsShop), UIScreen_ShopSpells.SCENE_NAME },
        { nameof(UIScreen_MainMenu.OpenPotionsShop), UIScreen_ShopPotions.SCENE_NAME },
        { nameof(UIScreen_MainMenu.OpenUpgradesShop), UIScreen_Upgrades.SCENE_NAME },
        { nameof(UIScreen_MainMenu.OpenRangerStats), UIScreen_PlayerStats.SCENE_NAME },
        { nameof(UIScreen_MainMenu.OpenCredits), UIScreen_Credits.SCENE_NAME },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_place_opens_after_its_camera_move_and_the_back_key_brings_the_camp_back(string open, string screen)
    {
        var menu = BootToCamp();
        var scene = Scene_MainMenu.Current!;
        var home = scene.Camera!.transform.position;
        typeof(UIScreen_MainMenu).GetMethod(open)!.Invoke(menu, null);
        Assert.True(scene.IsMoving);
        Assert.True(Host.RunUntil(() => Manager.IsSceneShown(screen), 3f), screen + " did not open");
        Assert.False(menu.IsShown);
        Assert.True(Vector3Distance(home, scene.Camera.transform.position) > 1f, "the camera stayed at the fire");

        Input.TapKey(Input.BackKey);
        Assert.True(Host.RunUntil(() => menu.IsShown && !scene.IsMoving, 3f), "the camp did not come back from " + screen);
        Assert.False(Manager.IsSceneShown(screen));
        Assert.True(Vector3Distance(home, scene.Camera.transform.position) < 0.01f, "the camera did not return to the fire");
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
}
