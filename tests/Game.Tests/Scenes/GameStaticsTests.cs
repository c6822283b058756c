/*
 * Fills the game's static fields with values that differ from their defaults, creates a new
 * DataWorld, and checks that each field is back at its default. The new world is the step under
 * test, since its creation has to do the resetting. A static that is added to the reset needs a
 * line in both halves of the test: one that changes it and one that checks it.
 */
using Engine;
using TQ.SceneManager;
using TQ.Save;
using TQ.Social;

namespace Game.Tests.SceneFlow;

/// <summary>What one world leaves in the game's statics must not reach the next.</summary>
public sealed class GameStaticsTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    private sealed class SilentTarget : IAudioSettingsTarget
    {
        public void SetMusicVolume(float volume) { }
        public void SetMusicMuted(bool muted) { }
        public void SetSfxMasterVolume(float volume) { }
    }

    /// <summary>Stands for a loading step that preloaded a folder.</summary>
    private sealed class Preloaded : LoadingScreen
    {
        public static void Put(string folder) => m_loadedResources[folder] = new List<object> { "clip" };
    }

    [Fact]
    public void A_new_world_forgets_the_hooks_sources_flags_and_preloaded_folders_of_the_last()
    {
        // A settings object that the new world does not know, so the Same check below fails if the
        // old source is still in use.
        var own = new GameDataSettings();
        AtomicFile.StepHook = (_, _) => false;
        GoogleGamesManager.SignIn();
        GameDataMain.gameDataVersion = 3;
        GameDataSettings.AudioTarget = new SilentTarget();
        TQ.Audio.AudioSettings.Source = () => own;
        Virelo.MedievalBattleMusic.ClipSetSource = _ => Array.Empty<AudioClip>();
        Preloaded.Put("Audio/Music/test");
        DefinitionAsset.Localise = _ => "?";
        TQ.FeatureSupport.FeatureSupport.ForcedDeviceType = TQ.FeatureSupport.EDeviceType.LowEnd;
        ShowcaseScene.Halted = true;

        using var world = new DataWorld(withManagers: false); // a new world resets the game's statics
        // Loading creates the settings that the audio source is compared with; without them that
        // check could pass on two nulls.
        world.CreateGameDataMain().LoadGameData(null);
        Assert.NotNull(GameDataMain.Settings);

        Assert.Null(AtomicFile.StepHook);
        Assert.False(GoogleGamesManager.IsLoggedIn);
        Assert.Equal(GameDataMain.GAMEDATA_VERSION, GameDataMain.gameDataVersion);
        Assert.Null(GameDataSettings.AudioTarget);
        Assert.Same(GameDataMain.Settings, TQ.Audio.AudioSettings.Settings);
        Assert.Null(LoadingScreen.GetResource("Audio/Music/test"));
        // By default a term is returned as it is, whereas the function set above would give "?".
        Assert.Equal("BOW", DefinitionAsset.Localise("BOW"));
        Assert.Null(TQ.FeatureSupport.FeatureSupport.ForcedDeviceType);
        Assert.False(TQ.FeatureSupport.FeatureSupport.IsInitialised());
        Assert.False(ShowcaseScene.Halted);
        // Delegates over the same static method compare equal, so a newly made one can serve as
        // the expected value.
        Assert.Equal(new Func<string, AudioClip[]>(Virelo.MusicClipSets.FromLoadingScreen), Virelo.MedievalBattleMusic.ClipSetSource);
    }
}
