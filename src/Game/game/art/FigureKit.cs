using System.Numerics;
using Engine;

/// <summary>
/// Builds low-poly figures from a <see cref="FigureDesign"/>: a root object (with a <see cref="FigureRig"/>)
/// and one child object per part, nested as the parts say, each drawing its baked mesh.
/// </summary>
public static class FigureKit
{
    /// <summary>Builds the figure under a parent (or at the scene root) at a position, facing a yaw in degrees.</summary>
    public static FigureRig Build(FigureDesign design, Transform? parent, Vector3 position, float yawDegrees = 0f)
    {
        var meshes = MeshesOf(design);
        var root = new GameObject(design.Name, parent);
        root.transform.localPosition = position;
        root.transform.localRotation = MathUtil.Euler(0, yawDegrees, 0);
        root.transform.localScale = new Vector3(design.Scale);

        var parts = new Transform[design.Parts.Count];
        var renderers = new MeshRenderer[design.Parts.Count];
        for (int i = 0; i < design.Parts.Count; i++)
        {
            var part = design.Parts[i];
            Transform attach = root.transform;
            if (part.Parent != null)
            {
                int p = IndexOf(design, part.Parent);
                if (p < 0 || p >= i) throw new ArgumentException($"figure '{design.Name}': part '{part.Name}' names parent '{part.Parent}', which must come before it");
                attach = parts[p];
            }
            var go = new GameObject(part.Name, attach);
            go.transform.localPosition = part.Pivot;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = meshes[i];
            parts[i] = go.transform;
            renderers[i] = r;
        }
        var shadow = root.AddComponent<BlobShadow>();
        shadow.radius = design.ShadowRadius / MathF.Max(1e-3f, design.Scale); // the root's scale grows it back
        var rig = root.AddComponent<FigureRig>();
        rig.Init(design, parts, renderers);
        return rig;
    }

    public static int IndexOf(FigureDesign design, string partName)
    {
        for (int i = 0; i < design.Parts.Count; i++) if (design.Parts[i].Name == partName) return i;
        return -1;
    }

    /// <summary>Beyond this distance (at scale 1) a figure is drawn with its simpler far meshes.</summary>
    public const float FarDistance = 18f;
    /// <summary>Solids smaller than this (largest extent) are left out of the far meshes.</summary>
    public const float FarMinSize = 0.45f;

    /// <summary>
    /// The baked mesh of every part, built on first use and shared by every figure of the design. Each
    /// carries a far version without the small details, with fewer facets.
    /// </summary>
    public static Mesh[] MeshesOf(FigureDesign design)
    {
        if (design.m_meshes != null) return design.m_meshes;
        var b = new MeshBuilder();
        var meshes = new Mesh[design.Parts.Count];
        for (int i = 0; i < meshes.Length; i++)
        {
            var part = design.Parts[i];
            var near = Bake(b, design, part, far: false, $"{design.Name}/{part.Name}");
            var far = Bake(b, design, part, far: true, $"{design.Name}/{part.Name} far");
            if (far.triangleCount < near.triangleCount)
            {
                near.lod = far;
                near.lodDistance = FarDistance * design.Scale;
            }
            meshes[i] = near.MakeReadOnly();
        }
        return design.m_meshes = meshes;
    }

    private static Mesh Bake(MeshBuilder b, FigureDesign design, FigurePart part, bool far, string name)
    {
        b.Clear();
        for (int k = 0; k < part.Shapes.Count; k++)
        {
            var s = part.Shapes[k];
            if (!design.Palette.TryGetValue(s.Color, out var c))
                throw new ArgumentException($"figure '{design.Name}': part '{part.Name}' uses colour '{s.Color}', which the palette lacks");
            // Far away only each part's main solid (its first) and the big ones remain.
            if (far && k > 0 && MathF.Max(s.Size.X, MathF.Max(s.Size.Y, s.Size.Z)) < FarMinSize * design.Scale) continue;
            b.color = c;
            AddShape(b, s, far);
        }
        return b.ToMesh(name).MakeReadOnly();
    }

    /// <summary>Adds one solid, sized by its full extents, to a builder (<paramref name="far"/>: fewer facets).</summary>
    public static void AddShape(MeshBuilder b, FigureShape s, bool far = false)
    {
        var rot = MathUtil.Euler(s.Rotation);
        if (s.Kind == FigureShapeKind.Capsule)
        {
            // Round caps stay round: scale the width, and give the capsule its real height.
            float w = MathF.Max(1e-3f, s.Size.X);
            b.At(s.Center, rot, new Vector3(w, w, s.Size.Z));
            b.Capsule(Vector3.Zero, 0.5f, MathF.Max(1f, s.Size.Y / w), far ? 4 : 6, far ? 1 : 2);
            b.matrix = Matrix4x4.Identity;
            return;
        }
        b.At(s.Center, rot, s.Size);
        // Crowds are drawn on a software renderer too: triangles are the budget, so small things get few.
        bool small = far || MathF.Max(s.Size.X, MathF.Max(s.Size.Y, s.Size.Z)) < 0.2f;
        switch (s.Kind)
        {
            case FigureShapeKind.Box: b.Box(Vector3.Zero, Vector3.One); break;
            case FigureShapeKind.Sphere:
                if (small) b.Sphere(Vector3.Zero, 0.5f, 4, 2);
                else b.Sphere(Vector3.Zero, 0.5f, 6, 3);
                break;
            // Cones and rods sit in other solids (noses, tusks, hafts in hands): their ends stay open.
            case FigureShapeKind.Cylinder: b.Frustum(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1f, small ? 4 : 6, caps: !small); break;
            case FigureShapeKind.Cone: b.Frustum(new Vector3(0, -0.5f, 0), 0.5f, 0f, 1f, small ? 4 : 6, caps: false); break;
            case FigureShapeKind.Wedge: Wedge(b); break;
            case FigureShapeKind.Plate:
                b.Quad(new Vector3(-0.5f, -0.5f, 0.5f), new Vector3(0.5f, -0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, 0.5f));
                break;
        }
        b.matrix = Matrix4x4.Identity;
    }

    // A triangular prism in the unit cube: full depth at the bottom, an edge along the top at the back.
    private static void Wedge(MeshBuilder b)
    {
        var a0 = new Vector3(-0.5f, -0.5f, -0.5f); var a1 = new Vector3(0.5f, -0.5f, -0.5f);
        var f0 = new Vector3(-0.5f, -0.5f, 0.5f); var f1 = new Vector3(0.5f, -0.5f, 0.5f);
        var t0 = new Vector3(-0.5f, 0.5f, -0.5f); var t1 = new Vector3(0.5f, 0.5f, -0.5f);
        b.Quad(a0, a1, f1, f0);      // bottom (faces -y)
        b.Quad(a1, a0, t0, t1);      // back (faces -z)
        b.Quad(f0, f1, t1, t0);      // slope (faces +y +z)
        b.Triangle(a0, f0, t0);      // left side (-x)
        b.Triangle(a1, t1, f1);      // right side (+x)
    }
}
