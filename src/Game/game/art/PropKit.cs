using System.Numerics;
using Engine;

/// <summary>
/// Low-poly props and ground for battlefields: trees, rocks, a plank barricade, a ground with a path.
/// Props are baked meshes with vertex colours, shared between copies, in the muted world palette.
/// </summary>
public static class PropKit
{
    public static readonly Color GrassLight = Color.Hex("#6F9A4B");
    public static readonly Color GrassDark = Color.Hex("#4E7A35");
    public static readonly Color Earth = Color.Hex("#A0784F");
    public static readonly Color Wood = Color.Hex("#8B5A2B");
    public static readonly Color WoodFresh = Color.Hex("#B07A45");
    public static readonly Color Stone = Color.Hex("#8C8C86");

    private static Mesh? s_pine, s_roundTree, s_bush;
    private static Mesh[]? s_rocks;
    private static Mesh? s_plank, s_post, s_stake;

    /// <summary>Small, deterministic hash noise in 0..1 (art must not draw on the game's random generator).</summary>
    public static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>A tall conifer: trunk and three stacked cones, about 6 units high.</summary>
    public static Mesh Pine => s_pine ??= BuildPine();
    /// <summary>A broad-leaved tree: trunk and a faceted round crown, about 5 units high.</summary>
    public static Mesh RoundTree => s_roundTree ??= BuildRoundTree();
    public static Mesh Bush => s_bush ??= new MeshBuilder { color = Color.Hex("#5A8A3C") }
        .Sphere(new Vector3(0, 0.35f, 0), 0.6f, 7, 4).ToMesh("bush").MakeReadOnly();

    /// <summary>Three boulder shapes of radius about 1, sitting on y = 0.</summary>
    public static IReadOnlyList<Mesh> Rocks => s_rocks ??= new[] { BuildRock(1), BuildRock(2), BuildRock(3) };

    /// <summary>A plank 1 long (x), 0.32 high, 0.1 thick, centred.</summary>
    public static Mesh Plank => s_plank ??= new MeshBuilder { color = Color.White }.Box(Vector3.Zero, new Vector3(1f, 0.32f, 0.1f)).ToMesh("plank").MakeReadOnly();
    /// <summary>A post from the ground up, 1.9 high, with a cut top.</summary>
    public static Mesh Post => s_post ??= BuildPost();
    /// <summary>A sharpened stake 1.6 long pointing along +Y from its foot.</summary>
    public static Mesh Stake => s_stake ??= BuildStake();

    private static Mesh BuildPine()
    {
        var b = new MeshBuilder { color = Color.Hex("#6B4A2E") };
        b.Frustum(Vector3.Zero, 0.22f, 0.16f, 1.4f, 5, caps: false);
        b.color = Color.Hex("#3F6B3A");
        b.Frustum(new Vector3(0, 1.0f, 0), 1.5f, 0f, 2.4f, 7);
        b.color = Color.Hex("#487A40");
        b.Frustum(new Vector3(0, 2.3f, 0), 1.15f, 0f, 2.2f, 7);
        b.color = Color.Hex("#528746");
        b.Frustum(new Vector3(0, 3.5f, 0), 0.8f, 0f, 2.0f, 6);
        return b.ToMesh("pine").MakeReadOnly();
    }

    private static Mesh BuildRoundTree()
    {
        var b = new MeshBuilder { color = Color.Hex("#6B4A2E") };
        b.Frustum(Vector3.Zero, 0.26f, 0.18f, 2.2f, 5, caps: false);
        b.color = Color.Hex("#5F8F3E");
        b.Sphere(new Vector3(0, 3.1f, 0), 1.6f, 7, 4);
        b.color = Color.Hex("#6E9E48");
        b.At(new Vector3(0.7f, 3.6f, 0.3f), Quaternion.Identity, Vector3.One).Sphere(Vector3.Zero, 0.9f, 6, 3);
        b.matrix = Matrix4x4.Identity;
        return b.ToMesh("round tree").MakeReadOnly();
    }

    private static Mesh BuildRock(int seed)
    {
        var b = new MeshBuilder { color = Stone };
        b.Sphere(new Vector3(0, 0.35f, 0), 1f, 7, 4);
        var m = b.ToMesh("rock");
        // Push the sphere's corners in and out, and flatten its base into the ground; corners at one
        // place move together, so the surface stays closed.
        var src = m.vertices;
        var moved = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            var p = src[i];
            int key = (int)MathF.Round(p.X * 100) * 7919 + (int)MathF.Round(p.Y * 100) * 104729 + (int)MathF.Round(p.Z * 100);
            float k = 0.78f + 0.4f * Hash(key, seed, 17);
            moved[i] = new Vector3(p.X * k * 1.15f, MathF.Max(0f, (p.Y - 0.35f) * k * 0.75f + 0.35f), p.Z * k);
        }
        // Bent faces no longer share corners: one vertex triple, one shade per triangle.
        var tris = m.triangles;
        var v = new Vector3[tris.Length];
        var colors = new Color[tris.Length];
        var index = new int[tris.Length];
        for (int t = 0; t < tris.Length; t += 3)
        {
            var shade = Stone * (0.9f + 0.2f * Hash(t, seed, 5));
            for (int k = 0; k < 3; k++) { v[t + k] = moved[tris[t + k]]; colors[t + k] = shade; index[t + k] = t + k; }
        }
        var rock = new Mesh($"rock {seed}");
        rock.SetData(v, index, null, null, colors);
        return rock.MakeReadOnly();
    }

    private static Mesh BuildPost()
    {
        var b = new MeshBuilder { color = Wood };
        b.Box(new Vector3(0, 0.9f, 0), new Vector3(0.24f, 1.8f, 0.24f));
        b.color = WoodFresh;
        b.Frustum(new Vector3(0, 1.8f, 0), 0.17f, 0f, 0.22f, 4);
        return b.ToMesh("post").MakeReadOnly();
    }

    private static Mesh BuildStake()
    {
        var b = new MeshBuilder { color = Wood };
        b.Frustum(Vector3.Zero, 0.09f, 0.09f, 1.25f, 5);
        b.color = WoodFresh;
        b.Frustum(new Vector3(0, 1.25f, 0), 0.09f, 0f, 0.35f, 5);
        return b.ToMesh("stake").MakeReadOnly();
    }

    /// <summary>Places a shared mesh as a new object.</summary>
    public static MeshRenderer Place(Mesh mesh, string name, Transform? parent, Vector3 position, float yawDegrees, float scale, Color? tint = null, bool shadow = false)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localRotation = MathUtil.Euler(0, yawDegrees, 0);
        go.transform.localScale = new Vector3(scale);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = tint ?? Color.White;
        r.castShadows = shadow;
        return r;
    }

    /// <summary>
    /// A wooden barricade across x from -halfWidth to halfWidth at depth z: posts, three rows of planks
    /// with slight tilts and colour variation, and stakes leaning out towards +z.
    /// </summary>
    public static GameObject Barricade(Transform? parent, float z, float halfWidth, int seed = 1)
    {
        var root = new GameObject("Barricade", parent);
        root.transform.localPosition = new Vector3(0, 0, z);
        var t = root.transform;
        int posts = Math.Max(2, (int)MathF.Round(halfWidth * 2 / 2.2f) + 1);
        float step = halfWidth * 2 / (posts - 1);
        for (int i = 0; i < posts; i++)
        {
            float x = -halfWidth + i * step;
            Place(Post, "Post", t, new Vector3(x, 0, 0.12f), Hash(i, 3, seed) * 20 - 10, 1f + Hash(i, 4, seed) * 0.12f);
        }
        float[] rows = { 0.45f, 0.95f, 1.45f };
        for (int r = 0; r < rows.Length; r++)
        {
            for (int i = 0; i < posts - 1; i++)
            {
                float x = -halfWidth + (i + 0.5f) * step;
                float tilt = (Hash(i, r, seed) - 0.5f) * 8f;
                var go = new GameObject("Plank", t);
                go.transform.localPosition = new Vector3(x, rows[r] + (Hash(i, r + 10, seed) - 0.5f) * 0.08f, 0.27f);
                go.transform.localRotation = MathUtil.Euler(0, (Hash(i, r + 20, seed) - 0.5f) * 4f, tilt);
                go.transform.localScale = new Vector3(step * 1.08f, 1f, 1f);
                var mr = go.AddComponent<MeshRenderer>();
                mr.mesh = Plank;
                mr.color = Color.Lerp(Wood, WoodFresh, Hash(i, r + 30, seed) * 0.6f);
            }
        }
        for (int i = 0; i < posts * 2 - 1; i++)
        {
            float x = -halfWidth + i * step * 0.5f + (Hash(i, 40, seed) - 0.5f) * 0.3f;
            var go = new GameObject("Stake", t);
            go.transform.localPosition = new Vector3(x, 0, 0.55f);
            go.transform.localRotation = MathUtil.Euler(50 + Hash(i, 41, seed) * 12f, (Hash(i, 42, seed) - 0.5f) * 20f, 0);
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = Stake;
        }
        return root;
    }

    /// <summary>
    /// The battlefield ground: a flat-shaded grid from zNear to zFar, flat where the fight happens and
    /// rolling at the sides and far end, with an earth path along x = 0 that widens with z.
    /// </summary>
    public static Mesh Ground(float halfWidth, float zNear, float zFar, float cell, float pathNear, float pathFar, float flatHalfWidth, int seed = 7) =>
        Ground(halfWidth, zNear, zFar, cell, pathNear, pathFar, flatHalfWidth, GrassLight, GrassDark, Earth, seed);

    /// <summary>The same ground in other colours: the light and dark of the land and the path's.</summary>
    public static Mesh Ground(float halfWidth, float zNear, float zFar, float cell, float pathNear, float pathFar, float flatHalfWidth,
        Color landLight, Color landDark, Color pathColor, int seed = 7)
    {
        int nx = Math.Max(1, (int)MathF.Ceiling(halfWidth * 2 / cell));
        int nz = Math.Max(1, (int)MathF.Ceiling((zFar - zNear) / (cell * 1.8f)));
        // Rows grow deeper with distance: far rows cover few pixels, and every triangle costs.
        float Row(int j)
        {
            float t = j / (float)nz;
            return zNear + (zFar - zNear) * (0.3f * t + 0.7f * t * t);
        }
        var pos = new Vector3[(nx + 1) * (nz + 1)];
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                float x = -halfWidth + i * halfWidth * 2 / nx;
                float z = Row(j);
                // Small jitter keeps the grid from reading as a grid.
                if (i > 0 && i < nx) x += (Hash(i, j, seed) - 0.5f) * cell * 0.5f;
                if (j > 0 && j < nz) z += (Hash(i, j, seed + 1) - 0.5f) * (Row(j + 1) - Row(j - 1)) * 0.25f;
                float side = MathF.Max(0, MathF.Abs(x) - flatHalfWidth);
                float far = MathF.Max(0, z - zFar * 0.75f);
                float h = side * 0.12f + far * 0.08f;
                h += (side > 0 || far > 0 ? 1f : 0f) * (Hash(i, j, seed + 2) - 0.3f) * 0.6f * MathF.Min(1f, (side + far) / 4f);
                h += (Hash(i, j, seed + 3) - 0.5f) * 0.05f;
                pos[j * (nx + 1) + i] = new Vector3(x, h, z);
            }

        var verts = new List<Vector3>(nx * nz * 6);
        var cols = new List<Color>(nx * nz * 6);
        void Tri(Vector3 a, Vector3 b, Vector3 c, int i, int j, int k)
        {
            verts.Add(a); verts.Add(b); verts.Add(c);
            var centre = (a + b + c) / 3f;
            float t = MathUtil.InverseLerp(zNear, zFar, centre.Z);
            float path = MathUtil.Lerp(pathNear, pathFar, MathF.Sqrt(t)) * 0.5f;
            float wobble = (MathF.Sin(centre.Z * 0.21f) + MathF.Sin(centre.Z * 0.07f + 1.3f)) * 0.6f;
            float dx = MathF.Abs(centre.X - wobble);
            Color col;
            float n = Hash(i * 2 + k, j, seed + 4);
            if (dx < path - 0.4f) col = pathColor * (0.92f + 0.12f * n);
            else if (dx < path + 0.5f) col = Color.Lerp(pathColor, landLight, 0.55f) * (0.95f + 0.1f * n); // trodden edge
            else col = Color.Lerp(landLight, landDark, n * 0.7f + MathUtil.Clamp01(centre.Y * 0.3f));
            cols.Add(col); cols.Add(col); cols.Add(col);
        }
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                var p00 = pos[j * (nx + 1) + i]; var p10 = pos[j * (nx + 1) + i + 1];
                var p01 = pos[(j + 1) * (nx + 1) + i]; var p11 = pos[(j + 1) * (nx + 1) + i + 1];
                // Counter-clockwise from above: x right, z away.
                if (((i + j) & 1) == 0) { Tri(p00, p01, p11, i, j, 0); Tri(p00, p11, p10, i, j, 1); }
                else { Tri(p00, p01, p10, i, j, 0); Tri(p10, p01, p11, i, j, 1); }
            }
        var tris = new int[verts.Count];
        for (int i = 0; i < tris.Length; i++) tris[i] = i;
        var mesh = new Mesh("ground");
        mesh.SetData(verts.ToArray(), tris, null, null, cols.ToArray());
        return mesh;
    }
}
