/*
 * Checks that FlatLayout.Build can repack a mesh into fewer vertices without changing how it looks
 * under flat shading. A face takes its normal from its last corner, so a face may be turned to end
 * on another corner, but not mirrored. One test runs over the effect meshes and compares them face
 * by face; the other builds two small faces by hand.
 */
using System.Numerics;
using Desktop.Render;
using Engine;
using Xunit;

namespace Desktop.Tests;

public class FlatLayoutTests
{
    public static TheoryData<string> Meshes => new() { "Spark", "Ball", "Flame", "Ring", "Disc", "Ice" };

    /// <summary>
    /// The theory passes names, and this maps them to meshes; "Ice" has no arm of its own and is
    /// reached through the default.
    /// </summary>
    private static Engine.Mesh Named(string name) => name switch
    {
        "Spark" => EffectVisuals.Spark,
        "Ball" => EffectVisuals.Ball,
        "Flame" => EffectVisuals.Flame,
        "Ring" => EffectVisuals.Ring,
        "Disc" => EffectVisuals.Disc,
        _ => EffectVisuals.Ice,
    };

    /// <summary>
    /// Every face keeps its corners, its winding and the normal the flat shader shows (its last corner's),
    /// with no more vertices than before (the sphere with about half).
    /// </summary>
    [Theory]
    [MemberData(nameof(Meshes))]
    public void Effect_meshes_keep_their_faces_with_fewer_vertices(string name)
    {
        var mesh = Named(name);
        var src = mesh.triangles;
        var r = FlatLayout.Build(mesh.vertices, mesh.normals, src);

        Assert.Equal(src.Length, r.Indices.Length);
        for (int t = 0; t < src.Length; t += 3)
        {
            var a = new[] { mesh.vertices[src[t]], mesh.vertices[src[t + 1]], mesh.vertices[src[t + 2]] };
            var b = new[] { r.Positions[r.Indices[t]], r.Positions[r.Indices[t + 1]], r.Positions[r.Indices[t + 2]] };
            Assert.True(SameCycle(a, b), $"{name}: face {t / 3} lost its corners or its winding");
            // The last corner's normal is compared, because the other two corners may come from
            // vertices with different normals.
            Assert.Equal(mesh.normals[src[t + 2]], r.Normals[r.Indices[t + 2]]);
        }
        Assert.True(r.Positions.Length <= mesh.vertexCount, $"{name}: {r.Positions.Length} vertices for {mesh.vertexCount}");
        // In whole numbers, at most 60 percent: a sphere of 100 vertices may keep 60.
        if (name == "Ball") Assert.True(r.Positions.Length * 10 <= mesh.vertexCount * 6, $"sphere: {r.Positions.Length} vertices for {mesh.vertexCount}");
    }

    /// <summary>
    /// Tries the three rotations of b: (B, C, A) matches (A, B, C), while (A, C, B) runs the other
    /// way round and does not.
    /// </summary>
    private static bool SameCycle(Vector3[] a, Vector3[] b)
    {
        for (int turn = 0; turn < 3; turn++)
            if (a[0] == b[turn] && a[1] == b[(turn + 1) % 3] && a[2] == b[(turn + 2) % 3]) return true;
        return false;
    }

    [Fact]
    public void A_face_shared_by_two_normals_at_one_corner_gets_its_own()
    {
        // Two faces meeting at a corner with different normals: the second cannot end on the first's corner.
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX };
        // The faces share corners 0 and 2, both with normal Z. The second ends on corner 3 with
        // normal X, and index slots 2 and 5 hold the two last corners.
        var r = FlatLayout.Build(p, n, new[] { 0, 1, 2, 2, 0, 3 });
        Assert.Equal(Vector3.UnitZ, r.Normals[r.Indices[2]]);
        Assert.Equal(Vector3.UnitX, r.Normals[r.Indices[5]]);
    }
}
