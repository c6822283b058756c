using System.Collections;
using System.Numerics;
using Engine;

namespace TQ.Audio
{
    /// <summary>
    /// Plays a sound group of the audio manager from the scene: once or repeating, after a delay, at the
    /// manager, at this object or following it.
    /// </summary>
    public sealed class PlaySound : Component
    {
        public string m_audioName = "";
        public float m_startDelay;
        /// <summary>0 = at the audio manager, 1 = at this object's position, 2 = following this object.</summary>
        public int m_spawnMode = 2;
        public bool m_playOnAwake;
        public bool m_stopOnDisable = true;
        public bool m_repeat;
        public float m_repeatDelay;
        internal WaitForSeconds? m_repeatDelayWait;
        internal Transform m_cachedTransform = null!;
        private Func<Vector3> m_followPosition = null!;
        private SoundHandle m_handle;

        public bool IsPlaying => AudioEngine.Manager.IsPlaying(m_handle);

        protected override void Awake()
        {
            m_cachedTransform = transform;
            m_followPosition = () => m_cachedTransform.position;
        }

        protected override void OnEnable()
        {
            if (m_repeat && m_repeatDelay > 0) m_repeatDelayWait = new WaitForSeconds(m_repeatDelay);
            if (m_playOnAwake) StartRoutine(PlayRoutine());
        }

        public void Play() => StartRoutine(PlayRoutine());

        public void Stop()
        {
            StopAllRoutines();
            AudioEngine.Manager.Stop(m_audioName, m_cachedTransform);
        }

        public void StopRepeating() => StopAllRoutines();

        protected override void OnDisable()
        {
            if (m_stopOnDisable) Stop();
        }

        private SoundHandle PlayOnce()
        {
            var manager = AudioEngine.Manager;
            return (SoundSpawnMode)m_spawnMode switch
            {
                SoundSpawnMode.AtPosition => manager.PlayAt(m_audioName, m_cachedTransform.position, m_cachedTransform),
                SoundSpawnMode.Following => manager.Play(m_audioName, SoundSpawnMode.Following, m_cachedTransform.position, m_followPosition, m_cachedTransform),
                _ => manager.Play(m_audioName, SoundSpawnMode.AtManager, default, null, m_cachedTransform),
            };
        }

        private IEnumerator PlayRoutine()
        {
            if (m_startDelay > 0) yield return new WaitForSeconds(m_startDelay);
            m_handle = PlayOnce();
            // At least one frame per play, so a group that plays nothing cannot spin a repeat loop.
            do yield return null; while (AudioEngine.Manager.IsPlaying(m_handle));
            while (m_repeat)
            {
                m_handle = PlayOnce();
                do yield return null; while (AudioEngine.Manager.IsPlaying(m_handle));
                if (m_repeatDelay > 0) yield return m_repeatDelayWait ??= new WaitForSeconds(m_repeatDelay);
            }
        }
    }
}
