using System.Numerics;

namespace Engine;

/// <summary>
/// Sound groups and playlists on top of the mixer. Sound groups are created and removed at run time; each
/// play takes a voice from a fixed pool (stealing the oldest when all are busy), so playing allocates nothing.
/// Main thread only; <see cref="Update"/> runs once per frame.
/// </summary>
public sealed class AudioManager
{
    public const int DefaultVoiceCount = 48;
    private const double PlaylistLookAhead = 1.0;

    private sealed class Voice
    {
        public required AudioSource Source;
        public int Generation;
        public SoundGroup? Group;
        public object? Owner;
        public Func<Vector3>? Follow;
        public long Serial;
    }

    private readonly Mixer m_mixer;
    // Tracks change on the sound clock, not the game's: their draws must not shift the shared sequence.
    private readonly System.Random m_playlistDice = Rand.Stream(0x504C4159);
    private readonly Voice[] m_voices;
    private readonly Dictionary<string, SoundGroup> m_groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Playlist> m_playlists = new(StringComparer.Ordinal);
    private long m_serial;

    // Playlist playback: two sources so the next track can be queued sample-exactly after the current one.
    private readonly AudioSource[] m_playlistSources = new AudioSource[2];
    private Playlist? m_playlist;
    private int m_track, m_sourceIndex;
    private double m_trackEnd; // audio-clock time when the queued-last track ends
    private bool m_playlistPlaying;

    public AudioManager(Mixer mixer, int voiceCount = DefaultVoiceCount)
    {
        m_mixer = mixer;
        Effects = new AudioBus("effects");
        Music = new AudioBus("playlist");
        m_voices = new Voice[Math.Max(1, voiceCount)];
        for (int i = 0; i < m_voices.Length; i++)
            m_voices[i] = new Voice { Source = mixer.CreateSource("sound " + i) };
        foreach (var v in m_voices) v.Source.Bus = Effects;
        for (int i = 0; i < 2; i++)
            m_playlistSources[i] = mixer.CreateSource("playlist " + (char)('A' + i));
        foreach (var s in m_playlistSources) s.Bus = Music;
    }

    public Mixer Mixer => m_mixer;
    /// <summary>Gain of every sound group play.</summary>
    public AudioBus Effects { get; }
    /// <summary>Gain of the playlist.</summary>
    public AudioBus Music { get; }

    /// <summary>Volume of all sound effects (0 to 1).</summary>
    public float MasterVolume { get => Effects.Volume; set => Effects.Volume = Math.Min(value, 1f); }
    /// <summary>Master volume of the playlist (0 to 1), under the controller's own volume and fades.</summary>
    public float PlaylistMasterVolume { get => Music.Volume; set => Music.Volume = Math.Min(value, 1f); }
    public bool PlaylistMuted { get => Music.Muted; set => Music.Muted = value; }

    /// <summary>Where the manager itself stands (spawn mode "at the manager" ignores it and plays unplaced).</summary>
    public Vector3 Position { get; set; }

    public PlaylistController Playlist { get; } = new();

    // ---- sound groups -------------------------------------------------------------------------------

    public SoundGroup CreateSoundGroup(string name, IEnumerable<AudioClip> clips)
    {
        var group = new SoundGroup(name, clips);
        m_groups[name] = group;
        return group;
    }

    /// <summary>
    /// Creates a group from a resource path: a folder gives one variation per clip in it, a file path one
    /// clip. Returns null (with a log line) when nothing loads.
    /// </summary>
    public SoundGroup? CreateSoundGroupFromResources(string name, string resourcePath)
    {
        AudioEngine.RegisterLoaders();
        var clips = Resources.LoadAll<AudioClip>(resourcePath);
        if (clips.Count == 0 && Resources.Load<AudioClip>(resourcePath) is { } single) clips.Add(single);
        if (clips.Count == 0)
        {
            Log.Warn($"[AudioManager] no clips for sound group '{name}' at '{resourcePath}'");
            return null;
        }
        return CreateSoundGroup(name, clips);
    }

    /// <summary>
    /// Removes a group; its sounds still playing are stopped, or with <paramref name="stopPlaying"/> false
    /// left to ring out (a group removed the moment a day ends keeps its last blow).
    /// </summary>
    public bool RemoveSoundGroup(string name, bool stopPlaying = true)
    {
        if (!m_groups.Remove(name, out var group)) return false;
        if (!stopPlaying) return true;
        foreach (var v in m_voices)
        {
            if (v.Group != group) continue;
            v.Source.Stop();
            Forget(v);
        }
        return true;
    }

    public bool HasSoundGroup(string name) => m_groups.ContainsKey(name);
    public SoundGroup? GetSoundGroup(string name) => m_groups.GetValueOrDefault(name);

    /// <summary>Plays a group unplaced (interface sounds).</summary>
    public SoundHandle Play(string group) => Play(group, SoundSpawnMode.AtManager, default, null, null);

    /// <summary>Plays a group at a world position.</summary>
    public SoundHandle PlayAt(string group, Vector3 position, object? owner = null) =>
        Play(group, SoundSpawnMode.AtPosition, position, null, owner);

    /// <summary>Plays a group at a moving position, read every frame while it plays.</summary>
    public SoundHandle PlayFollowing(string group, Func<Vector3> position, object? owner = null) =>
        Play(group, SoundSpawnMode.Following, position(), position, owner);

    /// <summary>
    /// Plays a group. <paramref name="owner"/> ties the play to an object so it can be stopped with
    /// <see cref="Stop(string, object)"/>.
    /// </summary>
    public SoundHandle Play(string group, SoundSpawnMode mode, Vector3 position, Func<Vector3>? follow, object? owner)
    {
        if (!m_groups.TryGetValue(group, out var g))
        {
            Log.Dev($"[AudioManager] no sound group '{group}'");
            return SoundHandle.None;
        }
        int index = TakeVoice();
        var v = m_voices[index];
        v.Generation++;
        if (v.Generation == 0) v.Generation = 1;
        v.Group = g;
        v.Owner = owner;
        v.Follow = mode == SoundSpawnMode.Following ? follow : null;
        v.Serial = ++m_serial;
        var s = v.Source;
        s.Clip = g.Pick();
        s.Pitch = g.PickPitch();
        s.Volume = g.Volume;
        s.Loop = false;
        s.Spatial = mode != SoundSpawnMode.AtManager;
        s.Position = position;
        s.MinDistance = g.MinDistance;
        s.MaxDistance = g.MaxDistance;
        s.Play();
        return new SoundHandle(index, v.Generation);
    }

    public bool IsPlaying(SoundHandle handle)
    {
        if (!handle.IsValid || (uint)handle.Voice >= (uint)m_voices.Length) return false;
        var v = m_voices[handle.Voice];
        return v.Generation == handle.Generation && v.Source.IsPlaying;
    }

    public void Stop(SoundHandle handle)
    {
        if (!handle.IsValid || (uint)handle.Voice >= (uint)m_voices.Length) return;
        var v = m_voices[handle.Voice];
        if (v.Generation != handle.Generation) return;
        v.Source.Stop();
        Forget(v);
    }

    /// <summary>Stops every play of a group made for the given owner (null: every play of the group).</summary>
    public void Stop(string group, object? owner)
    {
        foreach (var v in m_voices)
        {
            if (v.Group == null || v.Group.Name != group) continue;
            if (owner != null && !ReferenceEquals(v.Owner, owner)) continue;
            v.Source.Stop();
            Forget(v);
        }
    }

    /// <summary>Stops every sound group play (not the playlist).</summary>
    public void StopAllSounds()
    {
        foreach (var v in m_voices)
        {
            v.Source.Stop();
            Forget(v);
        }
    }

    private int TakeVoice()
    {
        int oldest = 0;
        for (int i = 0; i < m_voices.Length; i++)
        {
            var v = m_voices[i];
            if (v.Group == null || !v.Source.IsPlaying) return i;
            if (v.Serial < m_voices[oldest].Serial) oldest = i;
        }
        return oldest;
    }

    private static void Forget(Voice v)
    {
        v.Group = null;
        v.Owner = null;
        v.Follow = null;
    }

    // ---- playlists ----------------------------------------------------------------------------------

    public Playlist CreatePlaylist(string name, IEnumerable<AudioClip> tracks, bool loop = true, bool shuffle = false)
    {
        var p = new Playlist(name, tracks) { Loop = loop, Shuffle = shuffle };
        m_playlists[name] = p;
        return p;
    }

    public bool RemovePlaylist(string name)
    {
        if (m_playlist?.Name == name) StopPlaylist();
        return m_playlists.Remove(name);
    }

    public bool HasPlaylist(string name) => m_playlists.ContainsKey(name);

    public string? CurrentPlaylist => m_playlistPlaying ? m_playlist?.Name : null;
    public bool IsPlaylistPlaying => m_playlistPlaying;

    /// <summary>Starts a playlist from its first track (a random one when shuffled), replacing the current one.</summary>
    public void StartPlaylist(string name)
    {
        if (!m_playlists.TryGetValue(name, out var p))
        {
            Log.Warn($"[AudioManager] no playlist '{name}'");
            return;
        }
        StopPlaylist();
        m_playlist = p;
        m_playlistPlaying = true;
        m_track = p.Shuffle ? m_playlistDice.Next(0, p.Tracks.Count) : 0;
        m_sourceIndex = 0;
        var s = m_playlistSources[0];
        s.Clip = p.Tracks[m_track];
        s.Volume = Playlist.Volume;
        double start = m_mixer.DspTime;
        s.PlayScheduled(start);
        m_trackEnd = start + s.Clip.Length;
    }

    public void StopPlaylist()
    {
        m_playlistPlaying = false;
        foreach (var s in m_playlistSources) s.Stop();
    }

    // ---- per frame -----------------------------------------------------------------------------------

    /// <summary>Advances fades, moves following sounds and queues the next playlist track.</summary>
    public void Update(double realDeltaSeconds)
    {
        Playlist.Update((float)Math.Max(0.0, realDeltaSeconds));
        foreach (var s in m_playlistSources) s.Volume = Playlist.Volume;

        foreach (var v in m_voices)
        {
            if (v.Follow == null) continue;
            if (!v.Source.IsPlaying) { Forget(v); continue; }
            v.Source.Position = v.Follow();
        }

        if (m_playlistPlaying && m_playlist != null && m_trackEnd < m_mixer.DspTime + PlaylistLookAhead)
        {
            var p = m_playlist;
            int next = p.Shuffle && p.Tracks.Count > 1 ? (m_track + 1 + m_playlistDice.Next(0, p.Tracks.Count - 1)) % p.Tracks.Count : m_track + 1;
            if (!p.Shuffle && next >= p.Tracks.Count)
            {
                if (!p.Loop)
                {
                    // Let the last track finish, then report the list as done.
                    if (m_trackEnd <= m_mixer.DspTime) m_playlistPlaying = false;
                    return;
                }
                next = 0;
            }
            m_track = next;
            m_sourceIndex ^= 1;
            var s = m_playlistSources[m_sourceIndex];
            s.Clip = p.Tracks[next];
            s.Volume = Playlist.Volume;
            double start = Math.Max(m_trackEnd, m_mixer.DspTime);
            s.PlayScheduled(start);
            m_trackEnd = start + s.Clip.Length;
        }
    }
}
