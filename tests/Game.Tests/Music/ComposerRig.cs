using Engine;
using Virelo;

namespace Game.Tests.Music;

[CollectionDefinition("Audio", DisableParallelization = true)]
public sealed class AudioCollection { }

/// <summary>A headless world with one battle composer, stepping frame by frame and logging what happens.</summary>
internal sealed class ComposerRig
{
    public readonly HeadlessHost Host;
    public readonly MedievalBattleMusic Composer;
    public readonly Mixer Mixer;
    /// <summary>Every processed measure: the counter and composition before it, and its mark.</summary>
    public readonly List<(int Measure, bool Peace, bool Battle, double Mark)> Measures = new();
    /// <summary>Every clip start: source name, clip name and output frame.</summary>
    public readonly List<(string Source, string Clip, long Frame)> Starts = new();

    public readonly GameDataSettings Settings;

    public ComposerRig(int seed = 3, GameDataSettings? settings = null)
    {
        Host = GameStatics.NewHeadlessWorld(seed);
        Settings = AudioTestSettings.Use(settings ?? new GameDataSettings());
        Mixer = AudioEngine.Mixer;
        Mixer.VoiceStarted = (s, clip, frame) => Starts.Add((s.Name, clip.Name, frame));
        Composer = new GameObject("composer").AddComponent<MedievalBattleMusic>();
        Host.Step(); // the composer starts; from here on every change of the mark is a processed measure
    }

    public void Step()
    {
        int before = Composer.Measure;
        bool peace = Composer.IsPlayingPeace, battle = Composer.IsPlayingBattle;
        double mark = Composer.NextMeasureTime;
        Host.Step();
        if (Composer.NextMeasureTime != mark) Measures.Add((before, peace, battle, mark));
    }

    /// <summary>Steps until the given number of further measures have been processed.</summary>
    public void RunMeasures(int count)
    {
        int target = Measures.Count + count;
        while (Measures.Count < target) Step();
    }

    /// <summary>Steps until a measure with this counter has been processed in the given composition.</summary>
    public (int Index, double Mark) RunUntilProcessed(int measure, bool battle, int maxMeasures = 400)
    {
        int start = Measures.Count;
        while (Measures.Count - start < maxMeasures)
        {
            Step();
            if (Measures.Count > start)
            {
                var m = Measures[^1];
                if (m.Measure == measure && (battle ? m.Battle : m.Peace)) return (Measures.Count - 1, m.Mark);
            }
        }
        throw new InvalidOperationException($"measure {measure} ({(battle ? "battle" : "peace")}) never came");
    }

    public long Frame(double mark) => Mixer.TimeToFrame(mark);

    /// <summary>Sources started exactly on a mark, in name order.</summary>
    public string[] StartedAt(double mark)
    {
        long f = Frame(mark);
        // Flush: a clip scheduled on a mark starts once the mixer renders past it.
        return Starts.Where(s => s.Frame == f).Select(s => s.Source).Distinct().OrderBy(s => s, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Renders the audio clock past a point so scheduled starts are reported.</summary>
    public void RenderPast(double time)
    {
        while (Mixer.DspTime <= time) Step();
    }
}

internal static class AudioTestSettings
{
    /// <summary>Makes a fresh settings record the one the audio side reads and drives.</summary>
    public static GameDataSettings Use(GameDataSettings settings)
    {
        TQ.Audio.AudioSettings.Source = () => settings;
        GameDataSettings.AudioTarget = null;
        TQ.Audio.AudioSettings.Install();
        return settings;
    }
}
