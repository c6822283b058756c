using System.Numerics;
using Engine;

/// <summary>
/// The battle's own templates: the ranger's bow, the arrow (a light shaft with a short bright trail),
/// the coin, the level-1 barricade, and the ranger's figure with its shooting clip.
/// </summary>
public static class BattleContent
{
    public const string ARROW = "arrow";
    public const string COIN = "loot_coin";
    public const string BARRICADE_WOOD = "barricade_wood";
    public const string BARRICADE_REINFORCED = "barricade_reinforced";
    public const string HEADSHOT_INDICATOR = "headshot_indicator";
    public const string SHOOT_CLIP = "shoot";

    /// <summary>Half the width of the barricade across the battlefield.</summary>
    public const float BARRICADE_HALF_WIDTH = 9f;
    /// <summary>Flight speed of an arrow in metres per second.</summary>
    public const float ARROW_SPEED = 60f;

    public static readonly Color ArrowShaft = Color.Hex("#F1DFB0");
    public static readonly Color ArrowTrail = Color.Hex("#FFF6D2");
    public static readonly Color Gold = Color.Hex("#F2C12E");

    public static void Register()
    {
        BattleLayers.Setup();
        Templates.Register(ARROW, BuildArrow);
        Templates.Register(COIN, BuildCoin);
        Templates.Register(BARRICADE_WOOD, go => BuildBarricade(go, reinforced: false));
        Templates.Register(BARRICADE_REINFORCED, go => BuildBarricade(go, reinforced: true));
        for (int i = 1; i <= 7; i++)
        {
            int n = i;
            Templates.Register("weapon_bow" + i, go => BuildBow(go, n));
        }
    }

    private static Mesh? s_arrowMesh, s_trailMesh, s_coinMesh;

    private static Mesh ArrowMesh => s_arrowMesh ??= BuildArrowMesh();

    private static Mesh BuildArrowMesh()
    {
        var b = new MeshBuilder { color = ArrowShaft };
        b.Box(new Vector3(0, 0, -0.1f), new Vector3(0.06f, 0.06f, 0.9f));
        b.color = Color.Hex("#B9BEC2");
        b.At(new Vector3(0, 0, 0.35f), MathUtil.Euler(90, 0, 0), new Vector3(0.1f, 0.16f, 0.1f));
        b.Frustum(new Vector3(0, -0.5f, 0), 0.5f, 0f, 1f, 4);
        b.matrix = Matrix4x4.Identity;
        b.color = Color.Hex("#D8322A");
        b.Box(new Vector3(0, 0.035f, -0.5f), new Vector3(0.012f, 0.07f, 0.16f));
        b.color = Color.White;
        b.Box(new Vector3(0.035f, 0, -0.5f), new Vector3(0.07f, 0.012f, 0.16f));
        return b.ToMesh("arrow").MakeReadOnly();
    }

    private static Mesh TrailMesh => s_trailMesh ??= new MeshBuilder { color = ArrowTrail }
        .Frustum(new Vector3(0, -0.5f, 0), 0.5f, 0.1f, 1f, 4).ToMesh("arrow_trail").MakeReadOnly();

    private static void BuildArrow(GameObject go)
    {
        go.layer = BattleLayers.PlayerAttack;
        var p = go.AddComponent<Projectile>();
        p.m_speed = ARROW_SPEED;
        p.m_damage = 1f;
        var col = go.AddComponent<CapsuleCollider>();
        col.isTrigger = true;
        col.direction = 2;
        col.radius = 0.07f;
        col.height = 0.9f;
        p.m_sweepCollider = col;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = ArrowMesh;
        // A short streak behind the shaft so the arrow reads in flight.
        var trail = new GameObject("Trail", go.transform);
        trail.transform.localPosition = new Vector3(0, 0, -1.6f);
        trail.transform.localRotation = MathUtil.Euler(-90, 0, 0);
        trail.transform.localScale = new Vector3(0.09f, 2.1f, 0.09f);
        trail.AddComponent<MeshRenderer>().mesh = TrailMesh;
        p.m_trail = trail;
    }

    private static Mesh CoinMesh => s_coinMesh ??= BuildCoinMesh();

    private static Mesh BuildCoinMesh()
    {
        var b = new MeshBuilder { color = Gold };
        b.At(Vector3.Zero, MathUtil.Euler(90, 0, 0), Vector3.One);
        b.Frustum(new Vector3(0, -0.04f, 0), 0.22f, 0.22f, 0.08f, 10);
        b.color = Color.Hex("#C99A17");
        b.Frustum(new Vector3(0, -0.05f, 0), 0.12f, 0.12f, 0.1f, 6);
        return b.ToMesh("coin").MakeReadOnly();
    }

    private static void BuildCoin(GameObject go)
    {
        go.tag = "Pickup";
        go.layer = BattleLayers.Pickup;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = CoinMesh;
        r.castShadows = true;
        r.shadowRadius = 0.3f;
        var col = go.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = 0.7f; // generous: a coin is small on screen
        go.AddComponent<PickupCurrency>();
    }

    private static void BuildBarricade(GameObject go, bool reinforced)
    {
        var fence = PropKit.Barricade(go.transform, 0f, BARRICADE_HALF_WIDTH, reinforced ? 5 : 1);
        fence.name = "Fence";
        if (reinforced)
        {
            var iron = Color.Hex("#6B6F75");
            for (int i = 0; i < 8; i++)
            {
                float x = -BARRICADE_HALF_WIDTH + 1.1f + i * (BARRICADE_HALF_WIDTH * 2 - 2.2f) / 7f;
                PropKit.Place(Primitives.cube, "Band", go.transform, new Vector3(x, 0.95f, 0.34f), 0, 1f, iron).transform.localScale = new Vector3(0.12f, 1.3f, 0.04f);
            }
        }
        var b = go.AddComponent<Barricade>();
        // Blows land on this box; the player's arrows pass through it.
        var wall = new GameObject("Wall", go.transform) { tag = "Player" };
        wall.transform.localPosition = new Vector3(0, 0.8f, 0.3f);
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(BARRICADE_HALF_WIDTH * 2, 1.6f, 0.5f);
        b.m_shake = fence.transform;
    }

    /// <summary>A recurve bow: two curved limbs of boxes, a grip and a string; better bows are darker and trimmed.</summary>
    private static void BuildBow(GameObject go, int tier)
    {
        var wood = tier switch { 1 => Color.Hex("#9A6A3A"), 2 => Color.Hex("#7B4E2A"), 3 => Color.Hex("#5E3A22"), 4 => Color.Hex("#4A2E1E"), _ => Color.Hex("#3A2418") };
        var b = new MeshBuilder { color = wood };
        for (int s = -1; s <= 1; s += 2)
        {
            for (int k = 0; k < 3; k++)
            {
                float y = s * (0.12f + k * 0.2f);
                float z = -0.04f * k * k;
                b.At(new Vector3(0, y, z), MathUtil.Euler(s * (10 + k * 16), 0, 0), Vector3.One);
                b.Box(Vector3.Zero, new Vector3(0.05f, 0.22f, 0.05f));
            }
        }
        b.matrix = Matrix4x4.Identity;
        b.color = Color.Hex("#3B2A1E");
        b.Box(Vector3.Zero, new Vector3(0.07f, 0.2f, 0.07f));
        if (tier >= 3)
        {
            b.color = Gold;
            b.Box(new Vector3(0, 0.62f, -0.16f), new Vector3(0.06f, 0.06f, 0.06f));
            b.Box(new Vector3(0, -0.62f, -0.16f), new Vector3(0.06f, 0.06f, 0.06f));
        }
        b.color = Color.Hex("#E8E4D8");
        b.Box(new Vector3(0, 0, -0.2f), new Vector3(0.012f, 1.22f, 0.012f));
        go.AddComponent<MeshRenderer>().mesh = b.ToMesh("bow" + tier).MakeReadOnly();
    }
}
