using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Physics layers of the battle.</summary>
public static class BattleLayers
{
    public const int Enemy = 8;
    public const int PlayerAttack = 9;
    public const int Pickup = 10;
    public const int EnemyAttack = 11;
    /// <summary>Traps and mines: met by the enemies' hit zones.</summary>
    public const int Defence = 12;
    /// <summary>Explosive barrels: met by the player's arrows only.</summary>
    public const int Barrel = 13;

    /// <summary>Names the layers and keeps crowds of enemies from making contacts with each other.</summary>
    public static void Setup()
    {
        LayerMask.SetLayerName(Enemy, "Enemy");
        LayerMask.SetLayerName(PlayerAttack, "PlayerAttack");
        LayerMask.SetLayerName(Pickup, "Pickup");
        LayerMask.SetLayerName(EnemyAttack, "EnemyAttack");
        LayerMask.SetLayerName(Defence, "Defence");
        LayerMask.SetLayerName(Barrel, "Barrel");
        for (int layer = 0; layer < 32; layer++)
        {
            if (layer != Enemy) Physics.IgnoreLayerCollision(Defence, layer);
            if (layer != PlayerAttack) Physics.IgnoreLayerCollision(Barrel, layer);
        }
        Physics.IgnoreLayerCollision(Enemy, Enemy);
        Physics.IgnoreLayerCollision(Enemy, LayerMask.Default);
        Physics.IgnoreLayerCollision(PlayerAttack, PlayerAttack);
        Physics.IgnoreLayerCollision(Pickup, PlayerAttack);
        Physics.IgnoreLayerCollision(Pickup, Enemy);
    }
}

/// <summary>
/// The enemy kinds of the game: one template per definition ("enemy_goblin", ...), each an enemy with
/// its numbers, hit zones, figure and clips, and one inactive prototype per kind that the level
/// generator reads.
/// </summary>
public static class EnemyCatalog
{
    public const string TEMPLATE_PREFIX = "enemy_";
    public const string HEALTH_BAR_TEMPLATE = "enemy_health_bar";

    public const string MISSILE_PREFIX = "enemy_missile_";

    private static List<Enemy>? s_prototypes;
    private static GameObject? s_prototypeRoot;
    private static List<EnemyDef>? s_definitions;

    /// <summary>
    /// Every enemy kind's definition, in file-name order, read once; bad files are logged by file and
    /// field and left out.
    /// </summary>
    public static IReadOnlyList<EnemyDef> Definitions =>
        s_definitions ??= global::Definitions.LoadAll<EnemyDef>(EnemyDef.RESOURCE_PATH);

    /// <summary>Forgets the definitions read, so the next use reads the assets folder again.</summary>
    public static void ForgetDefinitions() => s_definitions = null;

    /// <summary>The definition of a kind by its identifier, or null.</summary>
    public static EnemyDef? Find(string id)
    {
        foreach (var def in Definitions) if (def.ID == id) return def;
        return null;
    }

    /// <summary>Registers every kind's template and the health bar; calling it again reads the definitions afresh.</summary>
    public static void Register()
    {
        var healthBar = Templates.Register(HEALTH_BAR_TEMPLATE, BuildHealthBar);
        foreach (var m in Enum.GetValues<EnemyMissile>())
        {
            var missile = m;
            Templates.Register(MissileTemplate(m), go => BuildMissile(go, missile));
        }
        s_definitions = null;
        foreach (var def in Definitions)
        {
            var d = def;
            Templates.Register(TEMPLATE_PREFIX + def.ID, go => Build(go, d, healthBar));
        }
        s_prototypes = null;
        s_byId.Clear();
    }

    private static readonly Dictionary<string, Enemy> s_byId = new();

    /// <summary>One inactive instance of every kind, in definition order (the level generator's view of a kind).</summary>
    public static IReadOnlyList<Enemy> Prototypes
    {
        get
        {
            if (s_prototypes != null && s_prototypeRoot != null && !s_prototypeRoot.isDestroyed) return s_prototypes;
            var list = new List<Enemy>();
            foreach (var def in Definitions) if (Prototype(def.ID) is { } e) list.Add(e);
            return s_prototypes = list;
        }
    }

    /// <summary>
    /// The prototype of a kind by its identifier, made when first asked for, or null. Only the kinds a
    /// battle uses are made, so a zone's battle does not depend on how many kinds the game has.
    /// </summary>
    public static Enemy? Prototype(string id)
    {
        if (s_prototypeRoot == null || s_prototypeRoot.isDestroyed)
        {
            s_prototypeRoot = new GameObject("EnemyPrototypes");
            s_prototypeRoot.SetActive(false);
            GameObject.DontDestroyOnLoad(s_prototypeRoot);
            s_byId.Clear();
            s_prototypes = null;
        }
        if (s_byId.TryGetValue(id, out var known) && !known.isDestroyed) return known;
        var t = Templates.IsRegistered(TEMPLATE_PREFIX + id) ? Templates.Get(TEMPLATE_PREFIX + id) : null;
        if (t == null) return null;
        var go = Templates.Instantiate(t, Vector3.Zero, Quaternion.Identity, s_prototypeRoot.transform, activate: false);
        var e = go.GetComponent<Enemy>();
        if (e != null) s_byId[id] = e;
        return e;
    }

    /// <summary>The prototypes of the named kinds, in the order given; unknown names are left out with a log line.</summary>
    public static List<Enemy> PrototypesOf(IReadOnlyList<string> ids)
    {
        var result = new List<Enemy>(ids.Count);
        foreach (var id in ids)
        {
            var e = Prototype(id);
            if (e != null) result.Add(e);
            else Log.Warn($"[EnemyCatalog] no enemy kind '{id}'");
        }
        return result;
    }

    public static string MissileTemplate(EnemyMissile missile) => MISSILE_PREFIX + missile.ToString().ToLowerInvariant();

    /// <summary>An enemy missile: it flies an arc, hurts the barricade it lands on and is gone on the ground.</summary>
    private static void BuildMissile(GameObject go, EnemyMissile missile)
    {
        go.layer = BattleLayers.EnemyAttack;
        go.tag = "Enemy";
        var p = go.AddComponent<ProjectileWithTrajectory>();
        var look = missile switch
        {
            EnemyMissile.Spear => Art.Projectiles.BuildSpear(go.transform, 1.3f),
            EnemyMissile.Stone => Art.Projectiles.BuildSlingStone(go.transform),
            _ => Art.Projectiles.BuildEnemyArrow(go.transform),
        };
        p.m_speed = missile == EnemyMissile.Spear ? 11f : 13f;
        p.m_startingAngle = missile == EnemyMissile.Stone ? -30f : -24f;
        var col = go.AddComponent<CapsuleCollider>();
        col.isTrigger = true;
        col.direction = 2;
        col.radius = Math.Max(look.radius, 0.08f);
        col.height = Math.Max(look.length, 0.2f);
        p.m_sweepCollider = col;
        p.m_onImpact.Add(() => BattleSounds.PlayAt(TQ.Audio.GameSounds.ARROW_HIT_WOOD, p.ImpactPosition));
    }

    private static Enemy AddEnemy(GameObject go, Enemy.EEnemyType type) => type switch
    {
        Enemy.EEnemyType.Range => go.AddComponent<EnemyMeleeRange>(),
        Enemy.EEnemyType.Support => go.AddComponent<EnemySupporter>(),
        Enemy.EEnemyType.Boss => go.AddComponent<EnemyMeleeBoss>(),
        _ => go.AddComponent<Enemy>(),
    };

    private static Art.FigureRole RoleOf(Enemy.EEnemyType type) => type switch
    {
        Enemy.EEnemyType.Range => Art.FigureRole.Ranged,
        Enemy.EEnemyType.Support => Art.FigureRole.Support,
        Enemy.EEnemyType.Boss => Art.FigureRole.Boss,
        _ => Art.FigureRole.Melee,
    };

    private static Art.WeaponKind WeaponOf(EnemyDef def) => def.EnemyType != Enemy.EEnemyType.Range ? Art.WeaponKind.None : def.Missile switch
    {
        EnemyMissile.Spear => Art.WeaponKind.Spear,
        EnemyMissile.Stone => Art.WeaponKind.Sling,
        _ => Art.WeaponKind.Bow,
    };

    private static void Build(GameObject go, EnemyDef def, Template healthBar)
    {
        var enemy = AddEnemy(go, def.EnemyType);
        def.ApplyTo(enemy);
        enemy.m_healthBarTemplate = healthBar;

        // The walk clip is timed to the kind's own speed, so the feet keep to the ground.
        var figure = Art.RaceFigures.Build(go.transform, def.Race, new Art.FigureOptions
        {
            moveSpeed = def.Speed, scale = def.Scale, role = RoleOf(def.EnemyType), weapon = WeaponOf(def), ornament = def.Ornament,
        });
        var structure = go.AddComponent<EnemyBodyStructure>();
        var head = AddZone<EnemyBodyHead>(figure.headZone, def.HeadDamagePercentage);
        var torso = AddZone<EnemyBodyTorso>(figure.torsoZone, def.TorsoDamagePercentage);
        structure.m_head = head;
        structure.m_torso = torso;
        structure.m_bodyCentre = figure.bodyCenter;
        structure.m_headTransform = head.transform;
        enemy.m_bodyStructure = structure;

        var hit = new GameObject("HitLocation", go.transform);
        hit.transform.localPosition = new Vector3(0, Math.Min(1.2f, figure.height * 0.5f), 0.6f);
        enemy.m_hitLocation = hit.transform;

        EnemyFigure.Attach(enemy, figure);
        var sounds = def.Race.ToString().ToLowerInvariant();
        enemy.m_soundGroup = sounds;
        string hurt = TQ.Audio.GameSounds.Hurt(sounds), death = TQ.Audio.GameSounds.Death(sounds);
        enemy.m_onHit.Add(() => BattleSounds.PlayAt(hurt, enemy.BodyCenter));
        enemy.m_onDying.Add(() => BattleSounds.PlayAt(death, enemy.BodyCenter));

        switch (enemy)
        {
            case EnemyMeleeRange range:
                range.m_projectileTemplate = Templates.Get(MissileTemplate(def.Missile));
                range.m_projectileOrigin = figure.weaponTip;
                // Missiles land on and just in front of the barricade, spread along it.
                range.m_targetMinOffset = new Vector3(-2.5f, 0.3f, -0.3f);
                range.m_targetMaxOffset = new Vector3(2.5f, 1.2f, 0.6f);
                range.m_onRangeAttack.Add(figure.PlayAttack);
                var tip = figure.weaponTip;
                range.m_onRangeAttack.Add(() => BattleSounds.PlayAt(TQ.Audio.GameSounds.BOW_RELEASE, tip.position));
                break;
            case EnemySupporter support:
                support.m_onPerformAction.Add(figure.PlayAttack);
                support.m_onCastLanded = (ally, _) => (ally.Presentation as EnemyFigure)?.Glow();
                break;
        }
    }

    private static T AddZone<T>(Art.HitZone zone, int damagePct) where T : EnemyBody, new()
    {
        var go = zone.transform.gameObject;
        go.tag = "Enemy";
        go.layer = BattleLayers.Enemy;
        var body = go.AddComponent<T>();
        body.m_collider = zone.AddTrigger();
        body.m_damagePct = damagePct;
        return body;
    }

    /// <summary>A short bar with a dark frame and a red fill.</summary>
    private static void BuildHealthBar(GameObject go)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.Place(Anchors.Center, Vector2.Zero, new Vector2(64, 10));
        var bar = go.AddComponent<EnemyHealthBar>();
        bar.m_rectTransform = rt;
        bar.m_positionOffsetY = 18f;
        bar.m_positionDistanceMultiplierY = 60f;
        bar.m_scaleMultiplier = 4f;
        bar.m_maxScale = 1.8f;
        bar.m_duration = 2.5f;
        var visible = RectTransform.Create("Bar", go.transform).Fill();
        var frame = visible.gameObject.AddComponent<Image>();
        frame.color = new Color(0.08f, 0.05f, 0.03f, 0.85f);
        frame.cornerRadius = 3;
        frame.raycastTarget = false;
        var fill = RectTransform.Create("Fill", visible.transform).Fill(2, 2, 2, 2).gameObject.AddComponent<Image>();
        fill.color = Color.Hex("#D8322A");
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.cornerRadius = 2;
        fill.raycastTarget = false;
        bar.m_healthBar = visible.gameObject;
        bar.m_fillImage = fill;
        PaletteSwatch.On(fill, PaletteRole.EnemyHealth);
    }
}
