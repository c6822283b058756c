namespace Engine;

/// <summary>
/// The process-wide audio access point. The desktop host pulls <see cref="Mixer"/>.Render from its audio
/// callback; the headless host calls <see cref="AdvanceSimulated"/> every frame. The audio manager's per-frame
/// upkeep (fades, following sounds, playlist queueing) runs as an engine system once the manager is used.
/// </summary>
public static class AudioEngine
{
    private static Mixer s_mixer = new();
    private static AudioManager? s_manager;

    static AudioEngine() => RegisterLoaders();

    public static Mixer Mixer => s_mixer;

    /// <summary>Sound groups and playlists on top of the mixer.</summary>
    public static AudioManager Manager
    {
        get
        {
            Loop.GetSystem<AudioUpkeep>(); // cached per world; keeps fades and following sounds ticking
            return s_manager ??= new AudioManager(s_mixer);
        }
    }

    /// <summary>Makes clips loadable by resource path ("sounds/coin" finds assets/sounds/coin.wav).</summary>
    public static void RegisterLoaders() => Resources.RegisterLoader<AudioClip>(AudioClip.FromFile, ".wav", ".ogg");

    /// <summary>Replaces the mixer and audio manager with fresh ones (tests, offline rendering).</summary>
    public static void Reset(int sampleRate = Mixer.DefaultSampleRate)
    {
        s_mixer.StopAll();
        s_mixer = new Mixer(sampleRate);
        s_manager = null;
    }

    /// <summary>Headless hosts: advance the audio clock by simulated time.</summary>
    public static void AdvanceSimulated(double seconds) => s_mixer.AdvanceSeconds(seconds);

    /// <summary>Per-frame upkeep of the audio manager, in real (unscaled) seconds.</summary>
    public static void Update(double unscaledDeltaSeconds) => s_manager?.Update(unscaledDeltaSeconds);
}

/// <summary>Ticks the shared audio manager once per frame in real time.</summary>
internal sealed class AudioUpkeep : EngineSystem
{
    protected internal override void Update() => AudioEngine.Update(Time.unscaledDeltaTime);
}
