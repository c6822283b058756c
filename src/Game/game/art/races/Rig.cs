using System.Numerics;
using Engine;

namespace Art;

/// <summary>Assembly helper: joints as named child objects and parts drawing shared meshes on them.</summary>
internal sealed class Rig
{
    public readonly Transform?[] joints = new Transform?[Joints.Count];
    public readonly List<MeshRenderer> renderers = new();
    public readonly string prefix;

    public Rig(string prefix) { this.prefix = prefix; }

    public Transform this[Joint j] => joints[(int)j] ?? throw new InvalidOperationException($"{prefix}: joint {j} is missing");
    public bool Has(Joint j) => joints[(int)j] != null;

    public Transform AddJoint(Joint j, Transform parent, Vector3 position, Vector3 euler = default)
    {
        var go = new GameObject(Joints.Name(j), parent);
        go.transform.SetLocalPositionAndRotation(position, MathUtil.Euler(euler));
        joints[(int)j] = go.transform;
        return go.transform;
    }

    /// <summary>A plain child object (anchors, zones, mounts).</summary>
    public static Transform Child(string name, Transform parent, Vector3 position, Vector3 euler = default)
    {
        var go = new GameObject(name, parent);
        go.transform.SetLocalPositionAndRotation(position, MathUtil.Euler(euler));
        return go.transform;
    }

    /// <summary>
    /// Draws a shared mesh (built once under "prefix/part", or the given key) on a transform: on the transform itself
    /// when it has no renderer yet, otherwise on a child named after the part.
    /// </summary>
    public MeshRenderer Part(Transform on, string part, Color color, Action<MeshBuilder> build, string? meshKey = null)
    {
        var mesh = MeshCache.Get(meshKey ?? prefix + "/" + part, build);
        return Draw(on, part, mesh, color);
    }

    public MeshRenderer Draw(Transform on, string part, Mesh mesh, Color color)
    {
        var go = on.gameObject.GetComponent<MeshRenderer>() == null ? on.gameObject : new GameObject(part, on).transform.gameObject;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        renderers.Add(r);
        return r;
    }
}
