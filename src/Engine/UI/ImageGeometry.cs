using System.Numerics;

namespace Engine.UI;

/// <summary>Shapes renderers need for images (kept here so they are tested without a window).</summary>
public static class ImageGeometry
{
    /// <summary>
    /// The outline of a radial fill over a screen rectangle (y down): the centre first, then points along
    /// the edge from the origin side's middle, sweeping <paramref name="amount"/> of a full turn. The sweep
    /// is even in the rectangle's own 0..1 space, so it reads the same on non-square images. Needs room for
    /// 7 points; returns how many were written (0 for nothing to draw).
    /// </summary>
    public static int RadialFill(Rect r, float amount, FillOrigin origin, bool clockwise, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || points.Length < 7) return 0;
        var c = r.center;
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        // Angles in turns, 0 = up, growing clockwise on screen.
        float start = origin switch { FillOrigin.Top => 0f, FillOrigin.Right => 0.25f, FillOrigin.Bottom => 0.5f, _ => 0.75f };
        float dir = clockwise ? 1f : -1f;
        int n = 0;
        points[n++] = c;
        points[n++] = Edge(c, hw, hh, start);
        // Corners sit at 1/8, 3/8, 5/8 and 7/8 of a turn.
        float swept = amount;
        float a = start;
        while (true)
        {
            float next = clockwise ? MathF.Floor((a - 0.125f) * 4f + 1e-5f) / 4f + 0.125f + 0.25f : MathF.Ceiling((a - 0.125f) * 4f - 1e-5f) / 4f + 0.125f - 0.25f;
            float step = MathF.Abs(next - a);
            if (step >= swept - 1e-6f) break;
            points[n++] = Edge(c, hw, hh, next);
            swept -= step;
            a = next;
        }
        points[n++] = Edge(c, hw, hh, start + dir * amount);
        return n;
    }

    private static Vector2 Edge(Vector2 c, float hw, float hh, float turns)
    {
        float ang = turns * MathF.Tau;
        float dx = MathF.Sin(ang), dy = -MathF.Cos(ang);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(c.X + dx / m * hw, c.Y + dy / m * hh);
    }
}
