using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    // Signed volume by the divergence theorem: positive only when every face winds outwards.
    private static float Volume(Mesh m)
    {
        float v = 0;
        var p = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3) v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]])) / 6f;
        return v;
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 0.999f, 1.001f, 12)]
    [InlineData(PrimitiveType.Sphere, 0.35f, 0.53f, 80)]      // a faceted sphere is a little smaller than π/6
    [InlineData(PrimitiveType.Cylinder, 0.6f, 0.79f, 40)]     // octagonal prism: 0.707
    [InlineData(PrimitiveType.Cone, 0.2f, 0.27f, 20)]         // octagonal pyramid: 0.236
    [InlineData(PrimitiveType.Capsule, 1.0f, 1.32f, 100)]     // 1.31 when round; coarse caps take some off
    public void Primitives_are_closed_low_poly_and_face_outwards(PrimitiveType type, float minVolume, float maxVolume, int maxTriangles)
    {
        var mesh = Primitives.Get(type);
        Assert.InRange(mesh.triangleCount, 1, maxTriangles);
        Assert.InRange(Volume(mesh), minVolume, maxVolume);

        // Every stored normal is the face normal of its triangle and points away from the centre.
        var p = mesh.vertices; var t = mesh.triangles; var n = mesh.normals;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]));
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0.999f, $"{type}: triangle {i / 3} normal disagrees with its winding");
            var centroid = (p[t[i]] + p[t[i + 1]] + p[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{type}: triangle {i / 3} faces inwards");
        }
        // Each closed shape fits the unit cube (the capsule is two units tall).
        float halfHeight = type == PrimitiveType.Capsule ? 1f : 0.5f;
        Assert.True(mesh.bounds.max.Y <= halfHeight + 1e-4f && mesh.bounds.max.X <= 0.5f + 1e-4f);
    }

    [Fact]
    public void Plane_faces_up_and_shared_primitives_refuse_changes()
    {
        var plane = Primitives.plane;
        Assert.Equal(2, plane.triangleCount);
        Assert.All(plane.normals, nrm => Assert.Equal(Vector3.UnitY, nrm));
        Assert.Throws<InvalidOperationException>(() => Primitives.cube.SetData(new[] { Vector3.Zero }, Array.Empty<int>()));
        Assert.Same(Primitives.cube, Primitives.Get(PrimitiveType.Cube));
    }

    [Fact]
    public void SetData_rejects_bad_indices_and_mismatched_arrays()
    {
        var m = new Mesh("m");
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        Assert.Throws<ArgumentException>(() => m.SetData(v, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => m.SetData(v, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => m.SetData(v, new[] { 0, 1, 2 }, colors: new[] { Color.White }));
        Assert.Equal(0, m.version);

        m.SetData(v, new[] { 0, 1, 2 });
        Assert.Equal(1, m.version);
        Assert.Equal(Vector3.UnitZ, m.normals[0]);           // computed from the winding
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), m.bounds.center);
    }

    [Fact]
    public void Builder_places_and_tints_shapes_and_a_mirror_keeps_them_facing_out()
    {
        var b = new MeshBuilder();
        b.color = Color.Hex("#8B5A2B");
        b.At(new Vector3(0, 1, 0), Quaternion.Identity, new Vector3(1, 2, 1)).Box(Vector3.Zero, Vector3.One);
        b.color = Color.White;
        b.At(new Vector3(3, 0, 0), Quaternion.Identity, new Vector3(-1, 1, 1)).Box(Vector3.Zero, Vector3.One); // mirrored
        var mesh = b.ToMesh("two boxes");

        Assert.Equal(24, mesh.triangleCount);
        Assert.NotNull(mesh.colors);
        Assert.Equal(Color.Hex("#8B5A2B"), mesh.colors![0]);
        Assert.Equal(Color.White, mesh.colors[^1]);
        Assert.Equal(new Vector3(3.5f, 2f, 0.5f), mesh.bounds.max);
        // Volume 2 for the stretched box and 1 for the mirrored one, both counted positive.
        Assert.Equal(3f, Volume(mesh), 3);
        // Flat quads share corners: a box is 24 vertices, not 36; welded, corners are shared by faces too.
        Assert.Equal(48, mesh.vertexCount);
        var welded = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("welded", weld: true);
        Assert.Equal(8, welded.vertexCount);
        Assert.Equal(1f, Volume(welded), 3);
    }

    [Fact]
    public void Rotated_bounds_grow_to_hold_every_corner()
    {
        var box = new Bounds(Vector3.Zero, new Vector3(2, 1, 1));
        var m = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, 0);
        var w = box.Transformed(m);
        Assert.Equal(10f, w.center.X, 4);
        float expected = (1f + 0.5f) * MathF.Sqrt(0.5f);
        Assert.Equal(expected, w.extents.X, 4);
        Assert.Equal(expected, w.extents.Z, 4);
        Assert.Equal(0.5f, w.extents.Y, 4);
    }
}
