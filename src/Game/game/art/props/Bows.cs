using System.Numerics;
using Engine;

namespace Art;

public enum BowStyle { Hunting, Long, Recurve, Royal }

/// <summary>
/// The ranger's bows. A bow is built in its hand's space: grip at the origin, limbs along ±y, the
/// arrow flying along +z, the string behind the grip. The player's weapon templates build one under
/// their root (<c>Bows.Build(root, BowStyle.Long)</c>); attached to the ranger's bow hand with zero
/// position and identity rotation it sits right, and the ranger bends it as it draws.
/// </summary>
public static class Bows
{
    public static readonly Color StringColor = Color.Hex("#EDE6D2");

    private readonly record struct Look(float halfHeight, float curve, Color wood, Color grip, Color tip);

    private static Look For(BowStyle style) => style switch
    {
        BowStyle.Long => new(0.82f, 0.06f, Color.Hex("#9A6A3A"), Color.Hex("#5A3A22"), Color.Hex("#EDE3C8")),
        BowStyle.Recurve => new(0.62f, 0.1f, Color.Hex("#5A3418"), Color.Hex("#8E2F2B"), Color.Hex("#C9A26B")),
        BowStyle.Royal => new(0.7f, 0.09f, Color.Hex("#3E2A1C"), Color.Hex("#2C4E8A"), Color.Hex("#E8B923")),
        _ => new(0.58f, 0.07f, Color.Hex("#7A4A24"), Color.Hex("#4E3826"), Color.Hex("#B07A45")),
    };

    public static BowFigure Build(Transform root, BowStyle style = BowStyle.Hunting)
    {
        var look = For(style);
        string key = $"bow/{style}";
        var limbTop = new GameObject("LimbTop", root).transform;
        var limbBottom = new GameObject("LimbBottom", root).transform;
        var grip = root.gameObject.AddComponent<MeshRenderer>();
        grip.mesh = MeshCache.Get(key + "/grip", b =>
        {
            b.color = look.grip;
            b.Segment(new Vector3(0, -0.07f, 0.02f), new Vector3(0, 0.07f, 0.02f), 0.026f, 0.026f, 5);
        });
        var limb = MeshCache.Get(key + "/limb", b =>
        {
            float h = look.halfHeight;
            b.color = look.wood;
            b.Segment(new Vector3(0, 0.05f, 0.02f), new Vector3(0, h * 0.55f, 0.02f + look.curve), 0.022f, 0.016f, 4);
            b.Segment(new Vector3(0, h * 0.55f, 0.02f + look.curve), new Vector3(0, h * 0.92f, look.curve * 0.4f), 0.016f, 0.011f, 4);
            b.color = look.tip;
            b.Segment(new Vector3(0, h * 0.92f, look.curve * 0.4f), new Vector3(0, h, -0.03f), 0.011f, 0.006f, 4);
        });
        var rt = limbTop.gameObject.AddComponent<MeshRenderer>();
        rt.mesh = limb;
        var rb = limbBottom.gameObject.AddComponent<MeshRenderer>();
        rb.mesh = limb;
        limbBottom.localRotation = MathUtil.Euler(0, 0, 180); // the same limb, turned down

        var stringMesh = MeshCache.Get("bow/string", b =>
        {
            b.color = StringColor;
            b.Box(new Vector3(0, 0.5f, 0), new Vector3(0.01f, 1f, 0.01f));
        });
        var top = new GameObject("StringTop", root).transform;
        var bottom = new GameObject("StringBottom", root).transform;
        top.gameObject.AddComponent<MeshRenderer>().mesh = stringMesh;
        bottom.gameObject.AddComponent<MeshRenderer>().mesh = stringMesh;

        var bow = root.gameObject.AddComponent<BowFigure>();
        bow.Init(limbTop, limbBottom, top, bottom, new Vector3(0, look.halfHeight, -0.03f), style);
        return bow;
    }
}

/// <summary>
/// A bow whose string can be pulled: <see cref="SetNock"/> takes the point where the arrow's nock
/// pulls the string (or null at rest) and bends the limbs and lays the two string halves from it.
/// </summary>
public sealed class BowFigure : Component
{
    /// <summary>How far back from the grip the string is at full draw.</summary>
    public const float DrawLength = 0.62f;
    /// <summary>Limb bend at full draw, degrees.</summary>
    public const float MaxBend = 16f;

    private Transform m_limbTop = null!, m_limbBottom = null!, m_stringTop = null!, m_stringBottom = null!;
    private Vector3 m_tip;
    public BowStyle style { get; private set; }
    /// <summary>The resting nock point on the string, in the bow's space.</summary>
    public Vector3 restNock => new(0, 0, m_tip.Z);
    /// <summary>0 at rest, 1 at full draw.</summary>
    public float draw { get; private set; }

    internal void Init(Transform limbTop, Transform limbBottom, Transform stringTop, Transform stringBottom, Vector3 tip, BowStyle style)
    {
        m_limbTop = limbTop; m_limbBottom = limbBottom; m_stringTop = stringTop; m_stringBottom = stringBottom;
        m_tip = tip;
        this.style = style;
        SetNock(null);
    }

    /// <summary>Pulls the string to a point in the bow's local space (clamped behind the grip), or lets it go.</summary>
    public void SetNock(Vector3? localNock)
    {
        var nock = restNock;
        if (localNock.HasValue)
        {
            var p = localNock.Value;
            float z = Math.Clamp(p.Z, m_tip.Z - DrawLength, m_tip.Z);
            nock = new Vector3(Math.Clamp(p.X, -0.05f, 0.05f), Math.Clamp(p.Y, -0.08f, 0.08f), z);
        }
        draw = Math.Clamp((m_tip.Z - nock.Z) / DrawLength, 0f, 1f);
        float bend = MaxBend * draw;
        var qTop = MathUtil.Euler(bend, 0, 0);
        var qBottom = MathUtil.Euler(-bend, 0, 180);
        m_limbTop.localRotation = qTop;
        m_limbBottom.localRotation = qBottom;
        var tipTop = Vector3.Transform(m_tip, qTop);
        var tipBottom = Vector3.Transform(m_tip, qBottom);
        Lay(m_stringTop, nock, tipTop);
        Lay(m_stringBottom, nock, tipBottom);
    }

    private static void Lay(Transform t, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        t.SetLocalPositionAndRotation(from, Shapes.FromUp(len > 1e-5f ? d / len : Vector3.UnitY));
        t.localScale = new Vector3(1, MathF.Max(len, 1e-3f), 1);
    }
}
