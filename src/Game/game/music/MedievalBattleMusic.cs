using System.Collections;
using Engine;

namespace Virelo
{
    /// <summary>
    /// The battle composer: assembles peace and battle music measure by measure from sets of interchangeable
    /// clips, changing mood only at phrase boundaries through transition clips. Runs on the audio clock:
    /// each measure is worked out up to a second before its mark and its clips are scheduled to start on the
    /// mark itself, to the sample. What each measure plays is written in <see cref="ComposerScore"/>.
    /// </summary>
    public sealed class MedievalBattleMusic : Component, TQ.Audio.IMusicPlayer, IMoodMusic
    {
        public const double BPM = 140.0;
        public const int BEATS_PER_MEASURE = 4;
        /// <summary>One measure, computed in single precision as the measure grid has always been.</summary>
        public static readonly double MEASURE_TIME = (float)(60.0 / BPM * BEATS_PER_MEASURE);
        /// <summary>How far ahead of its mark a measure is worked out.</summary>
        public const double LOOK_AHEAD = 1.0;
        private const double START_DELAY = 2.0;
        /// <summary>The composer outranks the camp guitar for the player's music settings.</summary>
        public const int MUSIC_RANK = RandomGuitar.MUSIC_RANK + 1;

        public const string PATH_MEL_SOFT_HIGHFLUTE = MusicClipSets.Prefix140 + "melody/highflute_soft";
        public const string PATH_MEL_LOUD_RECORDER_A = MusicClipSets.Prefix140 + "melody/recorder_loud_A";
        public const string PATH_MEL_LOUD_RECORDER_B = MusicClipSets.Prefix140 + "melody/recorder_loud_B";
        public const string PATH_MEL_LOUD_HIGHRECORDER_A = MusicClipSets.Prefix140 + "melody/highrecorder_loud_A";
        public const string PATH_MEL_LOUD_HIGHRECORDER_B = MusicClipSets.Prefix140 + "melody/highrecorder_loud_B";
        public const string PATH_PERCS_LION_SOFT = MusicClipSets.Prefix140 + "percs/lion_soft";
        public const string PATH_PERCS_LION_LOUD = MusicClipSets.Prefix140 + "percs/lion_loud";
        public const string PATH_TRANS_LION_START = MusicClipSets.Prefix140 + "trans/start_lion";
        public const string PATH_TRANS_LION_END = MusicClipSets.Prefix140 + "trans/end_lion";
        public const string PATH_PERCS_TAMBOURINE_SOFT = MusicClipSets.Prefix140 + "percs/tambourine_soft";
        public const string PATH_PERCS_TAMBOURINE_LOUD = MusicClipSets.Prefix140 + "percs/tambourine_loud";
        public const string PATH_TRANS_CRASH = MusicClipSets.Prefix140 + "trans/crash";
        public const string PATH_ACC_SHOFAR = MusicClipSets.Prefix140 + "acc/shofar";

        /// <summary>The thirteen sets the battle's loading step preloads.</summary>
        public static readonly string[] RESOURCE_PATHS =
        {
            PATH_MEL_SOFT_HIGHFLUTE, PATH_MEL_LOUD_RECORDER_A, PATH_MEL_LOUD_RECORDER_B, PATH_MEL_LOUD_HIGHRECORDER_A,
            PATH_MEL_LOUD_HIGHRECORDER_B, PATH_PERCS_LION_SOFT, PATH_PERCS_LION_LOUD, PATH_TRANS_LION_START,
            PATH_TRANS_LION_END, PATH_PERCS_TAMBOURINE_SOFT, PATH_PERCS_TAMBOURINE_LOUD, PATH_TRANS_CRASH, PATH_ACC_SHOFAR,
        };

        /// <summary>
        /// The composer of the battle in progress (the battle controller's composer); the settings send volume
        /// and mute here while it exists.
        /// </summary>
        public static MedievalBattleMusic? Current { get; private set; }

        /// <summary>Where clip sets come from: the loading step's preloaded resources by default.</summary>
        public static Func<string, AudioClip[]> ClipSetSource = MusicClipSets.FromLoadingScreen;

        // Clip sets.
        internal AudioClip[] AudioArray_mel_soft_highflute = Array.Empty<AudioClip>();
        internal AudioClip[] AudioArray_mel_loud_recorder_A = Array.Empty<AudioClip>();
        internal AudioClip[] AudioArray_mel_loud_recorder_B = Array.Empty<AudioClip>();
        internal AudioClip[] AudioArray_mel_loud_highrecorder_A = Array.Empty<AudioClip>();
        internal AudioClip[] AudioArray_mel_loud_highrecorder_B = Array.Empty<AudioClip>();
        internal AudioClip[] AudioArray_percs_lion_soft = Array.Empty<AudioClip>();
        internal AudioClip[] AudioArray_percs_lion_loud = Array.Empty<AudioClip>();
        internal AudioClip[] AudioArray_trans_lion_start = Array.Empty<AudioClip>();
        internal AudioClip[] AudioArray_trans_lion_end = Array.Empty<AudioClip>();
        internal AudioClip[] AudioArray_percs_tambourine_soft = Array.Empty<AudioClip>();
        internal AudioClip[] AudioArray_percs_tambourine_loud = Array.Empty<AudioClip>();
        internal AudioClip[] AudioArray_trans_crash = Array.Empty<AudioClip>();
        internal AudioClip[] m_audioClipsAcc = Array.Empty<AudioClip>();

        /// <summary>The nineteen sources by voice; their names are the ones the mixer shows.</summary>
        private static readonly string[] VoiceNames =
        {
            "m_audioSource_Mel_Highflute1A", "m_audioSource_Mel_Highflute1B", "m_audioSource_Mel_Highrecorder1A",
            "m_audioSource_Mel_Highrecorder1B", "m_audioSource_Mel_Recorder1A", "m_audioSource_Mel_Recorder1B",
            "m_audioSource_percs_loud_A", "audio_percs_loud_B", "audio_percs_soft_A", "audio_percs_soft_B", "audio_percs_start",
            "audio_percs_end", "audio_percs_tambourine_loud_A", "audio_percs_tambourine_loud_B",
            "audio_percs_tambourine_soft_A", "audio_percs_tambourine_soft_B", "m_audioSource_acc_shofar_A",
            "m_audioSource_acc_shofar_B", "audio_trans_crash",
        };
        private AudioSource[] m_sources = Array.Empty<AudioSource>();

        // Current picks.
        internal int m_melody_soft_high_flute, m_melody_loud_recorder_A, m_melody_loud_recorder_B, acc;
        internal int percs_loud, percs_soft, tambourine_loud, tambourine_soft, percs_start, percs_end, crash;

        internal bool m_initialised, m_running, m_paused;
        internal double m_singleMeasureTime;
        /// <summary>Measure counter within the current composition (or the roll into battle).</summary>
        internal int m_measure;
        internal double m_time;

        internal bool m_triggerPeaceMusic, m_triggerBattleMusic;
        internal bool m_playingPeaceComposition, m_playingBattleComposition;
        internal bool Battle_start_transition, Battle_end_transition;

        private Mixer m_mixer = null!;
        // The music draws on its own dice, in step with the sound clock: its picks never shift the battle's.
        private readonly System.Random m_dice = Rand.Stream(0x4D555349);
        private int Roll(int count) => count > 0 ? m_dice.Next(0, count) : 0;
        private Routine? m_startRoutine;

        /// <summary>
        /// Level of the whole composition in the scene's mix, under the player's music volume (the battle
        /// sets it so the music sits below the fight's sounds). Read when the composer starts.
        /// </summary>
        public float m_mixLevel = 1f;
        private AudioBus? m_bus;
        // A fade-out in real time, ending in a full stop (the day is over).
        private float m_fadeSeconds, m_fadeLeft;

        public IReadOnlyList<AudioSource> Sources => m_sources;
        public bool IsRunning => m_running;
        public bool IsPaused => m_paused;
        /// <summary>Measure counter within the current composition.</summary>
        public int Measure => m_measure;
        /// <summary>Audio-clock time of the next measure mark.</summary>
        public double NextMeasureTime => m_singleMeasureTime;
        public bool IsPlayingPeace => m_playingPeaceComposition;
        public bool IsPlayingBattle => m_playingBattleComposition;
        /// <summary>Whether a battle mood is what was last asked for.</summary>
        public bool IsBattleRequested => m_triggerBattleMusic;
        public bool IsPeaceRequested => m_triggerPeaceMusic;
        public bool IsFadingOut => m_fadeLeft > 0f;

        protected override void Awake()
        {
            Current = this;
            TQ.Audio.AudioSettings.AddMusic(this, MUSIC_RANK);
            TQ.Audio.AudioSettings.Install();
        }

        protected override void OnDestroy()
        {
            if (Current == this) Current = null;
            TQ.Audio.AudioSettings.RemoveMusic(this);
            // Stopped rather than released: the short fade of a stop keeps the scene change from clicking, and
            // the mixer lets go of a source once it is silent.
            foreach (var s in m_sources) s.Stop();
        }

        protected override void Start()
        {
            m_initialised = m_running = m_paused = false;
            m_mixer = AudioEngine.Mixer;
            AudioArray_mel_soft_highflute = ClipSetSource(PATH_MEL_SOFT_HIGHFLUTE);
            AudioArray_mel_loud_recorder_A = ClipSetSource(PATH_MEL_LOUD_RECORDER_A);
            AudioArray_mel_loud_recorder_B = ClipSetSource(PATH_MEL_LOUD_RECORDER_B);
            AudioArray_mel_loud_highrecorder_A = ClipSetSource(PATH_MEL_LOUD_HIGHRECORDER_A);
            AudioArray_mel_loud_highrecorder_B = ClipSetSource(PATH_MEL_LOUD_HIGHRECORDER_B);
            AudioArray_percs_lion_soft = ClipSetSource(PATH_PERCS_LION_SOFT);
            AudioArray_percs_lion_loud = ClipSetSource(PATH_PERCS_LION_LOUD);
            AudioArray_trans_lion_start = ClipSetSource(PATH_TRANS_LION_START);
            AudioArray_trans_lion_end = ClipSetSource(PATH_TRANS_LION_END);
            AudioArray_percs_tambourine_soft = ClipSetSource(PATH_PERCS_TAMBOURINE_SOFT);
            AudioArray_percs_tambourine_loud = ClipSetSource(PATH_PERCS_TAMBOURINE_LOUD);
            AudioArray_trans_crash = ClipSetSource(PATH_TRANS_CRASH);
            m_audioClipsAcc = ClipSetSource(PATH_ACC_SHOFAR);
            SetRandom();
            CreateSources();
            FixeAudioInitialisation();
            m_measure = 0;
            m_initialised = true;
            m_singleMeasureTime = m_mixer.DspTime + START_DELAY;
            m_bus = new AudioBus("battle music") { Volume = m_mixLevel };
            foreach (var s in m_sources) s.Bus = m_bus;
            SetVolume(TQ.Audio.AudioSettings.MusicVolume);
            if (TQ.Audio.AudioSettings.IsMusicMuted)
            {
                m_paused = true;
                SetVolume(0f);
            }
        }

        private void CreateSources()
        {
            m_sources = VoiceNames.Select(m_mixer.CreateSource).ToArray();
        }

        private AudioSource Source(Voice voice) => m_sources[(int)voice];

        // ---- picks ---------------------------------------------------------------------------------------

        internal void SetRandom()
        {
            m_melody_soft_high_flute = Roll(AudioArray_mel_soft_highflute.Length);
            m_melody_loud_recorder_A = Roll(AudioArray_mel_loud_recorder_A.Length);
            m_melody_loud_recorder_B = Roll(AudioArray_mel_loud_recorder_B.Length);
            acc = Roll(m_audioClipsAcc.Length);
            percs_loud = Roll(AudioArray_percs_lion_loud.Length);
            percs_soft = Roll(AudioArray_percs_lion_soft.Length);
            tambourine_loud = Roll(AudioArray_percs_tambourine_loud.Length);
            tambourine_soft = Roll(AudioArray_percs_tambourine_soft.Length);
            percs_start = Roll(AudioArray_trans_lion_start.Length);
            percs_end = Roll(AudioArray_trans_lion_end.Length);
            crash = Roll(AudioArray_trans_crash.Length);
        }

        /// <summary>Loads a pick into a source; a set that failed to load leaves the source silent.</summary>
        private void Load(Voice voice, AudioClip[] set, int pick) =>
            Source(voice).Clip = (uint)pick < (uint)set.Length ? set[pick] : null;

        internal void RandomReset()
        {
            Load(Voice.SoftPercussionA, AudioArray_percs_lion_soft, percs_soft);
            Load(Voice.SoftPercussionB, AudioArray_percs_lion_soft, percs_soft);
            Load(Voice.LoudPercussionA, AudioArray_percs_lion_loud, percs_loud);
            Load(Voice.LoudPercussionB, AudioArray_percs_lion_loud, percs_loud);
            Load(Voice.LoudTambourineA, AudioArray_percs_tambourine_loud, tambourine_loud);
            Load(Voice.LoudTambourineB, AudioArray_percs_tambourine_loud, tambourine_loud);
            Load(Voice.SoftTambourineA, AudioArray_percs_tambourine_soft, tambourine_soft);
            Load(Voice.SoftTambourineB, AudioArray_percs_tambourine_soft, tambourine_soft);
        }

        internal void FixeAudioInitialisation()
        {
            RandomReset();
            LoadTransitions();
            Load(Voice.Crash, AudioArray_trans_crash, crash);
        }

        private void LoadTransitions()
        {
            Load(Voice.EndRoll, AudioArray_trans_lion_end, percs_end);
            Load(Voice.StartRoll, AudioArray_trans_lion_start, percs_start);
        }

        private void LoadBattleMelodies()
        {
            Load(Voice.HighRecorderA, AudioArray_mel_loud_highrecorder_A, m_melody_loud_recorder_A);
            Load(Voice.HighRecorderB, AudioArray_mel_loud_highrecorder_B, m_melody_loud_recorder_B);
            Load(Voice.RecorderA, AudioArray_mel_loud_recorder_A, m_melody_loud_recorder_A);
            Load(Voice.RecorderB, AudioArray_mel_loud_recorder_B, m_melody_loud_recorder_B);
            LoadShofar();
        }

        private void LoadShofar()
        {
            Load(Voice.ShofarA, m_audioClipsAcc, acc);
            Load(Voice.ShofarB, m_audioClipsAcc, acc);
        }

        private void LoadFlute()
        {
            Load(Voice.FluteA, AudioArray_mel_soft_highflute, m_melody_soft_high_flute);
            Load(Voice.FluteB, AudioArray_mel_soft_highflute, m_melody_soft_high_flute);
        }

        /// <summary>Starts a source's clip on the mark of the measure being worked out.</summary>
        private void Play(Voice voice) => Source(voice).PlayScheduled(m_singleMeasureTime);

        // ---- operations ----------------------------------------------------------------------------------

        public void StartPlaying()
        {
            EndFade();
            StopRoutine(m_startRoutine);
            m_startRoutine = StartRoutine(StartPlayingRoutine());
        }

        private IEnumerator StartPlayingRoutine()
        {
            while (!m_initialised) yield return null;
            // A fresh start always opens with peace, whatever ran before a stop.
            m_playingBattleComposition = false;
            Battle_start_transition = Battle_end_transition = false;
            PlayPeaceMusic();
            m_playingPeaceComposition = true;
            SetRandom();
            RandomReset();
            RealignMeasureClock();
            Play(Voice.SoftTambourineA);
            m_measure = 2;
            m_running = true;
        }

        /// <summary>
        /// While stopped the measure clock stands still; rather than work off every missed measure at once (a
        /// burst of clip starts), move the next mark to the first point of the measure grid still ahead.
        /// </summary>
        private void RealignMeasureClock()
        {
            double now = m_mixer.DspTime;
            if (m_singleMeasureTime >= now) return;
            double behind = now - m_singleMeasureTime;
            m_singleMeasureTime += Math.Ceiling(behind / MEASURE_TIME) * MEASURE_TIME;
        }

        public void StopPlaying()
        {
            if (!m_initialised) return;
            m_triggerPeaceMusic = m_triggerBattleMusic = false;
            m_running = false;
        }

        public void StopPlayingImmediately()
        {
            if (!m_initialised) return;
            StopPlaying();
            foreach (var s in m_sources) s.Stop();
        }

        /// <summary>
        /// Lowers the music to silence over the given real seconds, then stops it as
        /// <see cref="StopPlayingImmediately"/> does. The sequencer keeps its phrase until then.
        /// </summary>
        public void FadeOutAndStop(float seconds)
        {
            if (!m_initialised) return;
            if (!(seconds > 0f))
            {
                StopPlayingImmediately();
                return;
            }
            if (m_fadeLeft > 0f && m_fadeLeft <= seconds) return; // already fading at least as fast
            m_fadeSeconds = m_fadeLeft = seconds;
        }

        private void StepFade()
        {
            m_fadeLeft -= Time.unscaledDeltaTime;
            if (m_fadeLeft > 0f)
            {
                if (m_bus != null) m_bus.Volume = m_mixLevel * (m_fadeLeft / m_fadeSeconds);
                return;
            }
            StopPlayingImmediately();
            EndFade();
        }

        private void EndFade()
        {
            m_fadeLeft = 0f;
            if (m_bus != null) m_bus.Volume = m_mixLevel;
        }

        public void PlayBattleMusic()
        {
            m_triggerBattleMusic = true;
            m_triggerPeaceMusic = false;
            DemermineAudioMood();
        }

        public void PlayPeaceMusic()
        {
            m_triggerPeaceMusic = true;
            m_triggerBattleMusic = false;
            DemermineAudioMood();
        }

        /// <summary>Volume of all nineteen sources. While muted the music stays silent; unmuting applies the setting.</summary>
        public void SetVolume(float volume)
        {
            if (m_paused) volume = 0f;
            foreach (var s in m_sources) s.Volume = volume;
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

        // ---- sequencer -----------------------------------------------------------------------------------

        protected override void Update()
        {
            if (m_fadeLeft > 0f) StepFade();
            if (!m_initialised || !m_running) return;
            m_time = m_mixer.DspTime;
            bool due = m_singleMeasureTime < m_time + LOOK_AHEAD;
            if (!due) return;

            if (m_playingPeaceComposition) PlayMeasure(ComposerScore.Peace, switching: Battle_start_transition);
            else if (m_playingBattleComposition) PlayMeasure(ComposerScore.Battle, switching: Battle_end_transition);

            // A battle left for peace rests one measure, then peace starts over with the percussion reloaded.
            if (Battle_end_transition && !m_playingBattleComposition && m_measure == 1)
            {
                RandomReset();
                Battle_end_transition = false;
                m_playingPeaceComposition = true;
                Battle_start_transition = false;
                m_measure = 0;
            }

            if (Battle_start_transition && !m_playingPeaceComposition) PlayMeasure(ComposerScore.StartRoll, switching: false);

            m_measure += 1;
            m_singleMeasureTime += MEASURE_TIME;
            DemermineAudioMood();
        }

        internal void DemermineAudioMood()
        {
            if (m_triggerPeaceMusic)
            {
                if (m_playingBattleComposition)
                {
                    Battle_end_transition = true;
                    Battle_start_transition = false;
                }
                else if (!m_playingPeaceComposition && !Battle_end_transition)
                {
                    m_playingPeaceComposition = true;
                }
            }
            else if (m_triggerBattleMusic)
            {
                if (m_playingPeaceComposition)
                {
                    Battle_start_transition = true;
                    Battle_end_transition = false;
                }
                else if (!m_playingBattleComposition && !Battle_start_transition)
                {
                    m_playingBattleComposition = true;
                }
            }
            else
            {
                if (m_playingBattleComposition) Battle_end_transition = true;
                m_playingPeaceComposition = false;
            }
        }

        /// <summary>Works out the current measure of a score: its cues, in the order written.</summary>
        private void PlayMeasure(ComposerScore score, bool switching)
        {
            foreach (var cue in score.CuesAt(m_measure, switching)) Perform(cue, score);
        }

        private void Perform(Cue cue, ComposerScore score)
        {
            switch (cue.Kind)
            {
                case CueKind.Play: Play(cue.Voice); break;
                case CueKind.NewPicks: SetRandom(); RandomReset(); break;
                case CueKind.ReloadPercussion: RandomReset(); break;
                case CueKind.LoadFlute: LoadFlute(); break;
                case CueKind.DrawFlute: m_melody_soft_high_flute = Roll(AudioArray_mel_soft_highflute.Length); break;
                case CueKind.LoadShofar: LoadShofar(); break;
                case CueKind.LoadBattleMelodies: LoadBattleMelodies(); break;
                case CueKind.LoadTransitions: LoadTransitions(); break;
                case CueKind.LoadRecorderBIntoA: Load(Voice.RecorderA, AudioArray_mel_loud_recorder_B, m_melody_loud_recorder_B); break;
                case CueKind.ClearSwitches: Battle_start_transition = Battle_end_transition = false; break;
                case CueKind.Leave:
                    if (score == ComposerScore.Peace) m_playingPeaceComposition = false;
                    else m_playingBattleComposition = false;
                    m_measure = 0;
                    break;
                case CueKind.BeginBattle: m_playingBattleComposition = true; break;
                case CueKind.CounterTo: m_measure = cue.Measure; break;
                default: throw new InvalidOperationException($"{score.Name}: no way to perform {cue}");
            }
        }
    }
}
