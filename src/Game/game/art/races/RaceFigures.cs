using System.Numerics;
using Engine;

namespace Art;

/// <summary>Variant choices for a figure; the defaults give the race's plain melee kind.</summary>
public struct FigureOptions
{
    public FigureRole role;
    /// <summary>Weapon; None picks the role's usual one (melee: the race's own, ranged: bow, support: staff).</summary>
    public WeaponKind weapon;
    /// <summary>Uniform scale; 0 means 1, or 1.6 for a boss.</summary>
    public float scale;
    /// <summary>Walking speed in units per second the walk clip is timed to (0: the race's suggested speed).</summary>
    public float moveSpeed;
    public BossOrnament ornament;

    public static FigureOptions Melee => default;
    public static FigureOptions Ranged(WeaponKind weapon = WeaponKind.Bow) => new() { role = FigureRole.Ranged, weapon = weapon };
    public static FigureOptions Support => new() { role = FigureRole.Support, weapon = WeaponKind.Staff };
    public static FigureOptions Boss(BossOrnament ornament = BossOrnament.Crown, float scale = 1.6f) =>
        new() { role = FigureRole.Boss, scale = scale, ornament = ornament };

    internal readonly WeaponKind WeaponFor(RaceLook look)
    {
        if (weapon != WeaponKind.None) return look.fourLegged ? WeaponKind.Jaws : weapon;
        if (look.fourLegged) return WeaponKind.Jaws;
        return role switch
        {
            FigureRole.Ranged => look.race is Race.Orc or Race.Troll ? WeaponKind.Spear : look.race == Race.Ratkin ? WeaponKind.Sling : WeaponKind.Bow,
            FigureRole.Support => WeaponKind.Staff,
            _ => look.meleeWeapon,
        };
    }

    internal readonly float ScaleOrDefault => scale > 0 ? scale : role == FigureRole.Boss ? 1.6f : 1f;
}

/// <summary>
/// Builds the six enemy races under a root object. The battle's enemy templates call
/// <see cref="Build"/> once per pooled instance, then put the <c>Enemy</c>, its body structure and
/// colliders on the returned figure's zones and wire the hooks to the figure's clips:
/// <code>
/// var fig = RaceFigures.Build(root.transform, Race.Orc, new FigureOptions { moveSpeed = 1.1f });
/// var headCollider = fig.headZone.AddTrigger();   // sphere on "Head/HeadZone"
/// var torsoCollider = fig.torsoZone.AddTrigger(); // capsule on "Torso/TorsoZone"
/// </code>
/// The figure faces +z (the enemy root's forward) with its feet on the root's origin. Meshes are
/// shared per race and part; clips are baked once per race, role and walking speed.
/// </summary>
public static class RaceFigures
{
    public const string ModelName = "Model";
    public const string HeadZoneName = "HeadZone";
    public const string TorsoZoneName = "TorsoZone";
    public const string BodyCenterName = "BodyCenter";
    public const string HealthBarAnchorName = "HealthBarAnchor";
    public const string WeaponTipName = "WeaponTip";
    public const string WeaponMountName = "WeaponMount";

    public static RaceFigure Build(Transform root, Race race, FigureOptions options = default)
    {
        var look = RaceLook.Of(race);
        var weapon = options.WeaponFor(look);
        float scale = options.ScaleOrDefault;
        var rig = new Rig(race.ToString().ToLowerInvariant());

        var model = rig.AddJoint(Art.Joint.Model, root, Vector3.Zero);
        model.localScale = new Vector3(scale);
        BuiltBody body = look.fourLegged ? WolfBody.Build(rig, look) : HumanoidBody.Build(rig, look, weapon, options.role);

        // Weapon in hand and its tip.
        Transform tip = body.mouth;
        if (body.weaponMount != null && weapon != WeaponKind.Jaws && weapon != WeaponKind.None)
            tip = Weapons.Build(rig, body.weaponMount, body.offHandMount, weapon, look);

        if (options.role == FigureRole.Boss) Ornaments.Build(rig, look, options.ornament, body);

        // Anchors and zones.
        var healthBar = Rig.Child(HealthBarAnchorName, model, new Vector3(0, look.height + (look.fourLegged ? 0.3f : 0.35f), 0));
        var figure = model.gameObject.AddComponent<RaceFigure>();
        figure.race = race;
        figure.role = options.role;
        figure.weapon = weapon;
        figure.scale = scale;
        figure.look = look;
        figure.m_joints = rig.joints;
        figure.headZone = body.headZone;
        figure.torsoZone = body.torsoZone;
        figure.bodyCenter = body.bodyCenter;
        figure.healthBarAnchor = healthBar;
        figure.weaponTip = tip;

        rig.Finish();
        // One soft shadow per figure, under its feet; it follows the model's sidesteps.
        var shadow = model.gameObject.AddComponent<BlobShadow>();
        shadow.radius = look.shadowRadius;

        figure.m_lodRenderers = rig.renderers.ToArray();
        figure.m_nearMeshes = new Mesh?[rig.renderers.Count];
        for (int i = 0; i < rig.renderers.Count; i++) figure.m_nearMeshes[i] = rig.renderers[i].mesh;
        figure.m_farMeshes = rig.farMeshes.ToArray();

        var tint = model.gameObject.AddComponent<FigureTint>();
        tint.Capture(rig.renderers);
        figure.tint = tint;

        float speed = options.moveSpeed > 0 ? options.moveSpeed : look.suggestedSpeed;
        figure.clips = RaceClips.For(look, options.role, weapon, scale, speed, rig.joints);
        var anim = model.gameObject.AddComponent<Animation>();
        foreach (var clip in figure.clips.animationClips) anim.AddClip(clip);
        anim.clip = figure.clips.GetAnimationClip(FigureClips.Idle);
        anim.playAutomatically = true;
        figure.animation = anim;
        return figure;
    }

    /// <summary>Builds a figure on a new root object (previews, tools).</summary>
    public static RaceFigure Create(Race race, Vector3 position, Quaternion rotation, FigureOptions options = default, Transform? parent = null)
    {
        var go = new GameObject(race.ToString(), parent);
        go.transform.SetPositionAndRotation(position, rotation);
        return Build(go.transform, race, options);
    }
}

/// <summary>What a body builder hands back to the figure builder.</summary>
internal sealed class BuiltBody
{
    public HitZone headZone;
    public HitZone torsoZone;
    public Transform bodyCenter = null!;
    public Transform? weaponMount;
    public Transform? offHandMount;
    /// <summary>Where a bite lands or a cast starts when there is no weapon.</summary>
    public Transform mouth = null!;
    public Transform headTop = null!;
}
