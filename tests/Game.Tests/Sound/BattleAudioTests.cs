using Engine;
using TQ.Audio;
using TQ.SceneManager;
using Virelo;

namespace Game.Tests.Sound;

/// <summary>The game's music and sounds over whole days on the headless host, observed at the mixer.</summary>
[Collection("Audio")]
public sealed class BattleAudioTests
{
    private static MusicTriggerSystem Triggers => GameManager.MusicComposer!.GetComponent<MusicTriggerSystem>()!;

    [Fact]
    public void TheCampGuitarGivesWayToTheBattleMusicWhichFollowsTheEnemiesAndFadesAtTheResults()
    {
        using var w = new BattleAudioWorld();
        var guitar = RandomGuitar.Instance;
        Assert.NotNull(guitar);
        Assert.True(w.RunUntil(() => w.Of("guitar").Count > 0, 5f, fight: false), "the start screen's guitar did not play");

        w.StartDay();
        Assert.Null(RandomGuitar.Instance); // it left with the start screen
        var composer = GameManager.MusicComposer;
        Assert.NotNull(composer);
        Assert.True(composer!.IsRunning);
        Assert.False(composer.IsBattleRequested);
        // The loading step brought the clip sets, so the composer loaded nothing itself.
        foreach (var path in MedievalBattleMusic.RESOURCE_PATHS)
            Assert.Contains(LoadingScreen.GetResource(path)!, o => o is AudioClip);

        // Nobody shoots: the goblins walk up to the barricade and the music turns to battle.
        Assert.True(w.RunUntil(() => composer.IsPlayingBattle, 60f, fight: false), "the battle music never came");
        Assert.Equal(MusicTriggerSystem.EMusic.Battle, Triggers.Music);
        w.RunUntil(() => false, 1.2f, fight: false); // the opening is scheduled on the next measure mark
        var battleClips = w.Starts.FindAll(s => s.Source.Name.Contains("recorder", StringComparison.OrdinalIgnoreCase) || s.Source.Name.Contains("percs_loud"));
        Assert.NotEmpty(battleClips);
        // Their blows crack on the barricade, where they land.
        Assert.True(w.RunUntil(() => w.Of(GameSounds.BARRICADE_HIT).Count > 0, 20f, fight: false), "no blow was heard");
        Assert.All(w.Of(GameSounds.BARRICADE_HIT), s => Assert.True(s.Spatial && s.Position.Z < 4f));

        // Then the bot clears the field; once the last enemy falls the zones empty and peace is asked for
        // at once, while its body is still sinking.
        Assert.True(w.RunUntil(() => GameManager.AllEnemiesDead, 120f), "the bot did not clear the field");
        var last = GameManager.Instance!.LastKilledEnemy!;
        w.Step();
        w.Step();
        Assert.Equal(MusicTriggerSystem.EMusic.Peace, Triggers.Music);
        Assert.True(composer.IsPeaceRequested);
        Assert.True(last.gameObject.activeSelf, "the death clip is still playing");

        Assert.True(w.RunUntil(() => BattleFlow.ResultsShown, 30f));
        Assert.True(composer.IsFadingOut);
        Assert.True(w.RunUntil(() => !composer.IsRunning, BattleMusicSetup.END_FADE_SECONDS + 0.5f));
        w.Host.RunFor(0.2f);
        Assert.All(composer.Sources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void TheDaysSoundGroupsExistDuringTheDayAndGoWithItWhileItsFanfareRingsOutAndALevelUpIsCalled()
    {
        using var w = new BattleAudioWorld();
        var manager = AudioEngine.Manager;
        Assert.All(GameSounds.INTERFACE, g => Assert.True(manager.HasSoundGroup(g), g));
        Assert.False(manager.HasSoundGroup(GameSounds.BOW_RELEASE));

        GameDataMain.PlayerData!.AddExperience(40); // four short of level 2: the day's kills raise it
        w.StartDay();
        var level = GameManager.Instance!.LevelData!;
        var races = Enumerable.Range(0, level.GetEnemiesCount()).Select(i => level.GetEnemyData(i)!.Enemy.SoundGroup!).ToHashSet();
        Assert.NotEmpty(races);
        var dayGroups = new[] { GameSounds.BOW_RELEASE, GameSounds.ARROW_HIT_FLESH, GameSounds.ARROW_HIT_WOOD, GameSounds.BARRICADE_HIT, GameSounds.COIN, GameSounds.VICTORY }
            .Concat(races.SelectMany(r => new[] { GameSounds.Hurt(r), GameSounds.Death(r) })).ToList();
        Assert.All(dayGroups, g => Assert.True(manager.HasSoundGroup(g), g));
        foreach (var other in GameSounds.RACES.Except(races)) Assert.False(manager.HasSoundGroup(GameSounds.Hurt(other)), other);

        Assert.True(w.RunUntil(() => GameManager.IsGameSuccess, 120f), "the bot did not win day 1");
        w.Host.RunFor(1f);
        Assert.All(dayGroups, g => Assert.False(manager.HasSoundGroup(g), g));
        Assert.All(GameSounds.INTERFACE, g => Assert.True(manager.HasSoundGroup(g), g));
        // Removing the day's groups did not cut the fanfare that had just begun.
        var fanfare = Assert.Single(w.Of(GameSounds.VICTORY));
        Assert.True(fanfare.Source.IsPlaying);

        // The day raised the level: its call follows the fanfare on the results.
        Assert.True(w.Host.RunUntil(() => w.Of(GameSounds.LEVELUP).Count == 1, 4f), "no level-up call");

        // A replay brings the day's groups and the music's clip sets back with the new battlefield.
        Assert.True(w.Host.RunUntil(() => BattleFlow.ResultsShown, 10f));
        Dialog_GameplayResults.Current!.Replay();
        Assert.True(w.Host.RunUntil(() => GameManager.IsGameRunning, 20f));
        Assert.All(dayGroups, g => Assert.True(manager.HasSoundGroup(g), g));
        foreach (var path in MedievalBattleMusic.RESOURCE_PATHS)
            Assert.Contains(LoadingScreen.GetResource(path)!, o => o is AudioClip);
        Assert.True(GameManager.MusicComposer!.IsRunning);
    }

    [Fact]
    public void ArrowsCriesAndCoinsPlayTheirGroupsWhereTheyHappen()
    {
        using var w = new BattleAudioWorld();
        w.StartDay();
        Assert.True(w.RunUntil(() => GameManager.IsGameSuccess, 120f), "the bot did not win day 1");
        var input = GameManager.Player!.PlayerInput!;
        var stats = GameManager.StatsManager!;
        var level = GameManager.Instance!.LevelData!;
        var races = Enumerable.Range(0, level.GetEnemiesCount()).Select(i => level.GetEnemyData(i)!.Enemy.SoundGroup!).Distinct().ToList();
        var deaths = races.SelectMany(r => w.Of(GameSounds.Death(r))).ToList();

        // One twang per arrow, one cry per death, a thud of flesh for arrows that struck.
        Assert.Equal(input.ShotsFired, w.Of(GameSounds.BOW_RELEASE).Count);
        Assert.Equal(stats.killedEnemies, deaths.Count);
        var flesh = w.Of(GameSounds.ARROW_HIT_FLESH);
        Assert.InRange(flesh.Count, stats.killedEnemies, GameManager.AttacksManager!.EnemyHits);
        // Arrows that missed came down on the ground.
        if (GameManager.AttacksManager.EnemyHits < input.ShotsFired) Assert.NotEmpty(w.Of(GameSounds.ARROW_HIT_WOOD));
        Assert.Equal(stats.collectedSoftCurrency > 0, w.Of(GameSounds.COIN).Count > 0);

        // Battle sounds are placed in the world; hits and cries out on the field, where the enemies were,
        // some beyond the music's far zone (arrows fly through the zones).
        Assert.All(w.Of(GameSounds.BOW_RELEASE).Concat(flesh), s => Assert.True(s.Spatial));
        Assert.Contains(flesh, s => s.Position.Z > BattleMusicSetup.Zones[0].From * 26f);
        Assert.All(deaths, s => Assert.True(s.Position.Z > 1f && s.Spatial));
        var camera = GameManager.GameplayCamera!.transform.position;
        Assert.Equal(camera, AudioEngine.Mixer.ListenerPosition);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void MutedEffectsPlayNothingAndTheGameRunsOn(bool musicMuted, bool sfxMuted)
    {
        using var data = new DataWorld(withManagers: false);
        using var log = Log.StartCapture();
        var r = BattleCapture.Run(45, null, seed: 5, onDataLoaded: () =>
        {
            GameDataMain.Settings!.IsMusicMuted = musicMuted;
            GameDataMain.Settings.IsSfxMuted = sfxMuted;
        });
        Assert.True(r.Kills > 0 && r.Shots > 0, r.ToString());
        Assert.True(r.EffectVoicesStarted > r.Shots, r.ToString()); // the plays happen; only their sound is off
        if (musicMuted && sfxMuted) Assert.Equal(0f, r.Peak);
        else Assert.InRange(r.Peak, 0.01f, Mixer.LimiterKnee);
        Assert.DoesNotContain(log.Lines, l => l.Level >= Log.Level.Warning);
    }

    [Fact]
    public void StoredSettingsReachTheGuitarTheComposerAndTheEffectsAndChangesFollow()
    {
        using var w = new BattleAudioWorld(s => { s.MusicVolume = 0.5f; s.SFXVolume = 0.3f; });
        var manager = AudioEngine.Manager;
        Assert.Equal(0.3f, manager.MasterVolume);
        w.Host.RunFor(0.1f);
        var guitar = RandomGuitar.Instance!;
        Assert.Equal(0.5f, guitar.m_audioSourceGuitarA!.Volume);

        w.StartDay();
        var composer = GameManager.MusicComposer!;
        Assert.All(composer.Sources, s => Assert.Equal(0.5f, s.Volume));
        var settings = GameDataMain.Settings!;
        settings.MusicVolume = 0.2f;
        Assert.All(composer.Sources, s => Assert.Equal(0.2f, s.Volume));
        settings.IsMusicMuted = true;
        Assert.True(composer.IsPaused);
        Assert.All(composer.Sources, s => Assert.Equal(0f, s.Volume));
        settings.IsSfxMuted = true;
        Assert.Equal(0f, manager.MasterVolume);
        settings.IsSfxMuted = false;
        Assert.Equal(0.3f, manager.MasterVolume);
    }

    [Fact]
    public void ThePauseDialogCarriesTheMusicAndSoundControlsAndButtonsClick()
    {
        using var w = new BattleAudioWorld();
        w.StartDay();
        BattleFlow.OpenPause();
        Assert.True(w.Host.RunUntil(() => Manager.IsSceneShown(Dialog_PauseMenu.SCENE_NAME), 5f));
        var dialog = Manager.GetSceneByName(Dialog_PauseMenu.SCENE_NAME)!;
        var music = dialog.gameObject.GetComponentInChildren<UIMusicControl>(true)!;
        var sound = dialog.gameObject.GetComponentsInChildren<UISoundControl>(includeInactive: true).Single();
        Assert.IsNotType<UISoundControl>(music);
        Assert.True(music.IsToggledOn && sound.IsToggledOn);
        Assert.Equal(1f, sound.m_slider!.value);

        int clicks = w.Of(GameSounds.BUTTON_CLICK).Count;
        sound.GetComponentInChildren<Engine.UI.Button>()!.Press(); // the speaker: effects off
        w.Host.Step(2);
        Assert.True(GameDataMain.Settings!.IsSfxMuted);
        Assert.Equal(0f, AudioEngine.Manager.MasterVolume);
        Assert.Equal(0f, sound.m_slider.value);
        Assert.Same(AudioControls.SpeakerOff, sound.m_image!.sprite);
        Assert.Equal(clicks + 1, w.Of(GameSounds.BUTTON_CLICK).Count); // the press still clicked (silently)

        music.m_slider!.value = 0.4f;
        Assert.Equal(0.4f, GameDataMain.Settings.MusicVolume);
        Assert.All(GameManager.MusicComposer!.Sources, s => Assert.Equal(0.4f, s.Volume));
    }
}
