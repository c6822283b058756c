/*
 * Tests the battle composer through ComposerRig, which steps a headless world and logs processed
 * measures and clip starts. A typical test starts the composer, runs to a chosen measure, asks for
 * a mood, runs on, and then compares the sources started on given marks. A measure is processed
 * before its mark is rendered, so RenderPast has to come before the starts are read. Other tests
 * cover the clip sets, muting, a late start and an immediate stop.
 */
using Engine;
using Virelo;

namespace Game.Tests.Music;

/// <summary>
/// The rig replaces static audio settings and listens on the mixer it gets from AudioEngine, so
/// these tests share a collection that does not run in parallel with others.
/// </summary>
[Collection("Audio")]
public class MedievalBattleMusicTests
{
    /// <summary>
    /// These are names of audio sources, not of clips: the rig logs both, and StartedAt compares
    /// the source alone, so the clip picked for a voice does not matter here.
    /// </summary>
    private const string TambSoftA = "audio_percs_tambourine_soft_A", TambSoftB = "audio_percs_tambourine_soft_B";
    private const string PercSoftA = "audio_percs_soft_A", PercSoftB = "audio_percs_soft_B";
    private const string FluteA = "m_audioSource_Mel_Highflute1A", FluteB = "m_audioSource_Mel_Highflute1B";
    private const string HighRecA = "m_audioSource_Mel_Highrecorder1A", PercLoudA = "m_audioSource_percs_loud_A";
    private const string PercLoudB = "audio_percs_loud_B", Start = "audio_percs_start", End = "audio_percs_end";
    private const string ShofarA = "m_audioSource_acc_shofar_A";

    [Fact]
    public void ClipSetsAreShippedAtTheirResourcePaths()
    {
        // The host is created for its side effects on the engine's static state, before the clip
        // sets are loaded.
        _ = new HeadlessHost();
        var sets = MedievalBattleMusic.RESOURCE_PATHS.ToDictionary(p => p, MusicClipSets.Load);
        Assert.All(sets, s => Assert.True(s.Value.Length >= 3, $"{s.Key} has {s.Value.Length} clips"));
        Assert.True(sets[MedievalBattleMusic.PATH_MEL_LOUD_HIGHRECORDER_A].Length >= sets[MedievalBattleMusic.PATH_MEL_LOUD_RECORDER_A].Length);
        Assert.True(sets[MedievalBattleMusic.PATH_MEL_LOUD_HIGHRECORDER_B].Length >= sets[MedievalBattleMusic.PATH_MEL_LOUD_RECORDER_B].Length);
        Assert.True(MusicClipSets.Load(MusicClipSets.GuitarPath).Length >= RandomGuitar.PICK_COUNT);
        // Whole measures: four-measure percussion loops last at least four measures.
        Assert.All(sets[MedievalBattleMusic.PATH_PERCS_LION_LOUD], c => Assert.True(c.Length >= 4 * MedievalBattleMusic.MEASURE_TIME));
    }

    [Fact]
    public void EveryClipOfAMeasureStartsOnTheExactSampleOfItsMark()
    {
        var rig = new ComposerRig();
        rig.Composer.StartPlaying();
        rig.RunMeasures(60);
        // The last measure's clips are only scheduled so far. Rendering slightly past its mark
        // makes the mixer report them.
        rig.RenderPast(rig.Measures[^1].Mark + 0.01);
        var marks = rig.Measures.Select(m => rig.Frame(m.Mark)).ToHashSet();
        Assert.NotEmpty(rig.Starts);
        Assert.All(rig.Starts, s => Assert.Contains(s.Frame, marks));
        // Marks are spaced by the single-precision measure length, with no drift.
        double first = rig.Measures[0].Mark;
        // Each mark is compared with the first one rather than with its neighbour, so small errors
        // that add up over the 60 measures would show at nine decimals.
        for (int k = 0; k < rig.Measures.Count; k++)
            Assert.Equal(first + k * MedievalBattleMusic.MEASURE_TIME, rig.Measures[k].Mark, 9);
        // The value is 12/7 rounded to single precision and widened to double. The exact quotient,
        // 1.7142857142857142, would differ in the eighth decimal and fail.
        Assert.Equal(1.7142857313156128, MedievalBattleMusic.MEASURE_TIME);
    }

    [Fact]
    public void PeaceCompositionFollowsItsMeasureTableAndRestartsAfter51()
    {
        var rig = new ComposerRig();
        rig.Composer.StartPlaying();
        // Enough measures to pass 51 and see the counter start over.
        rig.RunMeasures(55);
        rig.RenderPast(rig.Measures[^1].Mark + 0.01);
        // Counters repeat after the restart, so First picks the mark from the first cycle.
        double Mark(int measure) => rig.Measures.First(m => m.Peace && m.Measure == measure).Mark;
        Assert.Equal(new[] { TambSoftA }, rig.StartedAt(Mark(2)));
        Assert.Equal(new[] { FluteA }, rig.StartedAt(Mark(3)));
        Assert.Equal(new[] { TambSoftB }, rig.StartedAt(Mark(6)));
        Assert.Equal(Set(FluteB, PercSoftA), rig.StartedAt(Mark(11)));
        Assert.Equal(new[] { PercSoftB }, rig.StartedAt(Mark(23)));
        Assert.Equal(Set(PercSoftA, FluteA), rig.StartedAt(Mark(27)));
        Assert.Equal(Set(PercSoftA, ShofarA), rig.StartedAt(Mark(43)));
        Assert.Empty(rig.StartedAt(Mark(50)));
        // 51 sets the counter back so the next measure is 1.
        var counters = rig.Measures.Select(m => m.Measure).ToList();
        int at51 = counters.IndexOf(51);
        Assert.Equal(1, counters[at51 + 1]);
        Assert.True(counters.All(c => c is >= 1 and <= 51), "the peace counter stays within 1..51");
    }

    [Fact]
    public void BattleRequestAtPeaceMeasure12LeavesAt18AndOpensTwoMeasuresLater()
    {
        var rig = new ComposerRig();
        rig.Composer.StartPlaying();
        // Returns just after 12 has been processed, so the request falls between measures 12 and
        // 13.
        rig.RunUntilProcessed(12, battle: false);
        rig.Composer.PlayBattleMusic();
        var (leave, leaveMark) = rig.RunUntilProcessed(18, battle: false);
        rig.RunMeasures(6);
        rig.RenderPast(rig.Measures[^1].Mark + 0.01);
        double m = MedievalBattleMusic.MEASURE_TIME;

        // Peace goes on until its leaving measure: 14 and 15 still play, 18 plays the start roll instead of the tambourine.
        Assert.Equal(new[] { TambSoftB }, rig.StartedAt(leaveMark - 4 * m));
        Assert.Equal(new[] { PercSoftB }, rig.StartedAt(leaveMark - 3 * m));
        Assert.Equal(new[] { Start }, rig.StartedAt(leaveMark));
        Assert.Empty(rig.StartedAt(leaveMark + m));
        Assert.Equal(Set(HighRecA, PercLoudA), rig.StartedAt(leaveMark + 2 * m));
        // The battle composition continues at measure 11, and 14 brings the second percussion loop.
        Assert.True(rig.Measures[leave + 3] is { Measure: 11, Battle: true });
        Assert.Equal(new[] { PercLoudB }, rig.StartedAt(leaveMark + 6 * m));
    }

    /// <summary>Gets a rig into the battle composition through the start transition.</summary>
    private static ComposerRig InBattle()
    {
        var rig = new ComposerRig();
        rig.Composer.StartPlaying();
        rig.RunUntilProcessed(3, battle: false);
        rig.Composer.PlayBattleMusic();
        // Waits for counter 11 with the battle flag set, so callers begin after the transition and
        // can ask for later battle measures directly.
        rig.RunUntilProcessed(11, battle: true);
        return rig;
    }

    [Fact]
    public void PeaceRequestAtBattleMeasure43EndsAt49AndPeaceReturnsWithFreshPicks()
    {
        var rig = InBattle();
        rig.RunUntilProcessed(43, battle: true);
        rig.Composer.PlayPeaceMusic();
        var (_, endMark) = rig.RunUntilProcessed(49, battle: true);
        rig.RunMeasures(4);
        rig.RenderPast(rig.Measures[^1].Mark + 0.01);
        double m = MedievalBattleMusic.MEASURE_TIME;

        Assert.Equal(new[] { End }, rig.StartedAt(endMark));
        Assert.Empty(rig.StartedAt(endMark + m));
        // The three measures after the end are a rest with neither flag set, then peace 1, then
        // peace 2. That puts the soft tambourine of peace measure 2 three lengths after the end
        // mark.
        var after = rig.Measures.Where(x => x.Mark > endMark).Take(3).ToList();
        Assert.Equal((1, false, false), (after[0].Measure, after[0].Peace, after[0].Battle)); // the rest measure
        Assert.Equal((1, true), (after[1].Measure, after[1].Peace));                         // new picks
        Assert.Equal((2, true), (after[2].Measure, after[2].Peace));
        Assert.Equal(new[] { TambSoftA }, rig.StartedAt(endMark + 3 * m));
    }

    [Fact]
    public void BattleRequestWithNothingRunningStartsTheBattleAtOnceWithoutTransition()
    {
        var rig = InBattle();
        rig.Composer.PlayPeaceMusic();
        // InBattle returns after measure 11, and a peace request made there ends the battle at 17.
        var (_, endMark) = rig.RunUntilProcessed(17, battle: true); // ends here
        rig.Composer.PlayBattleMusic();                                // during the rest measure
        // Checked before any further step: the request itself changes the composition, without
        // waiting for the next mark.
        Assert.True(rig.Composer.IsPlayingBattle);
        rig.RunMeasures(3);
        rig.RenderPast(rig.Measures[^1].Mark + 0.01);
        double m = MedievalBattleMusic.MEASURE_TIME;
        // Three measures were run after 17, so the last but one is two after the end. Its counter
        // of 2 shows that the battle began at 1 on the very next mark.
        Assert.True(rig.Measures[^2] is { Measure: 2, Battle: true });
        Assert.Equal(Set(HighRecA, ShofarA), rig.StartedAt(endMark + 2 * m));
        // The start roll from InBattle is already in the log, so only starts after the end mark
        // are looked at.
        Assert.DoesNotContain(rig.Starts, s => s.Source == Start && s.Frame > rig.Frame(endMark));
    }

    [Fact]
    public void BattleCounterRestartsAfter99()
    {
        var rig = InBattle();
        rig.RunUntilProcessed(99, battle: true);
        rig.RunMeasures(2);
        // Two measures were run after 99, so the last but one is the direct successor, and it has
        // to carry counter 1.
        Assert.True(rig.Measures[^2] is { Measure: 1, Battle: true });
        Assert.True(rig.Measures.Where(x => x.Battle).All(x => x.Measure <= 99));
    }

    [Fact]
    public void MutingKeepsTheSequencerRunningAndUnmutingRestoresTheSettingsVolume()
    {
        var rig = new ComposerRig();
        rig.Composer.StartPlaying();
        rig.RunMeasures(2);
        int counter = rig.Measures[^1].Measure;
        rig.Settings.IsMusicMuted = true; // the settings pause the composer
        Assert.True(rig.Composer.IsPaused);
        Assert.All(rig.Composer.Sources, s => Assert.Equal(0f, s.Volume));
        int starts = rig.Starts.Count;
        rig.RunMeasures(12);
        Assert.True(rig.Starts.Count > starts, "clips keep being scheduled while muted");
        rig.Settings.MusicVolume = 0.6f;
        // The new volume is held back while muted and shows up on the sources only after unmuting
        // below.
        Assert.All(rig.Composer.Sources, s => Assert.Equal(0f, s.Volume)); // a volume change does not unmute
        rig.Settings.IsMusicMuted = false;
        Assert.False(rig.Composer.IsPaused);
        Assert.All(rig.Composer.Sources, s => Assert.Equal(0.6f, s.Volume));
        // Twelve measures passed while muted, so the counter has to be twelve further. This early
        // in the peace cycle it cannot have wrapped at 51.
        Assert.Equal(counter + 12, rig.Measures[^1].Measure);
    }

    [Fact]
    public void MutedSettingsAtStartKeepTheComposerSilent()
    {
        // The muted settings go in through the constructor, so they are in place before the
        // composer is created and starts.
        var rig = new ComposerRig(settings: new GameDataSettings { IsMusicMuted = true });
        Assert.True(rig.Composer.IsPaused);
        Assert.All(rig.Composer.Sources, s => Assert.Equal(0f, s.Volume));
        rig.Settings.IsMusicMuted = false;
        Assert.All(rig.Composer.Sources, s => Assert.Equal(1f, s.Volume));
    }

    [Fact]
    public void LateStartPlayingDoesNotBurstThroughMissedMeasures()
    {
        var rig = new ComposerRig();
        // Thirty seconds are about 17 measure lengths, all of which would count as missed if the
        // marks had been running since the load.
        rig.Host.RunFor(30f); // the day starts long after the battlefield loaded
        double startedAt = rig.Mixer.DspTime;
        rig.Composer.StartPlaying();
        rig.Host.RunFor(2f);
        rig.RunMeasures(4);
        // One measure per mark, all of them ahead of the moment the music was started.
        Assert.All(rig.Measures, x => Assert.True(x.Mark >= startedAt));
        // Neighbouring marks have to be exactly one length apart, so a skipped or repeated mark
        // fails here.
        for (int k = 1; k < rig.Measures.Count; k++)
            Assert.Equal(MedievalBattleMusic.MEASURE_TIME, rig.Measures[k].Mark - rig.Measures[k - 1].Mark, 9);
        Assert.All(rig.Starts, s => Assert.True(s.Frame >= rig.Frame(startedAt)));
    }

    [Fact]
    public void StopPlayingImmediatelySilencesEverySource()
    {
        var rig = new ComposerRig();
        rig.Composer.StartPlaying();
        rig.RunMeasures(4);
        rig.RenderPast(rig.Measures[^1].Mark + 0.01);
        // Makes sure something is sounding first; otherwise the silence after the stop would prove
        // nothing.
        Assert.Contains(rig.Composer.Sources, s => s.IsPlaying);
        rig.Composer.StopPlayingImmediately();
        Assert.All(rig.Composer.Sources, s => Assert.False(s.IsPlaying));
        Assert.False(rig.Composer.IsRunning);
        int count = rig.Measures.Count;
        rig.Host.RunFor(5f);
        Assert.Equal(count, rig.Measures.Count);
    }

    /// <summary>
    /// Sorts by ordinal like StartedAt, so an expected pair can be written in either order.
    /// </summary>
    private static string[] Set(params string[] names) => names.OrderBy(n => n, StringComparer.Ordinal).ToArray();
}
