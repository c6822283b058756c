/*
 * Builds the layered meshes for three kinds of defence and animates the flash of an explosion.
 * Each builder creates a "Models" child holding one object per level up to MAX_LEVEL, and
 * ShowLevel later finds that child by name and leaves a single level active. Shape and colour
 * depend on the tier, so levels of a tier share cached meshes and differ only in scale. The blast
 * is separate: its template carries a BlastFlash, which stays idle until Play starts it and
 * returns itself to the pool when finished.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The defences' models: a jawed trap, a buried mine and a powder barrel, one model per upgrade level
/// (every level a little bigger, the higher tiers with more iron, spikes and gold), and the blast flash.
/// </summary>
public static class DefenceLooks
{
    public const string BLAST_TEMPLATE = "defence_blast";
    private static readonly Color Iron = Color.Hex("#5E6166");
    private static readonly Color IronDark = Color.Hex("#3E4045");
    private static readonly Color Gold = Color.Hex("#E8B923");
    private static readonly Color Powder = Color.Hex("#B0302A");
    /// <summary>
    /// Twelve levels fill the four tiers exactly: 1-3 give tier 0, 4-6 tier 1, 7-9 tier 2 and 10-12
    /// tier 3.
    /// </summary>
    public const int MAX_LEVEL = 12;

    public static void Register() => Templates.Register(BLAST_TEMPLATE, BuildBlast);

    /// <summary>Tier 0..3 of a level: every three levels add a visible step.</summary>
    public static int Tier(int level) => Math.Clamp((Math.Max(level, 1) - 1) / 3, 0, 3);

    /// <summary>Shows the model of the level among a defence's per-level models.</summary>
    public static void ShowLevel(GameObject defence, int level)
    {
        var models = defence.transform.Find("Models");
        if (models == null) return;
        // Out-of-range levels fall back to the nearest model: with twelve models, level 0 shows
        // index 0 and level 15 shows index 11. Child order must therefore stay level order.
        int shown = Math.Clamp(level, 1, models.childCount) - 1;
        for (int i = 0; i < models.childCount; i++) models.GetChild(i).gameObject.SetActive(i == shown);
    }

    private static Transform Models(Transform root) => new GameObject("Models", root).transform;

    /// <summary>
    /// Scale runs from 0.925 at level 1 to 1.2 at level 12, which is what sets levels of the same
    /// tier apart.
    /// </summary>
    private static float Grow(int level) => 0.9f + 0.025f * level;

    /// <summary>
    /// Holds the jaws of all levels, hidden ones included, so a pose survives a change of level.
    /// </summary>
    public sealed class TrapLook
    {
        private readonly List<Transform> m_jaws = new();
        internal void Add(Transform jaw) => m_jaws.Add(jaw);
        /// <summary>
        /// The sign comes from the index: BuildTrap adds the jaw at negative x first, so even
        /// entries are that side and odd ones the other. Adding jaws in another order would turn
        /// them the wrong way.
        /// </summary>
        public void Close() { for (int i = 0; i < m_jaws.Count; i++) m_jaws[i].localRotation = MathUtil.Euler(0, 0, (i % 2 == 0 ? 1 : -1) * 80f); }
        public void Open() { for (int i = 0; i < m_jaws.Count; i++) m_jaws[i].localRotation = MathUtil.Euler(0, 0, (i % 2 == 0 ? 1 : -1) * 8f); }
    }

    public static TrapLook BuildTrap(Transform root)
    {
        var look = new TrapLook();
        var models = Models(root);
        for (int level = 1; level <= MAX_LEVEL; level++)
        {
            int tier = Tier(level);
            var m = new GameObject("Level" + level, models).transform;
            m.localScale = new Vector3(Grow(level));
            Part(m, $"trap/base/{tier}", Vector3.Zero, b =>
            {
                b.color = tier >= 2 ? IronDark : PropKit.Wood;
                b.Box(new Vector3(0, 0.04f, 0), new Vector3(1f, 0.08f, 0.8f));
                b.color = Iron;
                b.Frustum(new Vector3(0, 0.08f, 0), 0.12f, 0.1f, 0.05f, 6);
                if (tier >= 1) { b.Box(new Vector3(-0.52f, 0.06f, 0), new Vector3(0.06f, 0.1f, 0.85f)); b.Box(new Vector3(0.52f, 0.06f, 0), new Vector3(0.06f, 0.1f, 0.85f)); }
                if (tier >= 3) { b.color = Gold; b.Box(new Vector3(0, 0.09f, 0.42f), new Vector3(1.05f, 0.03f, 0.04f)); b.Box(new Vector3(0, 0.09f, -0.42f), new Vector3(1.05f, 0.03f, 0.04f)); }
            });
            for (int side = -1; side <= 1; side += 2)
            {
                var jaw = new GameObject("Jaw", m).transform;
                // The jaw's origin sits at its foot, so Open and Close swing it about that edge
                // rather than about its middle.
                jaw.localPosition = new Vector3(side * 0.42f, 0.09f, 0);
                // The side is part of the key because the mesh is offset by it; without it both
                // jaws would share one side's mesh.
                Part(jaw, $"trap/jaw/{tier}/{side}", Vector3.Zero, b =>
                {
                    b.color = Iron;
                    b.Box(new Vector3(-side * 0.02f, 0.2f, 0), new Vector3(0.04f, 0.4f, 0.7f));
                    b.color = tier >= 3 ? Gold : Color.Hex("#C8CCD0");
                    int teeth = 4 + tier * 2;
                    for (int i = 0; i < teeth; i++)
                    {
                        // Spreads the teeth evenly from z -0.32 to 0.32. There are at least four,
                        // so the divisor is never zero.
                        float z = -0.32f + 0.64f * i / (teeth - 1);
                        b.Frustum(new Vector3(-side * 0.02f, 0.38f, z), 0.03f, 0f, 0.09f + 0.02f * tier, 4);
                    }
                });
                look.Add(jaw);
            }
        }
        look.Open();
        return look;
    }

    public static GameObject BuildMine(Transform root)
    {
        var models = Models(root);
        for (int level = 1; level <= MAX_LEVEL; level++)
        {
            int tier = Tier(level);
            var m = new GameObject("Level" + level, models).transform;
            m.localScale = new Vector3(Grow(level));
            Part(m, $"mine/{tier}", Vector3.Zero, b =>
            {
                b.color = Color.Hex("#6B5A44");
                b.Frustum(Vector3.Zero, 0.55f, 0.45f, 0.06f, 9);
                b.color = tier >= 2 ? IronDark : Iron;
                b.Frustum(new Vector3(0, 0.05f, 0), 0.34f, 0.26f, 0.12f + 0.02f * tier, 8);
                b.color = Powder;
                // The base height equals the top of the body below (0.05 + 0.12 + 0.02 per tier),
                // so change the two together.
                b.Frustum(new Vector3(0, 0.17f + 0.02f * tier, 0), 0.06f, 0.05f, 0.06f, 6);
                for (int i = 0; i < tier; i++)
                {
                    float a = MathF.Tau * i / Math.Max(tier, 1);
                    b.color = tier >= 3 ? Gold : Iron;
                    b.Frustum(new Vector3(MathF.Cos(a) * 0.3f, 0.08f, MathF.Sin(a) * 0.3f), 0.04f, 0f, 0.14f, 4);
                }
            });
        }
        return models.gameObject;
    }

    public static GameObject BuildBarrel(Transform root)
    {
        var models = Models(root);
        for (int level = 1; level <= MAX_LEVEL; level++)
        {
            int tier = Tier(level);
            var m = new GameObject("Level" + level, models).transform;
            m.localScale = new Vector3(Grow(level));
            Part(m, $"barrel/{tier}", Vector3.Zero, b =>
            {
                b.color = PropKit.WoodFresh;
                b.Frustum(Vector3.Zero, 0.36f, 0.42f, 0.45f, 10);
                b.Frustum(new Vector3(0, 0.45f, 0), 0.42f, 0.36f, 0.45f, 10);
                b.color = Powder;
                b.Frustum(new Vector3(0, 0.38f, 0), 0.425f, 0.425f, 0.14f, 10, caps: false);
                b.color = tier >= 3 ? Gold : Iron;
                int hoops = 2 + tier;
                for (int i = 0; i < hoops; i++)
                {
                    float y = 0.06f + 0.78f * i / (hoops - 1);
                    // Follows the barrel's bulge: radius 0.36 at the ends, 0.42 at mid-height
                    // 0.45. With three hoops the middle one lies at y 0.45 and, with the extra
                    // 0.015, stands just outside the red band's 0.425.
                    float r = 0.36f + 0.06f * (1f - MathF.Abs(y - 0.45f) / 0.45f);
                    b.Frustum(new Vector3(0, y - 0.02f, 0), r + 0.015f, r + 0.015f, 0.04f, 10, caps: false);
                }
                b.color = Color.Hex("#F2E6C8");
                b.Frustum(new Vector3(0, 0.9f, 0.2f), 0.02f, 0.015f, 0.12f, 4); // the fuse
            });
        }
        return models.gameObject;
    }

    /// <summary>
    /// Whatever a build callback depends on must appear in the key, or different shapes would share
    /// one cached mesh.
    /// </summary>
    private static void Part(Transform parent, string key, Vector3 at, Action<MeshBuilder> build)
    {
        var go = new GameObject("Mesh", parent);
        go.transform.localPosition = at;
        go.AddComponent<MeshRenderer>().mesh = Art.MeshCache.Get("defence/" + key, build);
    }

    private static void BuildBlast(GameObject go)
    {
        var r = go.AddComponent<MeshRenderer>();
        // The sphere has radius 1, so the scale BlastFlash sets is the blast's radius.
        r.mesh = Art.MeshCache.Get("defence/blast", b => { b.color = Color.Hex("#FFB347"); b.Sphere(Vector3.Zero, 1f, 10, 6); });
        go.AddComponent<BlastFlash>().m_renderer = r;
    }
}

/// <summary>The fireball of a blast: swells to the blast radius and fades, then goes back to the pool.</summary>
public sealed class BlastFlash : Component
{
    public const float DURATION = 0.45f;
    /// <summary>How bright the blast is, 0..1 (the reduced-flashes setting lowers it).</summary>
    public static float Strength = 1f;
    internal MeshRenderer? m_renderer;
    /// <summary>
    /// A negative elapsed time means idle, and Update then does nothing.
    /// </summary>
    private float m_elapsed = -1f, m_radius = 1f;

    public void Play(float radius)
    {
        m_radius = Math.Max(0.3f, radius);
        m_elapsed = 0f;
        // A reused flash still has the full size of its last blast, so it is shrunk before it
        // shows again.
        transform.localScale = new Vector3(0.2f);
    }

    protected override void Update()
    {
        if (m_elapsed < 0) return;
        m_elapsed += Time.deltaTime;
        float k = Math.Min(1f, m_elapsed / DURATION);
        // The square root makes the growth fast at first: a quarter of the way through, the ball
        // is already at 0.65 of its radius.
        transform.localScale = new Vector3(m_radius * (0.3f + 0.7f * MathF.Sqrt(k)));
        // Reduced flashes: the blast starts no brighter than its surroundings and fades sooner.
        var peak = Color.Lerp(new Color(0.7f, 0.6f, 0.5f, 0.6f), new Color(1.6f, 1.4f, 1f), Strength);
        if (m_renderer != null) m_renderer.color = Color.Lerp(peak, new Color(0.4f, 0.35f, 0.3f, 0f), k);
        // Goes idle before despawning, so a reused instance waits for the next Play.
        if (k >= 1f) { m_elapsed = -1f; Pool.Despawn(gameObject); }
    }
}
