using Engine;

namespace TQ.Audio
{
    /// <summary>Where 3D sounds are heard from: puts the mixer's listener on this object (the scene's camera).</summary>
    public sealed class AudioListener : Component
    {
        private Transform m_cachedTransform = null!;

        protected override void Awake() => m_cachedTransform = transform;

        protected override void OnEnable() => Apply();

        // After the camera has moved for the frame.
        protected override void LateUpdate() => Apply();

        private void Apply()
        {
            var mixer = AudioEngine.Mixer;
            mixer.ListenerPosition = m_cachedTransform.position;
            mixer.ListenerRotation = m_cachedTransform.rotation;
        }
    }
}
