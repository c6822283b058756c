using System.Numerics;

namespace Desktop.Render;

/// <summary>
/// A flat-shaded mesh laid out for a shader that takes each triangle's shade from its last corner (a
/// flat varying): only that corner needs the face's normal, so the other two share whatever vertex sits
/// at their place, and a face turned to end on a corner already made with its normal shares that one too.
/// The software renderer shades every vertex of every instance; a sphere needs half the vertices this way,
/// with the same picture (same corners, same winding, the same normal shading each face).
/// </summary>
internal static class FlatLayout
{
    public readonly record struct Result(Vector3[] Positions, Vector3[] Normals, ushort[] Indices);

    /// <summary>
    /// Lays out <paramref name="triangles"/> over <paramref name="positions"/>; each face keeps the normal of
    /// its last corner in <paramref name="normals"/> (what the face shows with a flat varying).
    /// </summary>
    public static Result Build(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> normals, IReadOnlyList<int> triangles)
    {
        var outPos = new List<Vector3>();
        var outNormal = new List<Vector3>();
        var indices = new ushort[triangles.Count - triangles.Count % 3];
        var shading = new Dictionary<(Vector3, Vector3), int>(); // a vertex by place and normal
        var atPlace = new Dictionary<Vector3, int>();             // any vertex at a place

        int Make(Vector3 p, Vector3 n)
        {
            int v = outPos.Count;
            if (v > ushort.MaxValue) throw new ArgumentException("too many vertices for 16-bit indices");
            outPos.Add(p);
            outNormal.Add(n);
            shading.TryAdd((p, n), v);
            atPlace.TryAdd(p, v);
            return v;
        }

        Span<Vector3> corner = stackalloc Vector3[3];
        for (int t = 0; t + 2 < triangles.Count; t += 3)
        {
            corner[0] = positions[triangles[t]];
            corner[1] = positions[triangles[t + 1]];
            corner[2] = positions[triangles[t + 2]];
            var n = normals[triangles[t + 2]];
            // Turning the corners keeps the winding; the turn whose last corner already exists with this normal is taken.
            int turn = 0, last = -1;
            for (int r = 0; r < 3 && last < 0; r++)
                if (shading.TryGetValue((corner[(r + 2) % 3], n), out int v)) { turn = r; last = v; }
            if (last < 0) last = Make(corner[2], n);
            for (int k = 0; k < 2; k++)
            {
                var p = corner[(turn + k) % 3];
                indices[t + k] = (ushort)(atPlace.TryGetValue(p, out int v) ? v : Make(p, n));
            }
            indices[t + 2] = (ushort)last;
        }
        return new Result(outPos.ToArray(), outNormal.ToArray(), indices);
    }
}
