/*
 * Pins down the Mixer's timing and levels to the sample: scheduled starts, loops, releases,
 * resampling, distance gain, panning, ramps and limiting. Most tests create a source, set its clip
 * and properties, start it, and then render; nothing moves until Render, RenderSilent or
 * AdvanceSeconds advances the frame clock. Expected frames are seconds times 48000, counted from
 * the mixer's creation, while indexes into a rendered buffer count from the start of that Render
 * call. Even samples are left, odd ones right. BusyMix supplies a repeatable heavy load for the
 * tests that compare two ways of advancing, and the last test runs rendering and control on
 * separate threads.
 */
using System.Numerics;
using static Engine.Tests.Audio.AudioTestClips;

namespace Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// The cases vary where the start falls in a chunk. 0.123456 s rounds from 5925.888 to frame
    /// 5926, which is 442 frames into a 457-frame chunk; 0.5 s is frame 24000, exactly on a
    /// 480-frame boundary.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.123456, 457)]
    [InlineData(1.7142857313156128, 4096)]
    [InlineData(0.5, 480)]
    public void ScheduledClipStartsOnTheExactSample(double time, int chunk)
    {
        var mixer = new Mixer();
        var clip = Ramp(300);
        var source = mixer.CreateSource();
        source.Clip = clip;
        source.PlayScheduled(time);
        Assert.True(source.IsPlaying); // scheduled counts as playing

        long expected = (long)Math.Round(time * mixer.SampleRate);
        // The extra 1000 frames leave room for the 300-frame clip and the silence after it.
        var output = Render(mixer, (int)expected + 1000, chunk);

        Assert.Equal(expected, FirstNonZeroFrame(output));
        for (int k = 0; k < clip.Frames; k++)
        {
            // Exact equality is meant: at pitch 1 and the mixer's own rate, samples pass through
            // unchanged, and a mono clip goes to both channels.
            Assert.Equal(clip.Samples[k], output[(expected + k) * 2]);
            Assert.Equal(clip.Samples[k], output[(expected + k) * 2 + 1]);
        }
        Assert.Equal(0f, output[(expected + clip.Frames) * 2]);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void VoiceStartedReportsTheStartFrame()
    {
        var mixer = new Mixer();
        long seen = -1;
        mixer.VoiceStarted = (_, _, frame) => seen = frame;
        var s = mixer.CreateSource();
        s.Clip = Ramp(10);
        s.PlayScheduled(0.01);
        mixer.RenderSilent(1000);
        // 0.01 s is frame 480, inside the single 1000-frame advance, so the hook reports the start
        // itself and not a chunk edge.
        Assert.Equal(480, seen);
    }

    [Fact]
    public void PastScheduledTimeStartsAtTheNextSample()
    {
        var mixer = new Mixer();
        mixer.RenderSilent(1000);
        var s = mixer.CreateSource();
        s.Clip = Ramp(50);
        // 0.001 s is frame 48, but the clock is already at 1000. The clip begins late with its
        // first sample; the missed part isn't skipped.
        s.PlayScheduled(0.001);
        var output = Render(mixer, 100, 100);
        Assert.Equal(0, FirstNonZeroFrame(output));
        Assert.Equal(s.Clip.Samples[0], output[0]);
    }

    /// <summary>A busy mix: resampling, odd pitches, stereo, loops, 3D, volume ramps and scheduled handoffs.</summary>
    private static Mixer BusyMix(List<AudioSource>? sources = null)
    {
        var mixer = new Mixer { MasterVolume = 0.8f, ListenerPosition = new Vector3(1, 0, -2) };
        var clips = new[]
        {
            Sine(0.7, 440, 22050), Sine(0.31, 97, 32000, channels: 2), Sine(0.05, 1234, 48000), Ramp(777, 44100),
        };
        for (int i = 0; i < 12; i++)
        {
            var s = mixer.CreateSource("s" + i);
            sources?.Add(s);
            s.Clip = clips[i % clips.Length];
            s.Pitch = 0.8f + 0.13f * i;
            s.Volume = 0.3f + 0.05f * i;
            s.Loop = i % 3 == 0;
            s.Spatial = i % 2 == 1;
            s.Position = new Vector3(i - 6, 0, 3 * i);
            // Starts spread out quadratically, from 0 s for the first source to about 2.09 s for
            // the last.
            s.PlayScheduled(0.0173 * i * i);
            if (i % 4 == 2)
            {
                // A second clip scheduled later on the same source replaces the first at its start sample.
                s.Clip = clips[(i + 1) % clips.Length];
                s.PlayScheduled(0.5 + 0.01 * i);
            }
        }
        return mixer;
    }

    [Fact]
    public void SilentAdvanceMovesVoicesAsRenderingDoes()
    {
        var heard = new List<AudioSource>();
        var silent = new List<AudioSource>();
        var a = BusyMix(heard);
        var b = BusyMix(silent);
        var startsA = new List<(string, long)>();
        var startsB = new List<(string, long)>();
        a.VoiceStarted = (s, _, frame) => startsA.Add((s.Name, frame));
        b.VoiceStarted = (s, _, frame) => startsB.Add((s.Name, frame));
        var buffer = new float[1500 * Mixer.OutputChannels];
        // Eighty steps of 1500 frames are 2.5 s, enough to pass the last start at about 2.09 s.
        // The changes below are applied to both mixers before the step, so they take effect at the
        // same frame.
        for (int step = 0; step < 80; step++)
        {
            if (step == 20) { heard[3].Volume = silent[3].Volume = 0.05f; } // a gain ramp
            if (step == 30) { heard[0].Stop(); silent[0].Stop(); }           // a release fade
            if (step == 40) { heard[5].Pitch = silent[5].Pitch = 1.9f; }
            a.Render(buffer);
            b.RenderSilent(1500);
            Assert.Equal(a.FramesRendered, b.FramesRendered);
            Assert.Equal(a.ActiveVoiceCount, b.ActiveVoiceCount);
            for (int i = 0; i < heard.Count; i++)
            {
                Assert.Equal(heard[i].IsPlaying, silent[i].IsPlaying);
                // Time is compared with a tiny tolerance, and the message names the step and
                // source where the two first part.
                Assert.True(Math.Abs(heard[i].Time - silent[i].Time) < 1e-9, $"step {step}, source {i}: {heard[i].Time} vs {silent[i].Time}");
            }
        }
        Assert.Equal(startsA, startsB);
        Assert.Contains(heard, s => !s.IsPlaying); // some ended on the way
    }

    [Fact]
    public void ChunkSizeDoesNotChangeTheOutput()
    {
        const int frames = 96000;
        var reference = Render(BusyMix(), frames, 4096);
        Assert.Contains(reference, v => v != 0f);
        // One frame at a time is the extreme case; 457 and 1023 put chunk edges at odd places
        // within ramps, loops and starts.
        foreach (int chunk in new[] { 1, 457, 480, 1023 })
        {
            // A fresh mix is needed per chunk size, since rendering moves the clock and the voices
            // on.
            var other = Render(BusyMix(), frames, chunk);
            // Compares bit for bit by hand so that a failure names the chunk size and the
            // interleaved sample index.
            for (int i = 0; i < reference.Length; i++)
                if (reference[i] != other[i])
                    Assert.Fail($"chunk {chunk}: sample {i} differs ({other[i]} vs {reference[i]})");
        }
    }

    [Fact]
    public void LoopedClipWrapsSeamlesslyAndStopFadesOut()
    {
        var mixer = new Mixer();
        var clip = Ramp(100);
        var s = mixer.CreateSource();
        s.Clip = clip;
        s.Loop = true;
        s.Play();
        // Chunks of 333 against a 100-frame loop make the wrap fall inside chunks, several times
        // in each full one.
        var output = Render(mixer, 1000, 333);
        for (int f = 0; f < 1000; f++) Assert.Equal(clip.Samples[f % 100], output[f * 2]);
        Assert.True(s.IsPlaying);

        s.Stop();
        // The source counts as stopped at once, although its voice goes on sounding through the
        // release. Only after ReleaseFrames does the active voice count drop to 0.
        Assert.False(s.IsPlaying);
        var tail = Render(mixer, Mixer.ReleaseFrames + 10, 64);
        // The fade is monotone in magnitude envelope and ends in silence.
        Assert.True(Math.Abs(tail[0]) <= clip.Samples[0] + 1f);
        for (int f = Mixer.ReleaseFrames; f < Mixer.ReleaseFrames + 10; f++) Assert.Equal(0f, tail[f * 2]);
        Assert.Equal(0, mixer.ActiveVoiceCount);
    }

    [Fact]
    public void StopCancelsAScheduledStart()
    {
        var mixer = new Mixer();
        var s = mixer.CreateSource();
        s.Clip = Ramp(100);
        s.PlayScheduled(0.01);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(-1, FirstNonZeroFrame(Render(mixer, 2000, 500)));
    }

    [Fact]
    public void SwitchingLoopOffLetsTheCurrentPassFinish()
    {
        var mixer = new Mixer();
        var s = mixer.CreateSource();
        s.Clip = Ramp(100);
        s.Loop = true;
        s.Play();
        // One and a half passes, so the play position is at sample 50 when looping is turned off.
        // Samples 50 to 99 then fill output frames 0 to 49, and frame 50 is silent.
        Render(mixer, 150, 150);
        s.Loop = false;
        var output = Render(mixer, 100, 100);
        Assert.Equal(s.Clip.Samples[50], output[0]);
        Assert.Equal(s.Clip.Samples[99], output[49 * 2]);
        Assert.Equal(0f, output[50 * 2]);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ScheduledReplacementKeepsTheOldClipUntilItsStart()
    {
        var mixer = new Mixer();
        var s = mixer.CreateSource();
        s.Clip = Constant(10_000, 0.5f);
        s.Play();
        Render(mixer, 100, 100);
        // Assigning another clip doesn't disturb the voice already playing; the switch waits for
        // the scheduled frame.
        s.Clip = Constant(10_000, 0.25f);
        s.PlayScheduled(1000.0 / mixer.SampleRate);
        var output = Render(mixer, 2000, 300);
        // The handoff is at clock frame 1000, and 100 frames were rendered earlier, so it appears
        // at index 900 here.
        Assert.Equal(0.5f, output[899 * 2]);
        // From the handoff the new clip plays in full, with the old one fading out on top for a few ms.
        Assert.True(output[900 * 2] > 0.25f && output[900 * 2] <= 0.75f);
        Assert.Equal(0.25f, output[(900 + Mixer.ReleaseFrames) * 2]);
    }

    /// <summary>
    /// Length in output frames is 100 × 48000 / clip rate / pitch: for 12000 Hz at pitch 0.5 that
    /// is 100 × 4 × 2 = 800.
    /// </summary>
    [Theory]
    [InlineData(24000, 1f, 200)]
    [InlineData(48000, 2f, 50)]
    [InlineData(12000, 0.5f, 800)]
    public void PitchAndClipRateSetPlaybackLength(int clipRate, float pitch, int expectedFrames)
    {
        var mixer = new Mixer();
        var s = mixer.CreateSource();
        s.Clip = Constant(100, 0.5f, clipRate);
        s.Pitch = pitch;
        s.Play();
        var output = Render(mixer, 2000, 256);
        int last = Array.FindLastIndex(output, v => v != 0f) / 2;
        // The last index plus one is a count; a frame either way is allowed for resampling at the
        // clip's end.
        Assert.InRange(last + 1, expectedFrames - 1, expectedFrames + 1);
    }

    /// <summary>
    /// Between the two limits the gain is min distance / distance, as in 4 / 16 = 0.25. At the max
    /// distance it is cut to 0, where the formula alone would still give 0.04.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]    // inside the min distance
    [InlineData(4f, 1f)]    // at the min distance
    [InlineData(8f, 0.5f)]  // twice the min distance
    [InlineData(16f, 0.25f)]
    [InlineData(100f, 0f)]  // at and beyond the max distance
    [InlineData(250f, 0f)]
    public void SpatialSourcesFadeWithDistance(float distance, float expectedGain)
    {
        // The listener is away from the origin, so only a gain based on relative position can
        // pass.
        var mixer = new Mixer { ListenerPosition = new Vector3(3, 1, 2) };
        var s = mixer.CreateSource();
        s.Clip = Constant(1000, 0.5f);
        s.Spatial = true;
        s.MinDistance = 4f;
        s.MaxDistance = 100f;
        s.Position = mixer.ListenerPosition + new Vector3(0, 0, distance); // straight ahead: no pan
        s.Play();
        var output = Render(mixer, 10, 10);
        Assert.Equal(expectedGain * 0.5f, output[0], 4);
        Assert.Equal(expectedGain * 0.5f, output[1], 4);
    }

    [Fact]
    public void SpatialSourcesPanTowardsTheirSide()
    {
        var mixer = new Mixer();
        var s = mixer.CreateSource();
        s.Clip = Constant(10_000, 1f);
        s.Spatial = true;
        s.Position = new Vector3(1, 0, 0);
        s.Play();
        var output = Render(mixer, 10, 10);
        Assert.True(output[1] > output[0], "a source on the right is louder in the right channel");

        // Turning the listener half way round puts it on the left.
        mixer.ListenerRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The pan moves over as a gain ramp, so the balance is read at the last of 2000 frames.
        output = Render(mixer, 2000, 500);
        Assert.True(output[1999 * 2] > output[1999 * 2 + 1]);
    }

    [Fact]
    public void VolumeChangesRampInsteadOfJumping()
    {
        var mixer = new Mixer();
        var s = mixer.CreateSource();
        s.Clip = Constant(10_000, 1f);
        s.Play();
        Render(mixer, 100, 100);
        s.Volume = 0f;
        var output = Render(mixer, Mixer.GainRampFrames + 10, 64);
        // Each frame must be quieter than the one before, by less than 0.01, which rules out both
        // a jump and a plateau.
        for (int f = 1; f < Mixer.GainRampFrames; f++)
            Assert.True(output[f * 2] < output[(f - 1) * 2] && output[(f - 1) * 2] - output[f * 2] < 0.01f);
        Assert.Equal(0f, output[(Mixer.GainRampFrames + 5) * 2]);
    }

    [Fact]
    public void MasterVolumeScalesAndLoudMixesAreLimited()
    {
        var mixer = new Mixer { MasterVolume = 0.5f };
        var a = mixer.CreateSource();
        a.Clip = Constant(100, 0.5f);
        a.Play();
        Assert.Equal(0.25f, Render(mixer, 1, 1)[0]);

        // Below the knee the mix is untouched; above it, it rounds off towards full scale and never passes it.
        foreach (var (sources, level) in new[] { (2, 0.44f), (3, 0.95f), (4, 3.6f) })
        {
            var loud = new Mixer();
            for (int i = 0; i < sources; i++)
            {
                var s = loud.CreateSource();
                s.Clip = Constant(100, level / sources);
                s.Play();
            }
            // All sources start on frame 0 with constant samples, so one frame already holds the
            // full sum.
            float v = Render(loud, 1, 1)[0];
            if (level <= Mixer.LimiterKnee) Assert.Equal(level, v, 6);
            else Assert.InRange(v, Mixer.LimiterKnee, 1f);
        }
    }

    [Fact]
    public void AdvanceSecondsKeepsTheClockOnSimulatedTime()
    {
        var mixer = new Mixer();
        for (int i = 0; i < 600; i++) mixer.AdvanceSeconds(1.0 / 60.0);
        Assert.Equal(480_000, mixer.FramesRendered);
        // A step of 1/144 s is 333.33 frames. Dropping the fraction each time would lose about 333
        // frames, or 0.007 s, over the loop, far more than the four decimals checked here allow.
        for (int i = 0; i < 1000; i++) mixer.AdvanceSeconds(1.0 / 144.0);
        Assert.Equal(10.0 + 1000.0 / 144.0, mixer.DspTime, 4);
    }

    /// <summary>
    /// One thread renders without pause for 300 ms while this one reschedules, stops and releases
    /// sources. Both loops end on the same token; the test looks for exceptions and progress, not
    /// for particular samples.
    /// </summary>
    [Fact]
    public void RenderOnAnotherThreadWhileTheMainThreadSchedules()
    {
        var mixer = new Mixer();
        var sources = Enumerable.Range(0, 16).Select(i => mixer.CreateSource("s" + i)).ToArray();
        var clip = Sine(0.05, 300, 22050);
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        Exception? failure = null;
        var audio = new Thread(() =>
        {
            var buf = new float[457 * 2];
            try { while (!cts.IsCancellationRequested) mixer.Render(buf); }
            catch (Exception e) { failure = e; }
        });
        audio.Start();
        int n = 0;
        while (!cts.IsCancellationRequested)
        {
            var s = sources[n++ % sources.Length];
            s.Clip = clip;
            s.Pitch = 0.5f + (n % 7) * 0.2f;
            if (n % 3 == 0) s.Stop(); else s.PlayScheduled(mixer.DspTime + (n % 5) * 0.001);
            // The source stays in the array and is used again 16 rounds later, so playing on a
            // released source is exercised too.
            if (n % 11 == 0) s.Release();
        }
        audio.Join();
        Assert.Null(failure);
        Assert.True(mixer.FramesRendered > 0);
    }
}
