using Engine;

namespace TQ.Animations;

/// <summary>Plays a clip of the engine's clip player to its end and calls back.</summary>
public static class AnimationExtension
{
    /// <summary>
    /// Plays <paramref name="clipName"/> from its start, stepping it in real time when
    /// <paramref name="ignoreTimeScale"/> is set (it then plays while the game is paused), and calls
    /// <paramref name="onEnd"/> once in the frame its last pose is shown. The clip is sampled at its start at
    /// once, so no frame shows the pose from before. When the clip stops early (another clip replaced it,
    /// the player was switched off or destroyed), <paramref name="onEnd"/> runs then. False when the player
    /// has no clip of that name; nothing is called then.
    /// </summary>
    public static bool Play(this Animation animation, string clipName, bool ignoreTimeScale, Action? onEnd)
    {
        if (animation == null || animation.isDestroyed) return false;
        var state = animation[clipName];
        if (state == null) return false;
        animation.unscaledTime = ignoreTimeScale;
        if (!animation.Play(clipName)) return false;
        animation.Sample();
        if (onEnd != null) ClipWatch.Current.Watch(animation, state, onEnd);
        return true;
    }

    /// <summary>Calls back when watched clips stop; runs after the clip players each frame.</summary>
    private sealed class ClipWatch : EngineSystem
    {
        private struct Entry
        {
            public Animation Player;
            public AnimationState State;
            public Action OnEnd;
        }

        public static ClipWatch Current => Loop.GetSystem<ClipWatch>();
        public override int Order => 110; // after the clip players (100)

        private readonly List<Entry> m_entries = new();

        public void Watch(Animation player, AnimationState state, Action onEnd) =>
            m_entries.Add(new Entry { Player = player, State = state, OnEnd = onEnd });

        protected override void Update()
        {
            int i = 0;
            while (i < m_entries.Count)
            {
                var e = m_entries[i];
                bool ended = !e.State.enabled || e.Player.isDestroyed || !e.Player.isActiveAndEnabled;
                if (!ended) { i++; continue; }
                m_entries.RemoveAt(i);
                try { e.OnEnd(); }
                catch (Exception ex) { Log.Error($"[TQ.Animations] the end callback of '{e.State.name}' on '{e.Player.gameObject.name}' failed: {ex}"); }
            }
        }

        protected override void Shutdown() => m_entries.Clear();
    }
}
