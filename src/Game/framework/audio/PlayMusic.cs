/*
 * Ties the audio manager's playlist to a component: enabling can start it and disabling stops it.
 * Volume and fades act on the manager's playlist, not on a copy held here.
 */
using Engine;

namespace TQ.Audio
{
    /// <summary>Starts and stops a playlist of the audio manager from the scene, with optional fades.</summary>
    public sealed class PlayMusic : Component
    {
        public string m_audioName = "";
        public bool m_playOnAwake = true;
        public bool m_fadeIn;
        public float m_fadeInTime = 1f;
        public bool m_fadeOut;
        public float m_fadeOutTime = 1f;

        private static AudioManager Manager => AudioEngine.Manager;

        protected override void OnEnable()
        {
            if (m_playOnAwake) Play();
        }

        public void Play()
        {
            if (m_fadeIn)
            {
                // Silenced before the playlist starts, so its opening is not heard at full level.
                Manager.Playlist.Volume = 0f;
                Manager.Playlist.FadeTo(1f, m_fadeInTime);
            }
            Manager.StartPlaylist(m_audioName);
        }

        public void Stop()
        {
            if (!m_fadeOut)
            {
                Manager.StopPlaylist();
                return;
            }
            Manager.Playlist.Volume = 1f;
            // Stopping is left to the fade's callback, so the music stays audible while it sinks.
            Manager.Playlist.FadeTo(0f, m_fadeOutTime, Manager.StopPlaylist);
        }

        protected override void OnDisable()
        {
            // Disabling ignores m_fadeOut and puts back the volume a fade may have lowered.
            Manager.Playlist.Volume = 1f;
            Manager.StopPlaylist();
        }
    }
}
