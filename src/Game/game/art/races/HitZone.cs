using System.Numerics;
using Engine;

namespace Art;

/// <summary>
/// A hit volume of a figure: an object placed at the volume's centre, riding on its joint, and the
/// volume's size in that object's local space (the figure's scale applies through the transform).
/// Head zones are spheres; torso zones are capsules along one of the zone object's axes (Y for the
/// upright races, Z for a wolf's body).
/// </summary>
public readonly struct HitZone
{
    public Transform transform { get; }
    public float radius { get; }
    /// <summary>Capsule height (caps included); 0 for a sphere.</summary>
    public float height { get; }

    /// <summary>Capsule axis: 0 = X, 1 = Y, 2 = Z (as on a capsule collider).</summary>
    public int direction { get; }

    public HitZone(Transform transform, float radius, float height, int direction = 1)
    {
        this.transform = transform;
        this.radius = radius;
        this.height = height;
        this.direction = direction;
    }

    public bool isSphere => height <= 0;
    public bool isValid => transform != null;

    /// <summary>Adds the matching trigger collider to the zone object and returns it.</summary>
    public Collider AddTrigger()
    {
        var go = transform.gameObject;
        if (isSphere)
        {
            var s = go.AddComponent<SphereCollider>();
            s.radius = radius;
            s.isTrigger = true;
            return s;
        }
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = MathF.Max(height, radius * 2);
        c.direction = direction;
        c.isTrigger = true;
        return c;
    }

    public Vector3 worldCenter => transform.position;
}
