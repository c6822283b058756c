using System.Numerics;
using Engine;
using Engine.UI;

namespace TQ.SceneManager;

/// <summary>
/// Ready-made show and hide clips for screens and dialogs: a short fade of the screen's canvas group with
/// a slide of its panel. They play through the screen's clip player in real time, so dialogs opened on a
/// paused battle animate too. One line in a scene builder:
/// <code>
/// ScreenAnimations.AddFadeSlide(dialog, panel);
/// </code>
/// </summary>
public static class ScreenAnimations
{
    public const float SHOW_SECONDS = 0.25f;
    public const float HIDE_SECONDS = 0.18f;
    /// <summary>How far the panel travels (canvas units): it rises into place and sinks away.</summary>
    public static readonly Vector2 DefaultSlide = new(0, -40);

    /// <summary>
    /// Gives the screen "Show" and "Hide" clips that fade its canvas group and slide <paramref name="panel"/>
    /// (when given) by <paramref name="slide"/> from its resting place. A length of 0 skips that half
    /// (the loading screen appears at once and only fades out). Returns the clip player, which is
    /// also the controller's <see cref="SceneController.m_animation"/>.
    /// </summary>
    public static Animation AddFadeSlide(UIScreen screen, RectTransform? panel = null, Vector2? slide = null,
        float showSeconds = SHOW_SECONDS, float hideSeconds = HIDE_SECONDS)
    {
        var go = screen.gameObject;
        var group = go.GetOrAddComponent<CanvasGroup>();
        var fade = go.GetOrAddComponent<FadeSlide>();
        fade.m_group = group;
        fade.m_panel = panel;
        fade.m_slide = slide ?? DefaultSlide;

        var anim = go.GetComponent<Animation>() ?? go.AddComponent<Animation>();
        anim.playAutomatically = false;
        var controller = screen.SceneController ?? go.AddComponent<SceneController>();
        // A length of 0 makes a clip one instant: the screen appears (or goes) at once.
        showSeconds = MathF.Max(0f, showSeconds);
        hideSeconds = MathF.Max(0f, hideSeconds);
        anim.AddClip(new AnimationClip(controller.m_showAnimation, showSeconds,
            (_, t) => fade.Apply(showSeconds > 0f ? Ease(t / showSeconds) : 1f)) { wrapMode = WrapMode.Once });
        anim.AddClip(new AnimationClip(controller.m_hideAnimation, hideSeconds,
            (_, t) => fade.Apply(hideSeconds > 0f ? 1f - EaseIn(t / hideSeconds) : 0f)) { wrapMode = WrapMode.Once });
        controller.m_animation = anim;
        return anim;
    }

    // Out-cubic in, quad out: quick to arrive, quick to leave.
    private static float Ease(float x) { x = Math.Clamp(x, 0f, 1f); float k = 1f - x; return 1f - k * k * k; }
    private static float EaseIn(float x) { x = Math.Clamp(x, 0f, 1f); return x * x; }

    /// <summary>Holds the panel's resting place and applies a visibility from 0 (gone) to 1 (in place).</summary>
    public sealed class FadeSlide : Component
    {
        internal CanvasGroup? m_group;
        internal RectTransform? m_panel;
        internal Vector2 m_slide;
        private Vector2 m_rest;
        private bool m_hasRest;

        /// <summary>Current visibility, 0..1.</summary>
        public float Visibility { get; private set; } = 1f;

        public void Apply(float visibility)
        {
            Visibility = visibility;
            if (m_group != null) m_group.alpha = visibility;
            if (m_panel == null || m_panel.isDestroyed) return;
            // The first sample happens before the panel has ever moved, so this is where the builder put it.
            if (!m_hasRest) { m_rest = m_panel.anchoredPosition; m_hasRest = true; }
            m_panel.anchoredPosition = m_rest + m_slide * (1f - visibility);
        }
    }
}
