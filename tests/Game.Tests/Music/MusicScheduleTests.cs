using System.Runtime.CompilerServices;
using System.Text;
using Virelo;

namespace Game.Tests.Music;

/// <summary>
/// Pins the composer's whole schedule: a long scripted run through both compositions and every way in and
/// out of them, recorded clip by clip and measure by measure, must match the record kept beside this file.
/// Set PALISADE_WRITE_SCHEDULE=1 to write the record anew after a deliberate change to the music.
/// </summary>
[Collection("Audio")]
public class MusicScheduleTests
{
    private const string RecordFile = "composer-schedule.txt";

    private enum Ask { Nothing, Battle, Peace, StopAndRestart, StopAtOnceAndRestart }

    /// <summary>
    /// Each step runs until a measure with this counter has been processed in the given composition
    /// ('P' peace, 'B' battle, '-' neither: a transition or a rest), then asks for something.
    /// </summary>
    private static readonly (char In, int Measure, Ask Ask)[] Script =
    {
        ('P', 51, Ask.Nothing),                                       // a whole peace cycle, then its restart
        ('P', 8, Ask.Battle), ('B', 99, Ask.Nothing),                 // leave at 10; a whole battle cycle
        ('B', 5, Ask.Peace),                                          // stop at 9
        ('P', 12, Ask.Battle), ('B', 12, Ask.Peace),                  // leave at 18, end at 17
        ('P', 20, Ask.Battle), ('B', 20, Ask.Peace),                  // 26, 25
        ('P', 28, Ask.Battle), ('B', 30, Ask.Peace),                  // 30, 33
        ('P', 31, Ask.Battle), ('B', 35, Ask.Peace),                  // 34, 41
        ('P', 36, Ask.Battle), ('B', 43, Ask.Peace),                  // 42, 49
        ('P', 44, Ask.Battle), ('B', 51, Ask.Peace),                  // 50, 57
        ('P', 4, Ask.Battle), ('B', 59, Ask.Peace),                   // 6 keeps quiet, leave at 10; end at 65
        ('P', 1, Ask.Battle), ('B', 66, Ask.Peace),                   // asked before 3; 72 keeps quiet, stop at 73
        ('P', 12, Ask.Battle), ('B', 74, Ask.Peace),                  // 18, 81
        ('P', 12, Ask.Battle), ('B', 82, Ask.Peace),                  // 18, 89
        ('B', 89, Ask.Battle),                                        // battle again during the rest: at once
        ('B', 5, Ask.Peace),                                          // 8 keeps quiet, stop at 9
        ('P', 12, Ask.Battle), ('P', 18, Ask.Peace),                  // peace asked for during the start roll
        ('P', 20, Ask.Battle), ('P', 22, Ask.Peace),                  // battle asked for, then peace again
        ('P', 30, Ask.StopAndRestart),                                // stopped for a while, then started again
        ('P', 12, Ask.Battle), ('B', 20, Ask.Peace),
        ('P', 12, Ask.Battle), ('B', 40, Ask.StopAtOnceAndRestart),   // silenced mid-battle, started again
        ('P', 20, Ask.Nothing),
    };

    [Fact]
    public void ScheduleOfAScriptedRunMatchesTheRecord()
    {
        string actual = RecordScriptedRun().Record;
        string path = Path.Combine(SourceFolder(), RecordFile);
        if (Environment.GetEnvironmentVariable("PALISADE_WRITE_SCHEDULE") == "1") File.WriteAllText(path, actual);
        Assert.True(File.Exists(path), $"no schedule record at {path}");
        var expected = File.ReadAllText(path).ReplaceLineEndings("\n").Split('\n');
        var lines = actual.Split('\n');
        int firstDiff = Enumerable.Range(0, Math.Min(expected.Length, lines.Length))
            .FirstOrDefault(k => expected[k] != lines[k], -1);
        if (firstDiff < 0 && expected.Length != lines.Length) firstDiff = Math.Min(expected.Length, lines.Length);
        Assert.True(firstDiff < 0,
            firstDiff < 0 ? "" : $"schedule differs at line {firstDiff + 1}:\n  expected: {Line(expected, firstDiff)}\n  actual:   {Line(lines, firstDiff)}");
    }

    [Fact]
    public void ScriptedRunReachesEveryWayInAndOut()
    {
        // Guards the script itself: a run that silently skipped a transition would pin too little.
        var (_, rig) = RecordScriptedRun();
        // Where a composition ends (left for the other mood, or at the end of its cycle) the counter starts over.
        var ended = new HashSet<(char, int)>();
        for (int k = 0; k + 1 < rig.Measures.Count; k++)
            if (Composition(rig.Measures[k]) != '-' && rig.Measures[k + 1].Measure == 1)
                ended.Add((Composition(rig.Measures[k]), rig.Measures[k].Measure));
        Assert.Equal(new[] { 10, 18, 26, 30, 34, 42, 50, 51 }, ended.Where(l => l.Item1 == 'P').Select(l => l.Item2).Order());
        Assert.Equal(new[] { 9, 17, 25, 33, 41, 49, 57, 65, 73, 81, 89, 99 }, ended.Where(l => l.Item1 == 'B').Select(l => l.Item2).Order());
    }

    [Fact]
    public void EveryVoiceHasItsOwnSourceAndIsPlayedSomewhere()
    {
        var rig = new ComposerRig();
        var voices = Enum.GetValues<Voice>();
        Assert.Equal(voices.Length, rig.Composer.Sources.Count);
        Assert.Equal(voices.Length, rig.Composer.Sources.Select(s => s.Name).Distinct().Count());
        var played = new[] { ComposerScore.Peace, ComposerScore.Battle, ComposerScore.StartRoll }
            .SelectMany(score => score.Rows).SelectMany(r => r.AsWritten.Concat(r.WhenSwitching))
            .Where(c => c.Kind == CueKind.Play).Select(c => c.Voice).ToHashSet();
        Assert.Equal(voices, voices.Where(played.Contains));
    }

    private static char Composition((int Measure, bool Peace, bool Battle, double Mark) m) => m.Peace ? 'P' : m.Battle ? 'B' : '-';

    private static string Line(string[] lines, int k) => k < lines.Length ? lines[k] : "(end of record)";

    private static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    /// <summary>
    /// One line per processed measure that starts a clip or changes composition: measure number in the run,
    /// mark (output frame), composition and counter before the measure, then every source started with its clip.
    /// Mood requests and stops get a line of their own.
    /// </summary>
    private static (string Record, ComposerRig Rig) RecordScriptedRun()
    {
        var rig = new ComposerRig(seed: 11);
        var notes = new List<(int AfterMeasure, string Text)>();
        rig.Composer.StartPlaying();
        foreach (var step in Script)
        {
            RunUntil(rig, step.In, step.Measure);
            switch (step.Ask)
            {
                case Ask.Battle: rig.Composer.PlayBattleMusic(); break;
                case Ask.Peace: rig.Composer.PlayPeaceMusic(); break;
                case Ask.StopAndRestart:
                case Ask.StopAtOnceAndRestart:
                    if (step.Ask == Ask.StopAndRestart) rig.Composer.StopPlaying(); else rig.Composer.StopPlayingImmediately();
                    rig.Host.RunFor(20f);
                    rig.Composer.StartPlaying();
                    break;
            }
            if (step.Ask != Ask.Nothing) notes.Add((rig.Measures.Count - 1, step.Ask.ToString()));
        }
        rig.RunMeasures(2);
        rig.RenderPast(rig.Measures[^1].Mark + 0.01);

        var startsByFrame = rig.Starts.GroupBy(s => s.Frame).ToDictionary(g => g.Key, g => g.ToList());
        var sb = new StringBuilder();
        char previous = ' ';
        int note = 0;
        var onMarks = new HashSet<long>();
        for (int k = 0; k < rig.Measures.Count; k++)
        {
            var m = rig.Measures[k];
            char comp = Composition(m);
            long frame = rig.Frame(m.Mark);
            onMarks.Add(frame);
            startsByFrame.TryGetValue(frame, out var starts);
            if (starts != null || comp != previous)
            {
                sb.Append($"{k,5} {frame,10} {comp} {m.Measure,2}");
                foreach (var s in (starts ?? new()).OrderBy(s => s.Source, StringComparer.Ordinal))
                    sb.Append($" {s.Source}={s.Clip}");
                sb.Append('\n');
            }
            previous = comp;
            for (; note < notes.Count && notes[note].AfterMeasure == k; note++)
                sb.Append($"{k,5} ask {notes[note].Text}\n");
        }
        foreach (var s in rig.Starts.Where(s => !onMarks.Contains(s.Frame)))
            sb.Append($"off the grid {s.Frame} {s.Source}={s.Clip}\n");
        return (sb.ToString(), rig);
    }

    private static void RunUntil(ComposerRig rig, char comp, int measure)
    {
        int start = rig.Measures.Count;
        while (rig.Measures.Count - start < 400)
        {
            int seen = rig.Measures.Count;
            rig.Step();
            if (rig.Measures.Count == seen) continue;
            var m = rig.Measures[^1];
            if (Composition(m) == comp && m.Measure == measure) return;
        }
        throw new InvalidOperationException($"measure {comp} {measure} never came");
    }
}
