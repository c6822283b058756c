using System.Numerics;
using Engine;

namespace Art;

/// <summary>
/// Looks of everything that flies: the player's arrow (light shaft, fletching, a short bright trail)
/// and the enemies' missiles (rock, spear, arrow, sling stone). Each is built under a projectile
/// template's root, pointing along +z (the projectile's forward), centred on the root; the sizes for
/// its collider come back with it:
/// <code>
/// var look = Projectiles.BuildArrow(root.transform);
/// var c = root.AddComponent&lt;CapsuleCollider&gt;(); c.direction = 2; c.height = look.length; c.radius = look.radius;
/// </code>
/// </summary>
public static class Projectiles
{
    public const float ArrowLength = 0.78f;
    public static readonly Color Shaft = Color.Hex("#E6D3A8");
    public static readonly Color Head = Color.Hex("#9AA0A8");
    public static readonly Color Feather = Color.Hex("#F2EEE2");
    public static readonly Color FeatherAccent = Color.Hex("#C0392B");
    /// <summary>Trail colour; above 1 so it stays bright in shade and reads against grass and sky.</summary>
    public static readonly Color TrailColor = new(1.35f, 1.3f, 1.1f);

    /// <summary>What a projectile look hands back: its visual and the sizes for a collider along z.</summary>
    public readonly record struct Look(Transform visual, float length, float radius);

    public static Look BuildArrow(Transform root) => Arrow(root, "arrow", Feather, FeatherAccent, trail: true);

    /// <summary>An enemy archer's arrow: dark feathers, no trail (the player's arrows own the bright trail).</summary>
    public static Look BuildEnemyArrow(Transform root) => Arrow(root, "enemy arrow", Color.Hex("#2B2B2E"), Color.Hex("#6B2D2D"), trail: false);

    private static Look Arrow(Transform root, string key, Color feather, Color accent, bool trail)
    {
        float L = ArrowLength, half = L * 0.5f;
        var visual = Visual(root, MeshCache.Get($"projectile/{key}", b =>
        {
            b.color = Shaft;
            b.Segment(new Vector3(0, 0, -half), new Vector3(0, 0, half - 0.07f), 0.013f, 0.013f, 4);
            b.color = Head;
            b.Segment(new Vector3(0, 0, half - 0.08f), new Vector3(0, 0, half), 0.03f, 0f, 4, caps: false);
            for (int i = 0; i < 3; i++)
            {
                float a = MathF.Tau * i / 3;
                var d = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
                b.color = i == 0 ? accent : feather;
                b.Wedge(new Vector3(0, 0, -half + 0.02f) + d * 0.01f, new Vector3(0, 0, -half + 0.16f) + d * 0.01f, new Vector3(0, 0, -half + 0.03f) + d * 0.045f, 0.004f);
            }
        }));
        if (trail)
        {
            var t = new GameObject("Trail", root);
            t.transform.localPosition = new Vector3(0, 0, -half);
            var r = t.AddComponent<MeshRenderer>();
            r.mesh = MeshCache.Get("projectile/trail", b =>
            {
                // Unit length towards -z, tapering to nothing at the far end; scaled by the trail.
                b.color = Color.White;
                b.Segment(Vector3.Zero, new Vector3(0, 0, -1f), 0.03f, 0.004f, 4, caps: false);
            });
            r.color = TrailColor;
            r.enabled = false;
            t.AddComponent<ArrowTrail>();
        }
        return new Look(visual, L, 0.06f);
    }

    /// <summary>A thrown rock (ogres, trolls): a lumpy stone that tumbles in flight.</summary>
    public static Look BuildRock(Transform root, float radius = 0.16f)
    {
        var visual = Visual(root, MeshCache.Get($"projectile/rock/{radius:0.000}", b =>
        {
            b.color = Color.Hex("#7E7B73");
            b.Blob(Vector3.Zero, new Vector3(radius, radius * 0.85f, radius * 0.95f), 6, 4);
            b.color = Color.Hex("#6A675F");
            b.Blob(new Vector3(radius * 0.45f, radius * 0.3f, 0), new Vector3(radius * 0.55f), 5, 3);
        }));
        visual.gameObject.AddComponent<Spinner>().degreesPerSecond = new Vector3(540, 220, 0);
        return new Look(visual, radius * 2, radius);
    }

    /// <summary>A small sling stone.</summary>
    public static Look BuildSlingStone(Transform root) => BuildRock(root, 0.07f);

    /// <summary>A thrown spear (orcs, trolls), point first.</summary>
    public static Look BuildSpear(Transform root, float length = 1.5f)
    {
        float half = length * 0.5f;
        var visual = Visual(root, MeshCache.Get($"projectile/spear/{length:0.00}", b =>
        {
            b.color = Color.Hex("#6A4424");
            b.Segment(new Vector3(0, 0, -half), new Vector3(0, 0, half - 0.2f), 0.022f, 0.02f, 4);
            b.color = Color.Hex("#8A9099");
            b.Segment(new Vector3(0, 0, half - 0.22f), new Vector3(0, 0, half), 0.05f, 0f, 4, caps: false);
            b.color = Color.Hex("#8E2F2B");
            b.Segment(new Vector3(0, 0, half - 0.3f), new Vector3(0, 0, half - 0.22f), 0.03f, 0.03f, 4);
        }));
        return new Look(visual, length, 0.06f);
    }

    private static Transform Visual(Transform root, Mesh mesh)
    {
        var go = new GameObject("Visual", root);
        go.AddComponent<MeshRenderer>().mesh = mesh;
        return go.transform;
    }
}

/// <summary>
/// The short bright streak behind a flying arrow. It grows with the distance flown (so it never
/// pokes out behind the bow), up to <see cref="maxLength"/>, and hides while the arrow is still.
/// On a projectile it grows only in flight: the arrow on the string moves with the hand without flying.
/// </summary>
public sealed class ArrowTrail : Component
{
    public float maxLength = 1.8f;
    private MeshRenderer? m_renderer;
    private Vector3 m_last;
    private float m_flown;
    private bool m_started;

    /// <summary>Current length (tests).</summary>
    public float length { get; private set; }

    private Projectile? m_projectile;

    protected override void Awake()
    {
        m_renderer = GetComponent<MeshRenderer>();
        m_projectile = GetComponentInParent<Projectile>();
    }

    private bool InFlight => m_projectile == null || (m_projectile.enabled && m_projectile.IsActivated);

    protected override void OnEnable()
    {
        m_started = false;
        m_flown = 0;
        length = 0;
        if (m_renderer != null) m_renderer.enabled = false;
    }

    protected override void LateUpdate()
    {
        var p = transform.position;
        if (!m_started) { m_last = p; m_started = true; return; }
        float moved = Vector3.Distance(p, m_last);
        m_last = p;
        if (moved > 3f) { m_flown = 0; moved = 0; } // placed elsewhere (taken from the pool), not flown
        if (moved < 1e-4f || !InFlight)
        {
            if (length > 0) { length = 0; m_flown = 0; if (m_renderer != null) m_renderer.enabled = false; }
            return;
        }
        m_flown += moved;
        length = MathF.Min(maxLength, m_flown);
        transform.localScale = new Vector3(1, 1, length);
        if (m_renderer != null && !m_renderer.enabled) m_renderer.enabled = true;
    }
}

/// <summary>Turns its object at a constant rate (tumbling rocks, spinning coins).</summary>
public sealed class Spinner : Component
{
    public Vector3 degreesPerSecond = new(0, 180, 0);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        transform.localRotation *= MathUtil.Euler(degreesPerSecond * dt);
    }
}
