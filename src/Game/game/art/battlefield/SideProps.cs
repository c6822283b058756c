/*
 * Builds the meshes of the battlefield's side props and the ranger's platform from boxes and
 * frustums. Each member passes MeshCache.Get a key and a callback that fills the mesh builder, so
 * whatever changes the shape must also be in the key, as the seed and the platform's sizes are.
 * The builder's colour and matrix hold for the shapes added after them, which makes the order of
 * statements matter. Shapes stand on y = 0.
 */
using System.Numerics;
using Engine;

namespace Art;

/// <summary>Fences, ruins and standing stones for the battlefield's sides, in the muted world palette.</summary>
public static class SideProps
{
    public static readonly Color StoneLight = Color.Hex("#A3A39B");
    public static readonly Color StoneDark = Color.Hex("#76766F");
    public static readonly Color Moss = Color.Hex("#5E7F45");

    /// <summary>A fence section 2.4 long along x: two posts and two rails; broken ones lose a rail.</summary>
    public static Mesh Fence(bool broken) => MeshCache.Get(broken ? "prop/fence broken" : "prop/fence", b =>
    {
        var dark = Color.Lerp(PropKit.Wood, Color.Black, 0.15f);
        b.color = dark;
        b.Box(new Vector3(-1.2f, 0.55f, 0), new Vector3(0.14f, 1.1f, 0.14f));
        b.Box(new Vector3(1.2f, 0.5f, 0), new Vector3(0.14f, 1.0f, 0.14f));
        b.color = PropKit.Wood;
        b.BoxAt(new Vector3(0, 0.85f, 0), new Vector3(2.5f, 0.1f, 0.06f), new Vector3(0, 0, 2));
        // The loose rail is tilted by 24 degrees: half its length of 1.3 drops about 0.26 from a
        // centre at 0.3, so its low end rests near the ground.
        if (broken) b.BoxAt(new Vector3(-0.55f, 0.3f, 0.05f), new Vector3(1.3f, 0.1f, 0.06f), new Vector3(0, 8, 24));
        else b.BoxAt(new Vector3(0, 0.45f, 0), new Vector3(2.5f, 0.1f, 0.06f), new Vector3(0, 0, -1.5f));
    });

    /// <summary>A ruined wall piece about 3 long and 2 high: stacked blocks, jagged top, moss.</summary>
    public static Mesh RuinWall(int seed) => MeshCache.Get($"prop/ruin wall {seed}", b =>
    {
        int courses = 5;
        // Courses 0 and 1 stay whole. Above them a block is left out when its hash is under a
        // limit that grows with height and along x, from 0.22 (c = 2, i = 0) to 0.90 (c = 4, i =
        // 3).
        for (int c = 0; c < courses; c++)
        {
            float y = 0.2f + c * 0.4f;
            int n = 4;
            for (int i = 0; i < n; i++)
            {
                // The top courses crumble away towards one end.
                if (c >= 2 && PropKit.Hash(i, c, seed) < (c - 1) * 0.22f + i * 0.08f) continue;
                float w = 3f / n;
                float x = -1.5f + (i + 0.5f) * w + (c % 2) * 0.18f;
                b.color = Color.Lerp(StoneDark, StoneLight, PropKit.Hash(i, c + 7, seed));
                b.BoxAt(new Vector3(x, y, (PropKit.Hash(i, c + 3, seed) - 0.5f) * 0.06f), new Vector3(w * 0.95f, 0.38f, 0.55f), new Vector3(0, (PropKit.Hash(i, c + 5, seed) - 0.5f) * 5, 0));
            }
        }
        // The moss lies across the two lowest courses, which never lose blocks, so it always has
        // wall behind it.
        b.color = Moss;
        b.Box(new Vector3(-0.6f, 0.42f, 0.29f), new Vector3(0.9f, 0.3f, 0.04f));
    });

    /// <summary>The stump of a round watchtower, broken off at about 3 high.</summary>
    public static Mesh TowerStump => MeshCache.Get("prop/tower stump", b =>
    {
        // Each ring's top radius equals the next ring's bottom radius, so the taper runs on
        // unbroken; the last ring ends at 2.5 + 0.48 = 2.98.
        for (int c = 0; c < 6; c++)
        {
            b.color = Color.Lerp(StoneDark, StoneLight, 0.3f + 0.5f * PropKit.Hash(c, 1, 3));
            float r = 1.6f - c * 0.04f;
            b.Frustum(new Vector3(0, c * 0.5f, 0), r, r - 0.04f, 0.48f, 9);
        }
        b.color = StoneLight;
        b.BoxAt(new Vector3(0.6f, 3.05f, 0.9f), new Vector3(0.7f, 0.4f, 0.5f), new Vector3(0, 30, 0));
        b.BoxAt(new Vector3(-0.9f, 3.1f, -0.5f), new Vector3(0.6f, 0.5f, 0.5f), new Vector3(0, -20, 0));
        b.color = Moss;
        b.Frustum(new Vector3(0, 0, 0), 1.7f, 1.65f, 0.25f, 9);
    });

    /// <summary>A tall standing stone, leaning a little.</summary>
    public static Mesh StandingStone => MeshCache.Get("prop/standing stone", b =>
    {
        b.color = StoneDark;
        // Leans only the stone, by 0.08 radians; the reset below keeps the moss collar level on
        // the ground.
        b.matrix = Matrix4x4.CreateRotationZ(0.08f);
        b.Frustum(Vector3.Zero, 0.45f, 0.28f, 2.4f, 5);
        b.matrix = Matrix4x4.Identity;
        b.color = Moss;
        b.Frustum(Vector3.Zero, 0.5f, 0.46f, 0.2f, 5);
    });

    /// <summary>The raised wooden platform the ranger stands on behind the barricade.</summary>
    public static Mesh Platform(float halfWidth, float depth, float height) => MeshCache.Get($"prop/platform/{halfWidth:0.00}/{depth:0.00}/{height:0.00}", b =>
    {
        // Rounds to whole planks about 0.3 wide: a half-width of 2.6 gives 17 planks with a pitch
        // of 0.306. The minimum of 2 also keeps the division below from zero.
        int planks = Math.Max(2, (int)MathF.Round(halfWidth * 2 / 0.3f));
        float w = halfWidth * 2 / planks;
        for (int i = 0; i < planks; i++)
        {
            b.color = Color.Lerp(PropKit.Wood, PropKit.WoodFresh, PropKit.Hash(i, 2, 11) * 0.6f);
            // Centred half a thickness below height, so the walking surface is exactly at height.
            b.Box(new Vector3(-halfWidth + (i + 0.5f) * w, height - 0.05f, 0), new Vector3(w * 0.94f, 0.1f, depth));
        }
        b.color = Color.Lerp(PropKit.Wood, Color.Black, 0.2f);
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            b.Box(new Vector3(x * (halfWidth - 0.12f), (height - 0.1f) * 0.5f, z * (depth * 0.5f - 0.12f)), new Vector3(0.18f, height - 0.1f, 0.18f));
        b.Box(new Vector3(0, height - 0.16f, -depth * 0.5f + 0.06f), new Vector3(halfWidth * 2, 0.12f, 0.12f));
    });
}
