using System.Numerics;
using Engine;

namespace Art;

/// <summary>
/// The dropped coin: a thick gold disc with a stamped face, standing on edge, spinning and bobbing.
/// The loot template builds it under its root, then adds the "Pickup" tag and a collider of
/// <see cref="PickRadius"/> (generous, so a tap finds it):
/// <code>Coins.Build(root.transform); var s = root.AddComponent&lt;SphereCollider&gt;(); s.radius = Coins.PickRadius;</code>
/// The root's position is the coin's centre (the drop puts it at height 0.18).
/// </summary>
public static class Coins
{
    public const float Radius = 0.13f;
    public const float PickRadius = 0.45f;
    public static readonly Color Gold = Color.Hex("#F2C230");
    public static readonly Color GoldDark = Color.Hex("#C08A16");

    public static CoinSpin Build(Transform root)
    {
        var visual = new GameObject("Visual", root);
        var r = visual.AddComponent<MeshRenderer>();
        r.mesh = MeshCache.Get("coin", b =>
        {
            // The disc's axis is z: it faces the camera edge-on and flat as it turns.
            b.matrix = Matrix4x4.CreateRotationX(MathF.PI / 2);
            b.color = Gold;
            b.Frustum(new Vector3(0, -0.022f, 0), Radius, Radius, 0.044f, 10);
            b.color = GoldDark;
            b.Frustum(new Vector3(0, 0.02f, 0), Radius * 0.62f, Radius * 0.55f, 0.01f, 8);
            b.Frustum(new Vector3(0, -0.03f, 0), Radius * 0.55f, Radius * 0.62f, 0.01f, 8);
            b.matrix = Matrix4x4.Identity;
        });
        visual.AddComponent<BlobShadow>().radius = 0.12f;
        return visual.AddComponent<CoinSpin>();
    }
}

/// <summary>Spins the coin about the vertical and bobs it gently; game time, so it stops with the battle.</summary>
public sealed class CoinSpin : Component
{
    public float degreesPerSecond = 200f;
    public float bobHeight = 0.05f;
    public float bobPerSecond = 1.4f;
    private float m_angle, m_phase;

    protected override void OnEnable()
    {
        m_angle = 0;
        m_phase = 0;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        m_angle = (m_angle + degreesPerSecond * dt) % 360f;
        m_phase = (m_phase + bobPerSecond * dt) % 1f;
        transform.SetLocalPositionAndRotation(new Vector3(0, MathF.Sin(m_phase * MathF.Tau) * bobHeight, 0), MathUtil.Euler(0, m_angle, 0));
    }
}
