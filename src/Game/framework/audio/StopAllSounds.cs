using Engine;

namespace TQ.Audio
{
    /// <summary>Stops every <see cref="PlaySound"/> on its object and below it, inactive ones included.</summary>
    public sealed class StopAllSounds : Component
    {
        internal PlaySound[] m_sounds = Array.Empty<PlaySound>();

        protected override void Awake() => m_sounds = gameObject.GetComponentsInChildren<PlaySound>(includeInactive: true).ToArray();

        public void Stop()
        {
            foreach (var s in m_sounds) s.Stop();
        }
    }
}
