using System.Numerics;
using Engine;

namespace Art;

/// <summary>
/// The wooden barricade across the near edge of the battlefield, sturdier with every level:
/// level 1 is posts and two rows of planks; 2 adds a third row and cross braces behind; 3 adds
/// sharpened stakes leaning out towards the enemies; 4 iron bands and a fourth row; 5 and up a stone
/// footing. The battle scene instantiates the barricade of the owned level under its barricade anchor:
/// <code>var go = BarricadeBuilder.Build(anchor, level); // the wall runs along x, its front faces +z</code>
/// Everything is baked into one vertex-coloured mesh per level and width (one draw call).
/// </summary>
public static class BarricadeBuilder
{
    public const float DefaultHalfWidth = 8.5f;
    public static readonly Color Iron = Color.Hex("#5E6268");

    /// <summary>Height of the top of the wall at a level (stakes and post tips stand a little higher).</summary>
    public static float Height(int level) => 1.0f + 0.2f * Math.Clamp(level - 1, 0, 3);

    /// <summary>The solid part of the wall as a box in the barricade's local space (for its colliders).</summary>
    public static Bounds WallBounds(int level, float halfWidth = DefaultHalfWidth) =>
        new(new Vector3(0, Height(level) * 0.5f, 0.15f), new Vector3(halfWidth * 2 + 0.3f, Height(level), 0.5f));

    public static GameObject Build(Transform? parent, int level, float halfWidth = DefaultHalfWidth, int seed = 1)
    {
        level = Math.Max(1, level);
        int shown = Math.Min(level, 5);
        var go = new GameObject($"Barricade L{level}", parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshCache.Get($"barricade/{shown}/{halfWidth:0.00}/{seed}", b => Bake(b, shown, halfWidth, seed));
        return go;
    }

    private static void Bake(MeshBuilder b, int level, float halfWidth, int seed)
    {
        float height = Height(level);
        int posts = Math.Max(2, (int)MathF.Round(halfWidth * 2 / 2.1f) + 1);
        float step = halfWidth * 2 / (posts - 1);
        int rows = Math.Min(4, 2 + (level - 1));
        float postW = 0.22f + 0.03f * (level - 1);

        if (level >= 5)
        {
            // Stone footing in front of the posts.
            int blocks = (int)MathF.Ceiling(halfWidth * 2 / 0.9f);
            for (int i = 0; i < blocks; i++)
            {
                float x = -halfWidth + (i + 0.5f) * (halfWidth * 2 / blocks);
                b.color = PropKit.Stone * (0.85f + 0.25f * PropKit.Hash(i, 1, seed));
                b.BoxAt(new Vector3(x, 0.22f, 0.34f), new Vector3(halfWidth * 2 / blocks * 0.96f, 0.44f, 0.42f), new Vector3(0, (PropKit.Hash(i, 2, seed) - 0.5f) * 6f, 0));
            }
        }

        for (int i = 0; i < posts; i++)
        {
            float x = -halfWidth + i * step;
            float h = height + 0.2f + PropKit.Hash(i, 4, seed) * 0.12f;
            float lean = (PropKit.Hash(i, 3, seed) - 0.5f) * 4f;
            b.color = Color.Lerp(PropKit.Wood, Color.Black, 0.12f + 0.1f * PropKit.Hash(i, 5, seed));
            b.BoxAt(new Vector3(x, h * 0.5f, 0.02f), new Vector3(postW, h, postW), new Vector3(0, 0, lean));
            b.color = PropKit.WoodFresh;
            b.matrix = Matrix4x4.CreateRotationZ(lean * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(x, 0, 0.02f);
            b.Frustum(new Vector3(0, h, 0), postW * 0.7f, 0f, 0.22f, 4);
            b.matrix = Matrix4x4.Identity;
            if (level >= 4)
            {
                b.color = Iron;
                b.Box(new Vector3(x, h * 0.3f, 0.02f), new Vector3(postW + 0.04f, 0.07f, postW + 0.04f));
                b.Box(new Vector3(x, h * 0.75f, 0.02f), new Vector3(postW + 0.04f, 0.07f, postW + 0.04f));
            }
        }

        // Planks in front of the posts, slightly uneven so the wall looks built by hand.
        float rowGap = (height - 0.2f) / rows;
        for (int row = 0; row < rows; row++)
        {
            for (int i = 0; i < posts - 1; i++)
            {
                float x = -halfWidth + (i + 0.5f) * step;
                float y = 0.28f + row * rowGap + (PropKit.Hash(i, row + 10, seed) - 0.5f) * 0.06f;
                float tilt = (PropKit.Hash(i, row, seed) - 0.5f) * 6f;
                b.color = Color.Lerp(PropKit.Wood, PropKit.WoodFresh, PropKit.Hash(i, row + 30, seed) * 0.7f);
                b.BoxAt(new Vector3(x, y, 0.17f), new Vector3(step * 1.06f, rowGap * 0.86f, 0.09f), new Vector3(0, (PropKit.Hash(i, row + 20, seed) - 0.5f) * 3f, tilt));
                if (level >= 4 && row == rows - 1)
                {
                    b.color = Iron;
                    b.Box(new Vector3(x, y, 0.225f), new Vector3(step * 1.0f, 0.05f, 0.02f));
                }
            }
        }

        if (level >= 2)
        {
            // Cross braces behind the wall.
            for (int i = 0; i < posts - 1; i++)
            {
                float x0 = -halfWidth + i * step, x1 = x0 + step;
                b.color = Color.Lerp(PropKit.Wood, Color.Black, 0.2f);
                var a = new Vector3(x0 + 0.1f, 0.2f, -0.14f);
                var c = new Vector3(x1 - 0.1f, height - 0.15f, -0.14f);
                b.Segment(i % 2 == 0 ? a : new Vector3(x1 - 0.1f, 0.2f, -0.14f), i % 2 == 0 ? c : new Vector3(x0 + 0.1f, height - 0.15f, -0.14f), 0.06f, 0.06f, 4);
            }
        }

        if (level >= 3)
        {
            // Sharpened stakes leaning out towards the enemies.
            int stakes = posts * 2 - 1;
            for (int i = 0; i < stakes; i++)
            {
                float x = -halfWidth + i * step * 0.5f + (PropKit.Hash(i, 40, seed) - 0.5f) * 0.3f;
                float len = 1.1f + 0.3f * PropKit.Hash(i, 41, seed);
                var foot = new Vector3(x, 0f, 0.5f);
                var dir = Vector3.Normalize(new Vector3((PropKit.Hash(i, 42, seed) - 0.5f) * 0.3f, 0.75f, 0.8f));
                b.color = PropKit.Wood;
                b.Segment(foot, foot + dir * len, 0.07f, 0.07f, 5, caps: false);
                b.color = PropKit.WoodFresh;
                b.Segment(foot + dir * len, foot + dir * (len + 0.3f), 0.07f, 0f, 5, caps: false);
            }
        }
    }
}
