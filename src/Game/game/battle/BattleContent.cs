using System.Numerics;
using Art;
using Engine;

/// <summary>
/// The battle's templates built from the art kit: the bow of every weapon template the bow definitions
/// name, the arrow with its trail, the coin, and the barricades of the owned levels.
/// </summary>
public static class BattleContent
{
    public const string ARROW = "arrow";
    public const string COIN = "loot_coin";
    public const string BARRICADE_WOOD = "barricade_wood";
    public const string HEADSHOT_INDICATOR = "headshot_indicator";

    /// <summary>Flight speed of an arrow in metres per second.</summary>
    public const float ARROW_SPEED = 60f;

    /// <summary>The barricade templates the upgrade line names, with the level each one looks like.</summary>
    private static readonly (string name, int level)[] s_barricades =
    {
        (BARRICADE_WOOD, 1), ("barricade_palisade", 2), ("barricade_reinforced", 3), ("barricade_stone", 4), ("barricade_fortress", 5),
    };

    /// <summary>
    /// The weapon templates of the bow definitions, each with its look: the styles are shared out in order
    /// of base damage, so the weakest bows are the plainest and the strongest the royal one.
    /// </summary>
    public static List<(string template, BowStyle style)> BowTemplates()
    {
        var names = new List<string>();
        foreach (var def in Definitions.LoadAll<ItemWeaponDef>(GameDataInventory.BOWS_PATH).OrderBy(d => d.Damage))
            if (def.WeaponTemplate.Length > 0 && !names.Contains(def.WeaponTemplate)) names.Add(def.WeaponTemplate);
        var styles = Enum.GetValues<BowStyle>();
        var result = new List<(string, BowStyle)>(names.Count);
        for (int i = 0; i < names.Count; i++) result.Add((names[i], styles[i * styles.Length / names.Count]));
        return result;
    }

    public static void Register()
    {
        BattleLayers.Setup();
        Templates.Register(ARROW, BuildArrow);
        Templates.Register(COIN, BuildCoin);
        foreach (var (name, level) in s_barricades)
        {
            int l = level;
            Templates.Register(name, go => BuildBarricade(go, l));
        }
        foreach (var (name, style) in BowTemplates())
            Templates.Register(name, go => Bows.Build(go.transform, style));
        EffectContent.Register();
        PotionContent.Register();
    }

    internal static void BuildArrow(GameObject go)
    {
        go.layer = BattleLayers.PlayerAttack;
        var p = go.AddComponent<Projectile>();
        p.m_speed = ARROW_SPEED;
        p.m_damage = 1f;
        var look = Projectiles.BuildArrow(go.transform);
        var col = go.AddComponent<CapsuleCollider>();
        col.isTrigger = true;
        col.direction = 2;
        col.radius = Math.Max(look.radius, 0.07f);
        col.height = look.length;
        p.m_sweepCollider = col;
        p.m_onImpact.Add(() => BattleSounds.PlayAt(TQ.Audio.GameSounds.ARROW_HIT_WOOD, p.ImpactPosition));
    }

    private static void BuildCoin(GameObject go)
    {
        go.tag = "Pickup";
        go.layer = BattleLayers.Pickup;
        Coins.Build(go.transform);
        var col = go.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = Coins.PickRadius * 1.4f; // a coin is small on screen: a generous tap area
        var coin = go.AddComponent<PickupCurrency>();
        coin.m_onPickedUp.Add(() => BattleSounds.PlayAt(TQ.Audio.GameSounds.COIN, coin.CachedTransform.position));
    }

    private static void BuildBarricade(GameObject go, int level)
    {
        BarricadeBuilder.Build(go.transform, level);
        var b = go.AddComponent<Barricade>();
        b.m_shake = go.transform.GetChild(0);
        b.m_onImpact = at => BattleSounds.PlayAt(TQ.Audio.GameSounds.BARRICADE_HIT, at.position);
        // Blows land on this box; the player's arrows pass through it.
        var wall = new GameObject("Wall", go.transform) { tag = "Player" };
        var bounds = BarricadeBuilder.WallBounds(level);
        wall.transform.localPosition = bounds.center;
        wall.AddComponent<BoxCollider>().size = bounds.extents * 2f;
    }
}
