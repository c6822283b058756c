using System.Numerics;

namespace Engine;

/// <summary>
/// Software mixer: renders every active source into interleaved stereo floats at a fixed rate and keeps the
/// audio clock (<see cref="DspTime"/>), which advances exactly with the samples rendered.
/// <para>
/// Threading: <see cref="Render"/> runs on the audio thread; everything else is called from the main thread.
/// One lock guards the voice state. Render holds it for one chunk (tens of microseconds), never allocates and
/// never calls out except to <see cref="VoiceStarted"/>.
/// </para>
/// </summary>
public sealed class Mixer
{
    public const int DefaultSampleRate = 48000;
    public const int OutputChannels = 2;
    /// <summary>Fade applied when a voice is stopped or replaced, so cuts do not click (about 3 ms).</summary>
    public const int ReleaseFrames = 144;
    /// <summary>Frames a gain change takes to go from 0 to 1; smaller changes take proportionally less.</summary>
    public const int GainRampFrames = 256;

    /// <summary>Output level above which the master is softly limited (never beyond full scale).</summary>
    public const float LimiterKnee = 0.9f;
    private const int ScratchFrames = 1024;
    private const float GainStep = 1f / GainRampFrames;
    private const float PanAmount = 0.6f;

    internal readonly object SyncRoot = new();
    private AudioSource[] m_active = new AudioSource[64];
    private int m_activeCount;
    private long m_frames;
    private float m_masterVolume = 1f;
    private double m_simulatedSeconds;
    private long m_simulatedFrames;

    public int SampleRate { get; }

    public Mixer(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    /// <summary>Audio clock in seconds: frames rendered so far divided by the sample rate.</summary>
    public double DspTime => Interlocked.Read(ref m_frames) / (double)SampleRate;

    /// <summary>Frames rendered so far; the next rendered frame has this index.</summary>
    public long FramesRendered => Interlocked.Read(ref m_frames);

    /// <summary>Output frame index of an audio-clock time (nearest sample).</summary>
    public long TimeToFrame(double dspTime) =>
        double.IsFinite(dspTime) ? (long)Math.Round(Math.Max(0.0, dspTime) * SampleRate) : 0;

    public float MasterVolume
    {
        get => m_masterVolume;
        set => m_masterVolume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 4f);
    }

    /// <summary>Where spatial sources are heard from.</summary>
    public Vector3 ListenerPosition { get; set; }
    /// <summary>Orientation of the listener; its local +X is the right ear.</summary>
    public Quaternion ListenerRotation { get; set; } = Quaternion.Identity;

    /// <summary>
    /// Diagnostics: called on the rendering thread, under the mixer lock, when a source's clip begins, with the
    /// exact output frame. Keep handlers short and allocation-free.
    /// </summary>
    public Action<AudioSource, AudioClip, long>? VoiceStarted { get; set; }

    /// <summary>Sources with something playing, scheduled or fading.</summary>
    public int ActiveVoiceCount { get { lock (SyncRoot) return m_activeCount; } }

    public AudioSource CreateSource(string name = "source") => new(this, name);

    internal void Start(AudioSource source, AudioClip? clip, long frame)
    {
        lock (SyncRoot)
        {
            if (clip == null || clip.Frames == 0)
            {
                StopLocked(source);
                return;
            }
            if (frame < m_frames) frame = m_frames;
            source.PendingClip = clip;
            source.PendingFrame = frame;
            Register(source);
        }
    }

    internal void StopSource(AudioSource source)
    {
        lock (SyncRoot) StopLocked(source);
    }

    private void StopLocked(AudioSource source)
    {
        source.PendingClip = null;
        source.PendingFrame = -1;
        if (source.Main.Active)
        {
            source.Tail = source.Main;
            source.Tail.Release = ReleaseFrames;
            source.Main = default;
        }
    }

    internal void ReleaseSource(AudioSource source)
    {
        lock (SyncRoot)
        {
            source.PendingClip = null;
            source.PendingFrame = -1;
            source.Main = default;
            source.Tail = default;
            if (!source.Registered) return;
            for (int i = 0; i < m_activeCount; i++)
            {
                if (!ReferenceEquals(m_active[i], source)) continue;
                RemoveAt(i);
                break;
            }
        }
    }

    /// <summary>Stops every source (with the short fade).</summary>
    public void StopAll()
    {
        lock (SyncRoot)
            for (int i = 0; i < m_activeCount; i++) StopLocked(m_active[i]);
    }

    private void Register(AudioSource source)
    {
        if (source.Registered) return;
        if (m_activeCount == m_active.Length) Array.Resize(ref m_active, m_active.Length * 2); // main thread only
        m_active[m_activeCount++] = source;
        source.Registered = true;
    }

    private void RemoveAt(int i)
    {
        m_active[i].Registered = false;
        m_active[i] = m_active[--m_activeCount];
        m_active[m_activeCount] = null!;
    }

    /// <summary>
    /// Mixes the next frames into an interleaved stereo buffer (its length decides the frame count) and
    /// advances the clock. Any chunk size gives the same samples.
    /// </summary>
    public void Render(Span<float> interleaved)
    {
        int n = interleaved.Length / OutputChannels;
        interleaved.Clear();
        if (n == 0) return;
        var output = interleaved[..(n * OutputChannels)];
        lock (SyncRoot)
        {
            long chunkEnd = Mix(output, n);
            // A soft knee near full scale: many loud sounds at once round off instead of clipping harshly.
            for (int k = 0; k < output.Length; k++)
            {
                float v = output[k];
                float a = v < 0f ? -v : v;
                if (a <= LimiterKnee) continue;
                a = LimiterKnee + (1f - LimiterKnee) * MathF.Tanh((a - LimiterKnee) / (1f - LimiterKnee));
                output[k] = v < 0f ? -a : a;
            }
            Interlocked.Exchange(ref m_frames, chunkEnd);
        }
    }

    /// <summary>
    /// Moves every voice on by n frames, adding their samples into output, or only moving them on when
    /// output is empty; returns the frame after the chunk. Caller holds the lock.
    /// </summary>
    private long Mix(Span<float> output, int n)
    {
        long chunkStart = m_frames;
        long chunkEnd = chunkStart + n;
        var right = Vector3.Transform(Vector3.UnitX, ListenerRotation);
        for (int i = 0; i < m_activeCount;)
        {
            var s = m_active[i];
            TargetGains(s, right, out float tl, out float tr);
            if (s.Tail.Active) RenderVoice(ref s.Tail, s, output, 0, n, tl, tr, loop: false);
            int from = 0;
            if (s.PendingFrame >= 0 && s.PendingFrame < chunkEnd)
            {
                int at = (int)Math.Max(0, s.PendingFrame - chunkStart);
                if (s.Main.Active)
                {
                    RenderVoice(ref s.Main, s, output, 0, at, tl, tr, s.Loop);
                    if (s.Main.Active)
                    {
                        s.Tail = s.Main;
                        s.Tail.Release = ReleaseFrames;
                        RenderVoice(ref s.Tail, s, output, at, n, tl, tr, loop: false);
                    }
                }
                var clip = s.PendingClip!;
                s.Main = new AudioSource.Voice { Clip = clip, Active = true };
                s.PendingClip = null;
                s.PendingFrame = -1;
                from = at;
                VoiceStarted?.Invoke(s, clip, chunkStart + at);
            }
            if (s.Main.Active) RenderVoice(ref s.Main, s, output, from, n, tl, tr, s.Loop);
            if (!s.Main.Active && !s.Tail.Active && s.PendingFrame < 0) RemoveAt(i);
            else i++;
        }
        return chunkEnd;
    }

    /// <summary>
    /// Moves the clock and every voice on as rendering would, without computing samples (headless hosts,
    /// a window without an audio device, offline catch-up): voices start, end and fade on the same frames.
    /// </summary>
    public void RenderSilent(long frames)
    {
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, ScratchFrames); // the chunks rendering would take, so gains ramp alike
            lock (SyncRoot)
            {
                long chunkEnd = Mix(Span<float>.Empty, n);
                Interlocked.Exchange(ref m_frames, chunkEnd);
            }
            frames -= n;
        }
    }

    /// <summary>
    /// Advances the clock by simulated time, rendering silently; fractions of a frame carry over so the clock
    /// never drifts from the simulated time.
    /// </summary>
    public void AdvanceSeconds(double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) return;
        m_simulatedSeconds += seconds;
        long target = (long)Math.Round(m_simulatedSeconds * SampleRate);
        long n = target - m_simulatedFrames;
        m_simulatedFrames = target;
        if (n > 0) RenderSilent(n);
    }

    private void TargetGains(AudioSource s, Vector3 right, out float left, out float rightGain)
    {
        float g = s.Volume * m_masterVolume;
        var bus = s.Bus;
        if (bus != null) g *= bus.Gain;
        if (!s.Spatial || g == 0f)
        {
            left = rightGain = g;
            return;
        }
        var offset = s.Position - ListenerPosition;
        float d = offset.Length();
        float min = s.MinDistance, max = MathF.Max(s.MaxDistance, min * 1.01f);
        float att = d <= min ? 1f : min / d;
        if (d >= max) att = 0f;
        else if (d > 0.8f * max) att *= (max - d) / (0.2f * max); // fade out near the edge instead of popping
        float pan = d > 1e-4f ? Vector3.Dot(offset / d, right) * PanAmount : 0f;
        left = g * att * MathF.Min(1f, 1f - pan);
        rightGain = g * att * MathF.Min(1f, 1f + pan);
    }

    private void RenderVoice(ref AudioSource.Voice v, AudioSource s, Span<float> output, int from, int to,
        float targetL, float targetR, bool loop)
    {
        if (from >= to) return;
        if (output.IsEmpty) { SkipVoice(ref v, s, from, to, targetL, targetR, loop); return; }
        var clip = v.Clip!;
        var data = clip.Data;
        int frames = clip.Frames;
        bool stereo = clip.Channels == 2;
        double step = s.Pitch * (double)clip.SampleRate / SampleRate;
        double pos = v.Position;
        if (!v.Started)
        {
            v.GainL = targetL;
            v.GainR = targetR;
            v.Started = true;
        }
        float gl = v.GainL, gr = v.GainR;
        int release = v.Release;
        bool active = true;
        int f = from;
        while (f < to)
        {
            if (pos >= frames)
            {
                if (!loop) { active = false; break; }
                while (pos >= frames) pos -= frames;
            }
            // Fast run: steady gains, no release, and all four interpolation points inside the clip.
            if (release == 0 && gl == targetL && gr == targetR && pos >= 1.0)
            {
                double room = (frames - 2 - pos) / step;
                // One step of margin keeps the accumulated position clear of the clip's end.
                int run = room > 1 ? (int)Math.Min(to - f, Math.Ceiling(room) - 1) : 0;
                if (run > 0)
                {
                    int end = f + run;
                    if (stereo)
                    {
                        for (; f < end; f++)
                        {
                            int i = (int)pos;
                            float t = (float)(pos - i);
                            int k = i * 2;
                            output[f * 2] += Hermite(data[k - 2], data[k], data[k + 2], data[k + 4], t) * gl;
                            output[f * 2 + 1] += Hermite(data[k - 1], data[k + 1], data[k + 3], data[k + 5], t) * gr;
                            pos += step;
                        }
                    }
                    else
                    {
                        for (; f < end; f++)
                        {
                            int i = (int)pos;
                            float t = (float)(pos - i);
                            float x = Hermite(data[i - 1], data[i], data[i + 1], data[i + 2], t);
                            output[f * 2] += x * gl;
                            output[f * 2 + 1] += x * gr;
                            pos += step;
                        }
                    }
                    continue;
                }
            }
            // General sample: clip edges (silence outside, or the other end when looping), ramps, release.
            {
                int i = (int)pos;
                float t = (float)(pos - i);
                float l, r;
                if (stereo)
                {
                    l = Hermite(At(data, i - 1, frames, loop, 2, 0), data[i * 2], At(data, i + 1, frames, loop, 2, 0), At(data, i + 2, frames, loop, 2, 0), t);
                    r = Hermite(At(data, i - 1, frames, loop, 2, 1), data[i * 2 + 1], At(data, i + 1, frames, loop, 2, 1), At(data, i + 2, frames, loop, 2, 1), t);
                }
                else
                {
                    l = r = Hermite(At(data, i - 1, frames, loop, 1, 0), data[i], At(data, i + 1, frames, loop, 1, 0), At(data, i + 2, frames, loop, 1, 0), t);
                }
                gl = Approach(gl, targetL);
                gr = Approach(gr, targetR);
                if (release > 0)
                {
                    float fade = release / (float)ReleaseFrames;
                    l *= fade;
                    r *= fade;
                    release--;
                }
                output[f * 2] += l * gl;
                output[f * 2 + 1] += r * gr;
                pos += step;
                f++;
                if (v.Release > 0 && release == 0) { active = false; break; }
            }
        }
        v.Position = pos;
        v.GainL = gl;
        v.GainR = gr;
        v.Release = release;
        if (!active) v = default;
    }

    /// <summary>
    /// <see cref="RenderVoice"/> without the samples: the same position, gains, release and end. A steady run
    /// moves the position in one step instead of sample by sample (the same to far below a sample).
    /// </summary>
    private void SkipVoice(ref AudioSource.Voice v, AudioSource s, int from, int to, float targetL, float targetR, bool loop)
    {
        var clip = v.Clip!;
        int frames = clip.Frames;
        double step = s.Pitch * (double)clip.SampleRate / SampleRate;
        double pos = v.Position;
        if (!v.Started)
        {
            v.GainL = targetL;
            v.GainR = targetR;
            v.Started = true;
        }
        float gl = v.GainL, gr = v.GainR;
        int release = v.Release;
        bool active = true;
        int f = from;
        while (f < to)
        {
            if (pos >= frames)
            {
                if (!loop) { active = false; break; }
                while (pos >= frames) pos -= frames;
            }
            if (release == 0 && gl == targetL && gr == targetR && pos >= 1.0)
            {
                double room = (frames - 2 - pos) / step;
                int run = room > 1 ? (int)Math.Min(to - f, Math.Ceiling(room) - 1) : 0;
                if (run > 0)
                {
                    pos += step * run;
                    f += run;
                    continue;
                }
            }
            gl = Approach(gl, targetL);
            gr = Approach(gr, targetR);
            if (release > 0) release--;
            pos += step;
            f++;
            if (v.Release > 0 && release == 0) { active = false; break; }
        }
        v.Position = pos;
        v.GainL = gl;
        v.GainR = gr;
        v.Release = release;
        if (!active) v = default;
    }

    /// <summary>Four-point cubic (Catmull-Rom) interpolation; t = 0 gives x0 exactly.</summary>
    private static float Hermite(float xm1, float x0, float x1, float x2, float t)
    {
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }

    /// <summary>A sample near the clip's edges: silence outside it, or the other end when looping.</summary>
    private static float At(float[] data, int index, int frames, bool loop, int channels, int channel)
    {
        if ((uint)index >= (uint)frames)
        {
            if (!loop) return 0f;
            index = ((index % frames) + frames) % frames;
        }
        return data[index * channels + channel];
    }

    private static float Approach(float current, float target)
    {
        if (current < target) return MathF.Min(target, current + GainStep);
        if (current > target) return MathF.Max(target, current - GainStep);
        return current;
    }
}
