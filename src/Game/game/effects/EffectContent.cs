using System.Numerics;
using Engine;

/// <summary>
/// The effect templates the spells name. Each carries its attributes in a fixed order (a delivery and its
/// sub-effect carry the same kinds in the same order), the values the spells do not overwrite, its
/// particle time and its sound.
/// </summary>
public static class EffectContent
{
    public const string SLOW_DOWN = "Effect_ArrowSlowDown";
    public const string STUN = "Effect_ArrowStun";
    public const string PUSH_AREA = "Effect_ArrowPushArea";
    public const string PUSH = "Effect_ArrowPush";
    public const string FREEZE = "Effect_ArrowFreeze";
    public const string DAMAGE_REDUCTION = "Effect_ArrowDamageReduction";
    public const string POISON_SPLASH = "Effect_ArrowPoisonSplash";
    public const string POISON = "Effect_ArrowPoison";
    public const string LIGHTNING_CHAIN = "Effect_ArrowLightningChain";
    public const string LIGHTNING = "Effect_ArrowLightning";
    public const string BURN = "Effect_ArrowBurn";
    public const string BLOODBURN = "Effect_ArrowBloodburn";
    public const string EXPLOSION = "Effect_ArrowExplosion";
    public const string RAIN = "Effect_ArrowRain";
    /// <summary>A supporter's heal on an ally (not a spell: the enemies' own).</summary>
    public const string SUPPORT_HEAL = "Effect_SupportHeal";
    /// <summary>A supporter's shield on an ally.</summary>
    public const string SUPPORT_SHIELD = "Effect_SupportShield";
    /// <summary>The arrow the rain looses from the sky.</summary>
    public const string RAIN_ARROW = "rain_arrow";

    public static readonly string[] All =
    {
        SLOW_DOWN, STUN, PUSH_AREA, PUSH, FREEZE, DAMAGE_REDUCTION, POISON_SPLASH, POISON,
        LIGHTNING_CHAIN, LIGHTNING, BURN, BLOODBURN, EXPLOSION, RAIN,
    };

    /// <summary>Tells each template's look to whoever draws it (the battle's effect visuals); none headless.</summary>
    public static Action<string, Effect>? s_decorate;

    public static void Register()
    {
        Reg(SLOW_DOWN, 0.3f, go => go.AddComponent<EffectAttributeSpeed>().m_lookTint = EffectLooks.Slow);
        Reg(STUN, 0.3f, go => go.AddComponent<EffectAttributeStun>());
        Reg(PUSH_AREA, 0.4f, go => { var p = go.AddComponent<EffectAttributePush>(); p.isAreaEffect = true; p.Radius = 2.5f; });
        Reg(PUSH, 0.3f, go => go.AddComponent<EffectAttributePush>());
        Reg(FREEZE, 0.3f, go => { go.AddComponent<EffectAttributeInstantDamage>(); go.AddComponent<EffectAttributeFreeze>(); });
        Reg(DAMAGE_REDUCTION, 0.3f, go => go.AddComponent<EffectAttributeDamageReduction>().Duration = 1);
        Reg(POISON, 0.3f, AddPoison);
        Reg<EffectZone>(POISON_SPLASH, 0f, go =>
        {
            AddPoison(go);
            var z = go.GetComponent<EffectZone>()!;
            z.m_radius = 2.5f;
            z.m_effect = Templates.Get(POISON);
        });
        Reg(LIGHTNING, 0.25f, go =>
        {
            go.AddComponent<EffectAttributeInstantDamage>();
            go.AddComponent<EffectAttributePenetration>().DamagePercentage = 100;
        });
        Reg<EffectChain>(LIGHTNING_CHAIN, 0f, go =>
        {
            go.AddComponent<EffectAttributeInstantDamage>();
            var c = go.GetComponent<EffectChain>()!;
            c.m_bounces = 3;
            c.m_travelSpeed = 40f;
            c.m_distanceToTravel = 9f;  // compared with squared distances: about 3 m
            c.m_maxDistanceToTravel = 6f;
            c.m_effect = Templates.Get(LIGHTNING);
        });
        Reg(BURN, 0.3f, go => AddDot(go, EffectLooks.Burn));
        Reg(BLOODBURN, 0.3f, go =>
        {
            var d = AddDot(go, EffectLooks.Bloodburn);
            d.Damage = 1;
            d.Interval = 0.2f;
            d.Duration = 3f;
            go.AddComponent<EffectAttributeAbsorb>().Absorb = EffectAttributeAbsorb.AbsorbType.Health;
        });
        Reg(EXPLOSION, 0.5f, go =>
        {
            var d = go.AddComponent<EffectAttributeInstantDamage>();
            d.isAreaEffect = true;
            d.Radius = 2.5f;
            go.AddComponent<EffectAttributeStun>().Duration = 0.5f;
        });
        // The supporters' casts glow on their ally through the cast's own hook; they carry no look or sound here.
        Reg(SUPPORT_HEAL, 0f, go => go.AddComponent<EffectAttributeHeal>());
        Reg(SUPPORT_SHIELD, 0f, go => go.AddComponent<EffectAttributeShield>());
        RegisterRainArrow();
        Reg<EffectSummonProjectile>(RAIN, 0f, go =>
        {
            var d = go.AddComponent<EffectAttributeInstantDamage>();
            d.isAreaEffect = true;
            d.Radius = 1.2f;
            var s = go.GetComponent<EffectSummonProjectile>()!;
            var origin = new GameObject("ShootOrigin", go.transform).transform;
            origin.localPosition = new Vector3(0, 26f, 2f);
            origin.LookAt(origin.position + Vector3.Normalize(new Vector3(0, -1f, 0.9f)));
            s.m_shootOrigin = origin;
            s.m_sideDistance = 7f;
            s.m_totalSpawnCount = 24;
            s.m_spawnAtOnceMin = 2;
            s.m_spawnAtOnceMax = 4;
            s.m_spawnTime = 0.15f;
            s.m_projectile = Templates.Get(RAIN_ARROW);
            s.m_effect = Templates.Get(EXPLOSION);
        });
    }

    private static void AddPoison(GameObject go)
    {
        go.AddComponent<EffectAttributeSpeed>();
        AddDot(go, EffectLooks.Poison).SilentDamage = true;
    }

    private static EffectAttributeDamageOverTime AddDot(GameObject go, Color tint)
    {
        var d = go.AddComponent<EffectAttributeDamageOverTime>();
        d.m_lookTint = tint;
        d.SilentDamage = true;
        return d;
    }

    private static void Reg(string name, float particleTime, Action<GameObject> attributes) => Reg<Effect>(name, particleTime, attributes);

    private static void Reg<T>(string name, float particleTime, Action<GameObject> attributes) where T : Effect, new()
    {
        Templates.Register(name, go =>
        {
            var e = go.AddComponent<T>();
            e.m_particleEffectTime = particleTime;
            e.m_impactSound = EffectSounds.For(name);
            attributes(go);
            s_decorate?.Invoke(name, e);
            // Collected as the instance is made, decorations included (the pools are filled behind the
            // loading screen), not on its first cast.
            e.OnProcessAwake();
        });
    }

    /// <summary>The rain's arrows: plain arrows loosed from high above, falling steeply onto the field.</summary>
    private static void RegisterRainArrow()
    {
        Templates.Register(RAIN_ARROW, go =>
        {
            BattleContent.BuildArrow(go);
            var p = go.GetComponent<Projectile>();
            if (p != null) p.m_speed = 35f;
        });
    }
}
