using System.Numerics;

namespace Engine;

/// <summary>
/// One playing voice of the mixer: a clip with volume, pitch and loop, started now or at an exact time on
/// the audio clock, optionally placed in 3D. Controlled from the main thread; the mixer renders it on the
/// audio thread. Every member is safe to call while the mixer renders.
/// </summary>
public sealed class AudioSource
{
    private readonly Mixer m_mixer;
    private AudioClip? m_clip;
    private float m_volume = 1f, m_pitch = 1f;
    private bool m_loop;
    private bool m_spatial;
    private Vector3 m_position;
    private float m_minDistance = 1f, m_maxDistance = 100f;
    private AudioBus? m_bus;

    // Audio-thread state, guarded by the mixer lock.
    internal Voice Main;
    internal Voice Tail;
    internal AudioClip? PendingClip;
    internal long PendingFrame = -1;
    internal bool Registered;

    public string Name { get; set; }

    internal AudioSource(Mixer mixer, string name)
    {
        m_mixer = mixer;
        Name = name;
    }

    public Mixer Mixer => m_mixer;

    /// <summary>The clip the next Play or PlayScheduled starts; changing it does not cut what is playing.</summary>
    public AudioClip? Clip { get => m_clip; set => m_clip = value; }

    public float Volume { get => m_volume; set => m_volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 4f); }

    /// <summary>Playback speed and pitch factor (1 = original); clamped to a sane range.</summary>
    public float Pitch { get => m_pitch; set => m_pitch = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.05f, 8f); }

    /// <summary>Whether the playing clip repeats. Switching it off lets the current pass finish.</summary>
    public bool Loop { get => m_loop; set => m_loop = value; }

    /// <summary>When set, the source is attenuated and panned by its distance from the listener.</summary>
    public bool Spatial { get => m_spatial; set => m_spatial = value; }
    public Vector3 Position { get => m_position; set => m_position = value; }
    /// <summary>Distance up to which the source plays at full volume.</summary>
    public float MinDistance { get => m_minDistance; set => m_minDistance = MathF.Max(0.01f, value); }
    /// <summary>Distance beyond which the source is silent.</summary>
    public float MaxDistance { get => m_maxDistance; set => m_maxDistance = MathF.Max(0.02f, value); }

    /// <summary>Optional group gain (effects, playlist) applied on top of the volume.</summary>
    public AudioBus? Bus { get => m_bus; set => m_bus = value; }

    /// <summary>Playing or waiting for its scheduled start.</summary>
    public bool IsPlaying { get { lock (m_mixer.SyncRoot) return Main.Active || PendingFrame >= 0; } }

    /// <summary>Seconds into the playing clip (0 when stopped).</summary>
    public double Time
    {
        get
        {
            lock (m_mixer.SyncRoot)
                return Main.Active && Main.Clip != null ? Main.Position / Main.Clip.SampleRate : 0.0;
        }
    }

    /// <summary>Starts the clip at the next rendered sample, replacing whatever this source plays.</summary>
    public void Play() => m_mixer.Start(this, m_clip, -1);

    /// <summary>
    /// Starts the clip exactly at the given audio-clock time (rounded to the nearest output sample). What the
    /// source plays until then keeps playing; a time already past starts at the next rendered sample.
    /// </summary>
    public void PlayScheduled(double dspTime) => m_mixer.Start(this, m_clip, m_mixer.TimeToFrame(dspTime));

    /// <summary>Stops playback and cancels a scheduled start; the sound fades out over a few milliseconds.</summary>
    public void Stop() => m_mixer.StopSource(this);

    /// <summary>Stops and detaches the source from the mixer for good.</summary>
    public void Release() => m_mixer.ReleaseSource(this);

    public override string ToString() => $"AudioSource '{Name}'";

    internal struct Voice
    {
        public AudioClip? Clip;
        public double Position;   // in clip frames
        public float GainL, GainR; // current gains, ramped toward the targets
        public int Release;        // frames left of the fade-out; 0 = not releasing
        public bool Active;
        public bool Started;       // gains were set at least once (first chunk jumps straight to target)
    }
}
