/*
 * Draws the pad's aim point as a ring that follows PadAim.Point. Build puts the component on a
 * holder filling the parent and hangs the hidden ring below it. LateUpdate then shows, hides and
 * places that ring.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.UI;

/// <summary>The pad's aim point on the battle screen: a ring with a dot, shown while the pad aims.</summary>
public class PadCrosshair : Component
{
    internal RectTransform? m_ring;
    private Canvas? m_canvas;

    protected override void LateUpdate()
    {
        if (m_ring == null) return;
        bool show = PadAim.Active && GameManager.IsGameRunning;
        // Only the ring is switched, not the holder carrying this component, so LateUpdate keeps
        // running and can show it again.
        if (m_ring.gameObject.activeSelf != show) m_ring.gameObject.SetActive(show);
        if (!show) return;
        m_canvas ??= GetComponentInParent<Canvas>();
        float sf = m_canvas?.scaleFactor ?? 1f;
        var p = PadAim.Point;
        // The point counts y down from the top in pixels, the anchor up from the bottom in canvas
        // units: at scale 2 and height 1080, (400, 300) becomes (200, 390).
        m_ring.anchoredPosition = new Vector2(p.X / sf, (Screen.height - p.Y) / sf);
    }

    public static PadCrosshair Build(Transform parent)
    {
        var holder = RectTransform.Create("PadCrosshair", parent).Fill();
        var c = holder.gameObject.AddComponent<PadCrosshair>();
        var ring = UiBuild.Image(holder.transform, "Ring", new Color(0, 0, 0, 0));
        ring.rectTransform.Place(Anchors.BottomLeft, Vector2.Zero, new Vector2(44, 44), new Vector2(0.5f, 0.5f));
        ring.outlineColor = UiTheme.TextLight;
        ring.outlineWidth = 3;
        ring.cornerRadius = 22;
        ring.raycastTarget = false;
        var dot = UiBuild.Image(ring.transform, "Dot", UiTheme.Gold);
        dot.rectTransform.Place(Anchors.Center, Vector2.Zero, new Vector2(8, 8), new Vector2(0.5f, 0.5f));
        dot.cornerRadius = 4;
        dot.raycastTarget = false;
        c.m_ring = ring.rectTransform;
        ring.gameObject.SetActive(false);
        return c;
    }
}
