using Engine;
using TQ.Save;

namespace Game.Tests.Sound;

/// <summary>
/// The whole game booted on the headless host with the audio observed at the mixer: every clip that starts
/// (its name, its source, where it was placed), and a bot that fights when asked to.
/// </summary>
internal sealed class BattleAudioWorld : IDisposable
{
    public readonly record struct Start(string Clip, AudioSource Source, System.Numerics.Vector3 Position, bool Spatial, float Time);

    private readonly DataWorld m_data;
    public readonly HeadlessHost Host;
    public readonly BattleFixture Battle;
    public readonly List<Start> Starts = new();
    /// <summary>Stops at the results instead of replaying.</summary>
    public readonly AutoplayBot Bot = new() { ContinueAfterResults = false };

    /// <param name="settings">Stored in the main save file before the game boots.</param>
    public BattleAudioWorld(Action<GameDataSettings>? settings = null)
    {
        m_data = new DataWorld(withManagers: false);
        Host = m_data.Host;
        Battle = new BattleFixture(Host);
        if (settings != null)
        {
            var stored = new GameDataSettings();
            settings(stored);
            var file = new LocalSaveFile(GameDataMain.MAIN_FILE_NAME);
            file.StartWrite();
            stored.Save(file);
            Assert.True(file.EndWrite());
        }
        AudioEngine.Mixer.VoiceStarted = (source, clip, _) =>
            Starts.Add(new Start(clip.Name, source, source.Position, source.Spatial, Time.time));
        Battle.Boot();
    }

    public void Dispose()
    {
        AudioEngine.Mixer.VoiceStarted = null;
        m_data.Dispose();
    }

    /// <summary>Clip starts of a sound group ("goblin_death" matches "goblin_death_02").</summary>
    public List<Start> Of(string group) => Starts.FindAll(s => s.Clip.StartsWith(group + "_", StringComparison.Ordinal));

    /// <summary>Presses "Fight" and waits for the day to run.</summary>
    public void StartDay() => Battle.StartDay();

    /// <summary>One frame; the bot plays it when <paramref name="fight"/> is set.</summary>
    public void Step(bool fight = true)
    {
        if (fight) Bot.Tick(Host.step);
        Host.Step();
    }

    public bool RunUntil(Func<bool> condition, float maxSeconds, bool fight = true)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Host.step);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(fight);
        }
        return condition();
    }
}
