using System.Numerics;

namespace Engine;

public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Cone, Plane }

/// <summary>
/// Shared low-poly primitive meshes. Cube, sphere, cylinder and cone fill the unit cube centred on the
/// origin; the capsule has radius 0.5 and height 2 (like a capsule collider); the plane is 1×1 in XZ
/// facing up. Scale them through the transform.
/// </summary>
public static class Primitives
{
    private static Mesh? s_cube, s_sphere, s_cylinder, s_capsule, s_cone, s_plane;

    public static Mesh cube => s_cube ??= new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("Cube").MakeReadOnly();
    public static Mesh sphere => s_sphere ??= new MeshBuilder().Sphere(Vector3.Zero, 0.5f).ToMesh("Sphere").MakeReadOnly();
    public static Mesh cylinder => s_cylinder ??= new MeshBuilder().Frustum(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1f).ToMesh("Cylinder").MakeReadOnly();
    public static Mesh capsule => s_capsule ??= new MeshBuilder().Capsule(Vector3.Zero, 0.5f, 2f).ToMesh("Capsule").MakeReadOnly();
    public static Mesh cone => s_cone ??= new MeshBuilder().Frustum(new Vector3(0, -0.5f, 0), 0.5f, 0f, 1f).ToMesh("Cone").MakeReadOnly();
    public static Mesh plane => s_plane ??= new MeshBuilder().Plane(Vector3.Zero, 1f, 1f).ToMesh("Plane").MakeReadOnly();

    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => cube,
        PrimitiveType.Sphere => sphere,
        PrimitiveType.Cylinder => cylinder,
        PrimitiveType.Capsule => capsule,
        PrimitiveType.Cone => cone,
        _ => plane,
    };

    /// <summary>A new object drawing a primitive in a colour (no collider: add one if it must be hit).</summary>
    public static GameObject Create(PrimitiveType type, string name, Color color, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Get(type);
        r.color = color;
        return go;
    }
}
