using Engine;

namespace Art;

public enum Race { Goblin, Orc, Ogre, Troll, Wolf, Ratkin }

/// <summary>What a figure is for; it picks the weapon, the attack clip and the ornaments.</summary>
public enum FigureRole { Melee, Ranged, Support, Boss }

public enum WeaponKind { None, Blade, Axe, Club, Bone, Knife, Jaws, Bow, Sling, Spear, Staff }

/// <summary>Boss ornaments: a gold crown, a pair of horns, or a war banner on the back; all with gold trim.</summary>
public enum BossOrnament { Crown, Horns, Banner }

/// <summary>How the attack clip moves the body.</summary>
internal enum AttackStyle { Chop, Smash, Swipe, Stab, Bite, Shoot, Sling, Throw, Cast }

/// <summary>
/// Proportions, colours and motion of one race, in metres at scale 1, figure facing +z with its feet
/// on y = 0. The numbers are the whole look: change them here, every mesh and clip follows.
/// </summary>
public sealed class RaceLook
{
    public Race race;
    public bool fourLegged;

    // ---- body (humanoids) ----
    /// <summary>Hip pivot to sole.</summary>
    public float leg;
    public float legWidth;
    /// <summary>Distance between the two leg pivots.</summary>
    public float hipWidth;
    public float torsoHeight;
    public float torsoWidth;
    public float torsoDepth;
    /// <summary>Forward lean of the torso at rest, degrees.</summary>
    public float hunch;
    public float headSize;
    /// <summary>Distance between the two shoulder pivots.</summary>
    public float shoulderWidth;
    public float upperArm;
    public float forearm;
    public float armWidth;

    // ---- body (four-legged: torso is the barrel, leg is the shoulder height) ----
    public float bodyLength;

    // ---- colours (enemies own the saturated ones) ----
    public Color skin;
    public Color cloth;
    public Color accent;
    public Color eyes;
    public Color metal;
    public Color wood;
    /// <summary>Third colour: orc armour, troll moss, wolf belly, ratkin tail.</summary>
    public Color detail;

    // ---- motion ----
    /// <summary>Ground covered per step; the walk cycle is two steps.</summary>
    public float stepLength;
    /// <summary>Heaviness of the walk: hip bob and sway multiplier (ogres 1.6, ratkin 0.7).</summary>
    public float weight = 1f;
    /// <summary>Multiplier on every action clip's length (ogres slower, ratkin quicker).</summary>
    public float tempo = 1f;
    internal AttackStyle attack;
    public WeaponKind meleeWeapon;
    /// <summary>A sensible walking speed in units per second for previews (the battle sets its own).</summary>
    public float suggestedSpeed;

    /// <summary>Top of the head above the feet at scale 1.</summary>
    public float height;
    /// <summary>Radius of the blob shadow at scale 1.</summary>
    public float shadowRadius;

    public static RaceLook Of(Race race) => s_looks[(int)race];

    private static readonly RaceLook[] s_looks =
    {
        // Goblins: small, hunched, big ears, green skin, ragged brown cloth; a notched short blade.
        new RaceLook
        {
            race = Race.Goblin, leg = 0.36f, legWidth = 0.1f, hipWidth = 0.17f,
            torsoHeight = 0.3f, torsoWidth = 0.28f, torsoDepth = 0.2f, hunch = 24f, headSize = 0.27f,
            shoulderWidth = 0.36f, upperArm = 0.2f, forearm = 0.2f, armWidth = 0.075f,
            skin = Color.Hex("#6DBA3C"), cloth = Color.Hex("#7A5332"), accent = Color.Hex("#4E3520"),
            eyes = Color.Hex("#FFE14D"), metal = Color.Hex("#A7A9A4"), wood = Color.Hex("#5B3A1F"), detail = Color.Hex("#3F7F22"),
            stepLength = 0.3f, weight = 0.8f, tempo = 0.85f, attack = AttackStyle.Chop, meleeWeapon = WeaponKind.Blade,
            suggestedSpeed = 1.4f, shadowRadius = 0.3f,
        },
        // Orcs: man-sized, broad shoulders, grey-green skin, tusks, iron-grey plates; an axe.
        new RaceLook
        {
            race = Race.Orc, leg = 0.86f, legWidth = 0.19f, hipWidth = 0.3f,
            torsoHeight = 0.6f, torsoWidth = 0.62f, torsoDepth = 0.34f, hunch = 8f, headSize = 0.3f,
            shoulderWidth = 0.8f, upperArm = 0.34f, forearm = 0.34f, armWidth = 0.15f,
            skin = Color.Hex("#7E9A5E"), cloth = Color.Hex("#4E3826"), accent = Color.Hex("#EFE6CC"),
            eyes = Color.Hex("#E8452C"), metal = Color.Hex("#8A9099"), wood = Color.Hex("#6A4424"), detail = Color.Hex("#5F656E"),
            stepLength = 0.55f, weight = 1.1f, tempo = 1f, attack = AttackStyle.Chop, meleeWeapon = WeaponKind.Axe,
            suggestedSpeed = 1.1f, shadowRadius = 0.55f,
        },
        // Ogres: big and round, tan skin, a club, slow heavy steps.
        new RaceLook
        {
            race = Race.Ogre, leg = 0.78f, legWidth = 0.3f, hipWidth = 0.5f,
            torsoHeight = 1.0f, torsoWidth = 1.15f, torsoDepth = 0.95f, hunch = 6f, headSize = 0.42f,
            shoulderWidth = 1.2f, upperArm = 0.55f, forearm = 0.55f, armWidth = 0.26f,
            skin = Color.Hex("#D9A66C"), cloth = Color.Hex("#8A5A33"), accent = Color.Hex("#F2EBD3"),
            eyes = Color.Hex("#F4EBD0"), metal = Color.Hex("#5F6369"), wood = Color.Hex("#6E4526"), detail = Color.Hex("#B9854F"),
            stepLength = 0.62f, weight = 1.7f, tempo = 1.35f, attack = AttackStyle.Smash, meleeWeapon = WeaponKind.Club,
            suggestedSpeed = 0.7f, shadowRadius = 0.9f,
        },
        // Trolls: tall, long arms, blue-grey skin, stooped, mossy patches; a bone cudgel.
        new RaceLook
        {
            race = Race.Troll, leg = 1.15f, legWidth = 0.22f, hipWidth = 0.42f,
            torsoHeight = 0.95f, torsoWidth = 0.8f, torsoDepth = 0.5f, hunch = 27f, headSize = 0.4f,
            shoulderWidth = 1.0f, upperArm = 0.78f, forearm = 0.85f, armWidth = 0.18f,
            skin = Color.Hex("#7F95AD"), cloth = Color.Hex("#4B4F3E"), accent = Color.Hex("#E8E0C8"),
            eyes = Color.Hex("#F2C94C"), metal = Color.Hex("#6C7075"), wood = Color.Hex("#E3D9BC"), detail = Color.Hex("#5F9A3A"),
            stepLength = 0.8f, weight = 1.3f, tempo = 1.15f, attack = AttackStyle.Swipe, meleeWeapon = WeaponKind.Bone,
            suggestedSpeed = 0.9f, shadowRadius = 0.8f,
        },
        // Wolves: four legs, low and fast, grey with a lighter belly, pointed ears; the bite is the weapon.
        new RaceLook
        {
            race = Race.Wolf, fourLegged = true, leg = 0.5f, legWidth = 0.08f, hipWidth = 0.22f,
            torsoHeight = 0.36f, torsoWidth = 0.32f, torsoDepth = 0.36f, bodyLength = 1.0f, headSize = 0.24f,
            skin = Color.Hex("#8A8D91"), cloth = Color.Hex("#55585D"), accent = Color.Hex("#FFFFFF"),
            eyes = Color.Hex("#F0B429"), metal = Color.Hex("#2E2F33"), wood = Color.Hex("#2E2F33"), detail = Color.Hex("#D8D5CD"),
            stepLength = 0.85f, weight = 0.9f, tempo = 0.8f, attack = AttackStyle.Bite, meleeWeapon = WeaponKind.Jaws,
            suggestedSpeed = 2.6f, shadowRadius = 0.5f,
        },
        // Ratkin: small, quick, brown fur, long tail, hooded; a curved knife.
        new RaceLook
        {
            race = Race.Ratkin, leg = 0.34f, legWidth = 0.09f, hipWidth = 0.16f,
            torsoHeight = 0.3f, torsoWidth = 0.26f, torsoDepth = 0.22f, hunch = 20f, headSize = 0.22f,
            shoulderWidth = 0.32f, upperArm = 0.18f, forearm = 0.19f, armWidth = 0.065f,
            skin = Color.Hex("#8A6242"), cloth = Color.Hex("#8E2F2B"), accent = Color.Hex("#2B1B14"),
            eyes = Color.Hex("#FF3B30"), metal = Color.Hex("#9C8E7A"), wood = Color.Hex("#4A3020"), detail = Color.Hex("#D9A093"),
            stepLength = 0.28f, weight = 0.7f, tempo = 0.75f, attack = AttackStyle.Stab, meleeWeapon = WeaponKind.Knife,
            suggestedSpeed = 1.8f, shadowRadius = 0.28f,
        },
    };

    static RaceLook()
    {
        foreach (var l in s_looks)
        {
            if (l.fourLegged) l.height = l.leg + l.torsoHeight + l.headSize * 1.4f;
            else
            {
                float lean = MathF.Cos(l.hunch * MathUtil.Deg2Rad);
                l.height = l.leg + 0.04f + l.torsoHeight * lean + l.headSize * 1.05f;
            }
        }
    }
}
