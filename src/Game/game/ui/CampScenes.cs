using Engine;

/// <summary>The camp's scenes: the 3D camp, its menu, the shops, the ranger's page, the credits and the top bar.</summary>
public static class CampScenes
{
    /// <summary>The scenes the camp opens with: the 3D camp under its menu screen, the top bar over both.</summary>
    public static readonly string[] Opening = { Scene_MainMenu.SCENE_NAME, UIScreen_MainMenu.SCENE_NAME, Overlay_TopBar.SCENE_NAME };

    public static void Register()
    {
        Scenes.Register(Scene_MainMenu.SCENE_NAME, Scene_MainMenu.Build);
        Scenes.Register(UIScreen_MainMenu.SCENE_NAME, UIScreen_MainMenu.Build);
        Scenes.Register(UIScreen_Credits.SCENE_NAME, UIScreen_Credits.Build);
        Scenes.Register(UIScreen_PlayerStats.SCENE_NAME, UIScreen_PlayerStats.Build);
        Scenes.Register(UIScreen_ShopWeapons.SCENE_NAME, UIScreen_ShopWeapons.Build);
        Scenes.Register(UIScreen_ShopSpells.SCENE_NAME, UIScreen_ShopSpells.Build);
        Scenes.Register(UIScreen_Upgrades.SCENE_NAME, UIScreen_Upgrades.Build);
        Scenes.Register(UIScreen_ShopPotions.SCENE_NAME, UIScreen_ShopPotions.Build);
    }

    /// <summary>The camp's statics, as a fresh process has them.</summary>
    public static void ResetStatics()
    {
        ShopCatalog.Reset();
        ShopCatalog.ResetIcons();
        CampHooks.Reset();
        UISpellDragItem.ResetStatics();
    }
}
