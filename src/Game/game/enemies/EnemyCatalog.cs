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

    /// <summary>Names the layers and keeps crowds of enemies from making contacts with each other.</summary>
    public static void Setup()
    {
        LayerMask.SetLayerName(Enemy, "Enemy");
        LayerMask.SetLayerName(PlayerAttack, "PlayerAttack");
        LayerMask.SetLayerName(Pickup, "Pickup");
        LayerMask.SetLayerName(EnemyAttack, "EnemyAttack");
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
        s_definitions = null;
        foreach (var def in Definitions)
        {
            var d = def;
            Templates.Register(TEMPLATE_PREFIX + def.ID, go => Build(go, d, healthBar));
        }
        s_prototypes = null;
    }

    /// <summary>One inactive instance of every kind, in definition order (the zone's enemy templates).</summary>
    public static IReadOnlyList<Enemy> Prototypes
    {
        get
        {
            if (s_prototypes != null && s_prototypeRoot != null && !s_prototypeRoot.isDestroyed) return s_prototypes;
            s_prototypeRoot = new GameObject("EnemyPrototypes");
            s_prototypeRoot.SetActive(false);
            GameObject.DontDestroyOnLoad(s_prototypeRoot);
            var list = new List<Enemy>();
            foreach (var def in Definitions)
            {
                var t = Templates.IsRegistered(TEMPLATE_PREFIX + def.ID) ? Templates.Get(TEMPLATE_PREFIX + def.ID) : null;
                if (t == null) continue;
                var go = Templates.Instantiate(t, Vector3.Zero, Quaternion.Identity, s_prototypeRoot.transform, activate: false);
                var e = go.GetComponent<Enemy>();
                if (e != null) list.Add(e);
            }
            return s_prototypes = list;
        }
    }

    private static void Build(GameObject go, EnemyDef def, Template healthBar)
    {
        var enemy = go.AddComponent<Enemy>();
        def.ApplyTo(enemy);
        enemy.m_healthBarTemplate = healthBar;

        // The walk clip is timed to the kind's own speed, so the feet keep to the ground.
        var figure = Art.RaceFigures.Build(go.transform, def.Race, new Art.FigureOptions { moveSpeed = def.Speed, scale = def.Scale });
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
    }
}
