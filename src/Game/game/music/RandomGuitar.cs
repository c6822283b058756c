using Engine;

namespace Virelo
{
    /// <summary>
    /// The camp guitar: a new four-measure phrase every four measures at 100 bpm, alternating between two
    /// sources so each phrase rings out under the next. Scheduled on the audio clock like the battle composer.
    /// </summary>
    public sealed class RandomGuitar : Component, TQ.Audio.IMusicPlayer
    {
        public const double BPM = 100.0;
        public const int BEATS_PER_MEASURE = 4;
        public static readonly double MEASURE_TIME = (float)(60.0 / BPM * BEATS_PER_MEASURE);
        /// <summary>Phrases are drawn from the first clips of the folder.</summary>
        public const int PICK_COUNT = 4;
        /// <summary>The camp guitar gives way to the battle composer when both play.</summary>
        public const int MUSIC_RANK = 0;

        private static RandomGuitar? s_instance;
        public static RandomGuitar? Instance => s_instance;

        internal AudioClip[] m_audioClipsGuitar = Array.Empty<AudioClip>();
        /// <summary>May be set by the scene; created when missing.</summary>
        public AudioSource? m_audioSourceGuitarA, m_audioSourceGuitarB;
        internal int m_guitarA, m_guitarB;
        internal double m_singleMeasureTime;
        internal int m_i;
        internal bool m_initialised, m_running, m_paused;
        private bool m_ownsSources;
        private Mixer m_mixer = null!;
        // The music draws on its own dice, in step with the sound clock: its picks never shift the battle's.
        private readonly System.Random m_dice = Rand.Stream(0x47554954);
        private int Roll(int count) => count > 0 ? m_dice.Next(0, count) : 0;
        /// <summary>Level of the guitar in the scene's mix, under the player's music volume; read at start.</summary>
        public float m_mixLevel = 1f;

        public bool IsPaused => m_paused;
        public int MeasureIndex => m_i;
        public double NextMeasureTime => m_singleMeasureTime;

        protected override void Awake()
        {
            s_instance = this;
            TQ.Audio.AudioSettings.AddMusic(this, MUSIC_RANK);
            TQ.Audio.AudioSettings.Install();
        }

        protected override void OnDestroy()
        {
            if (s_instance == this) s_instance = null;
            TQ.Audio.AudioSettings.RemoveMusic(this);
            if (!m_ownsSources) return;
            // Stopped rather than released, so leaving the camp fades the phrase instead of cutting it.
            m_audioSourceGuitarA?.Stop();
            m_audioSourceGuitarB?.Stop();
        }

        protected override void Start()
        {
            m_mixer = AudioEngine.Mixer;
            m_audioClipsGuitar = MusicClipSets.Load(MusicClipSets.GuitarPath);
            if (m_audioSourceGuitarA == null || m_audioSourceGuitarB == null) m_ownsSources = true;
            m_audioSourceGuitarA ??= m_mixer.CreateSource("m_audioSourceGuitarA");
            m_audioSourceGuitarB ??= m_mixer.CreateSource("m_audioSourceGuitarB");
            m_singleMeasureTime = m_mixer.DspTime + 2.0;
            m_guitarA = Pick();
            m_guitarB = Pick();
            Load(m_audioSourceGuitarA, m_guitarA);
            Load(m_audioSourceGuitarB, m_guitarB);
            if (m_ownsSources)
            {
                var bus = new AudioBus("guitar") { Volume = m_mixLevel };
                m_audioSourceGuitarA.Bus = m_audioSourceGuitarB.Bus = bus;
            }
            m_initialised = m_running = true;
            if (TQ.Audio.AudioSettings.IsMusicMuted)
            {
                m_paused = true;
                SetVolume(0f);
            }
            else SetVolume(TQ.Audio.AudioSettings.MusicVolume);
        }

        // A folder with fewer clips than the pick range still plays what it has.
        private int Pick() => Roll(Math.Min(PICK_COUNT, m_audioClipsGuitar.Length));

        private void Load(AudioSource source, int pick) =>
            source.Clip = (uint)pick < (uint)m_audioClipsGuitar.Length ? m_audioClipsGuitar[pick] : null;

        protected override void Update()
        {
            if (!m_running) return;
            double t = m_mixer.DspTime;
            bool due = m_singleMeasureTime < t + MedievalBattleMusic.LOOK_AHEAD;
            if (!due) return;
            if (m_i == 0)
            {
                m_guitarA = Pick();
                Load(m_audioSourceGuitarA!, m_guitarA);
                m_audioSourceGuitarA!.PlayScheduled(m_singleMeasureTime);
            }
            else if (m_i == 4)
            {
                m_guitarB = Pick();
                Load(m_audioSourceGuitarB!, m_guitarB);
                m_audioSourceGuitarB!.PlayScheduled(m_singleMeasureTime);
            }
            m_i = (m_i + 1) % 8;
            m_singleMeasureTime += MEASURE_TIME;
        }

        /// <summary>Volume of both sources. While muted the guitar stays silent; unmuting applies the setting.</summary>
        public void SetVolume(float volume)
        {
            if (m_paused) volume = 0f;
            if (m_audioSourceGuitarA != null) m_audioSourceGuitarA.Volume = volume;
            if (m_audioSourceGuitarB != null) m_audioSourceGuitarB.Volume = volume;
        }

        public void PausePlaying()
        {
            if (!m_initialised) return;
            m_paused = true;
            SetVolume(0f);
        }

        public void ResumePlaying()
        {
            if (!m_initialised) return;
            m_paused = false;
            SetVolume(TQ.Audio.AudioSettings.MusicVolume);
        }
    }
}
