namespace Engine;

/// <summary>How a sound is placed when played.</summary>
public enum SoundSpawnMode
{
    /// <summary>At the audio manager itself: heard unattenuated, like interface sounds.</summary>
    AtManager = 0,
    /// <summary>At a fixed world position.</summary>
    AtPosition = 1,
    /// <summary>At an object's position, following it while the sound plays.</summary>
    Following = 2,
}

/// <summary>A named sound with one or more interchangeable recordings, played with a little random pitch.</summary>
public sealed class SoundGroup
{
    private readonly AudioClip[] m_clips;
    private int m_lastPick = -1;

    public string Name { get; }
    public IReadOnlyList<AudioClip> Clips => m_clips;
    public float Volume { get; set; } = 1f;
    /// <summary>Largest random pitch change either way (0.04 = ±4 %).</summary>
    public float PitchVariation { get; set; } = 0.04f;
    public float MinDistance { get; set; } = 6f;
    public float MaxDistance { get; set; } = 160f;

    public SoundGroup(string name, IEnumerable<AudioClip> clips)
    {
        Name = name;
        m_clips = clips.ToArray();
        if (m_clips.Length == 0) throw new ArgumentException($"sound group '{name}' has no clips", nameof(clips));
    }

    /// <summary>A random variation, avoiding the one played last when there is a choice.</summary>
    internal AudioClip Pick()
    {
        int n = m_clips.Length;
        int pick = n == 1 ? 0 : Rand.Range(0, n - 1);
        if (n > 1 && pick >= m_lastPick && m_lastPick >= 0) pick++;
        m_lastPick = pick;
        return m_clips[pick];
    }

    internal float PickPitch() => PitchVariation > 0 ? 1f + Rand.Range(-PitchVariation, PitchVariation) : 1f;
}

/// <summary>Identifies one play of a sound group; stays valid (but not playing) after its voice is reused.</summary>
public readonly struct SoundHandle : IEquatable<SoundHandle>
{
    internal readonly int Voice;
    internal readonly int Generation;
    internal SoundHandle(int voice, int generation) { Voice = voice; Generation = generation; }
    /// <summary>False for the handle of a play that did not happen (unknown group).</summary>
    public bool IsValid => Generation != 0;
    public static SoundHandle None => default;
    public bool Equals(SoundHandle other) => Voice == other.Voice && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is SoundHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Voice, Generation);
}
