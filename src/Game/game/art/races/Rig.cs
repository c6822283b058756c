using System.Numerics;
using System.Text;
using Engine;

namespace Art;

/// <summary>
/// Assembly helper: joints as named child objects, and coloured shapes recorded per object. When the
/// figure is finished, the shapes on each object are baked into one vertex-coloured mesh, shared by
/// every object with the same shapes (both legs, every goblin's head), so a figure is one renderer per
/// moving part and a crowd draws in one instanced call per mesh.
/// </summary>
internal sealed class Rig
{
    private sealed class Shape
    {
        public string name = "";
        public Color color;
        public Action<MeshBuilder> build = null!;
        public bool detail;
    }

    /// <summary>Far meshes of the renderers, in the same order (null where a part vanishes at a distance).</summary>
    public readonly List<Mesh?> farMeshes = new();

    public readonly Transform?[] joints = new Transform?[Joints.Count];
    public readonly List<MeshRenderer> renderers = new();
    public readonly string prefix;
    private readonly List<(Transform on, List<Shape> shapes)> m_pending = new();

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
    /// Adds a coloured shape to the mesh of an object. <paramref name="name"/> identifies the geometry
    /// within the rig's prefix: the same name must always build the same shape.
    /// </summary>
    /// <param name="detail">Small features (eyes, teeth, studs) left out of the far mesh.</param>
    public void Part(Transform on, string name, Color color, Action<MeshBuilder> build, bool detail = false)
    {
        List<Shape>? list = null;
        for (int i = 0; i < m_pending.Count; i++) if (m_pending[i].on == on) { list = m_pending[i].shapes; break; }
        if (list == null) { list = new List<Shape>(); m_pending.Add((on, list)); }
        list.Add(new Shape { name = name, color = color, build = build, detail = detail });
    }

    /// <summary>Bakes (or reuses) the meshes and puts one renderer on every object that has shapes.</summary>
    public void Finish()
    {
        var key = new StringBuilder();
        foreach (var (on, shapes) in m_pending)
        {
            key.Clear().Append(prefix).Append('/');
            for (int i = 0; i < shapes.Count; i++)
            {
                if (i > 0) key.Append('+');
                key.Append(shapes[i].name).Append(':').Append(Hex(shapes[i].color));
            }
            var mesh = MeshCache.Get(key.ToString(), b => Bake(b, shapes, far: false));
            bool anyFar = false;
            foreach (var sh in shapes) anyFar |= !sh.detail;
            var far = anyFar ? MeshCache.Get(key.Append("|far").ToString(), b => Bake(b, shapes, far: true)) : null;
            var r = on.gameObject.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.color = Color.White;
            renderers.Add(r);
            farMeshes.Add(far);
        }
        m_pending.Clear();
    }

    private static void Bake(MeshBuilder b, List<Shape> shapes, bool far)
    {
        bool keep = Shapes.lowDetail;
        Shapes.lowDetail = far;
        try
        {
            foreach (var s in shapes)
            {
                if (far && s.detail) continue;
                b.matrix = Matrix4x4.Identity;
                b.color = s.color;
                s.build(b);
            }
            b.matrix = Matrix4x4.Identity;
        }
        finally { Shapes.lowDetail = keep; }
    }

    private static string Hex(Color c) =>
        ((int)(c.r * 255 + 0.5f)).ToString("X2") + ((int)(c.g * 255 + 0.5f)).ToString("X2") + ((int)(c.b * 255 + 0.5f)).ToString("X2");
}
