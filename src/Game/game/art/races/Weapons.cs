/*
 * Records the shapes of a hand weapon on a figure's rig and hands back the transform that missiles
 * or casts leave from. Build takes a scale from SizeFor, turns the mount to a carrying pose where
 * the weapon needs one, queues coloured shapes through Rig.Part and adds the tip with Rig.Child.
 * Nothing is meshed here: the shapes wait in the rig until Rig.Finish bakes them, so Build has to
 * run before Finish. Shapes queued on one transform end up in one mesh, and those marked as detail
 * are left out of its far version.
 */
using System.Numerics;
using Engine;

namespace Art;

/// <summary>
/// Hand weapons. Each is built in its mount's space: grip at the origin, the weapon reaching along
/// +y, its striking edge facing +z (the way the swing moves it). Bows go in the off hand.
/// </summary>
internal static class Weapons
{
    public static readonly Color BowString = Color.Hex("#E4DCC6");
    public static readonly Color Glow = Color.Hex("#8FF0FF");

    /// <summary>Size of a race's weapons relative to an orc's.</summary>
    public static float SizeFor(Race race) => race switch
    {
        Race.Goblin => 0.66f,
        Race.Ratkin => 0.6f,
        Race.Ogre => 1.45f,
        Race.Troll => 1.5f,
        _ => 1f,
    };

    /// <summary>Builds the weapon and returns its tip (where a missile or a cast leaves).</summary>
    public static Transform Build(Rig rig, Transform mount, Transform? offHand, WeaponKind kind, RaceLook L)
    {
        // The scale is baked into the vertices but is absent from the part names, and the mesh
        // cache key holds just the rig's prefix, the names and the colours. Rigs of different
        // scale therefore need different prefixes, or the second would be given the first one's
        // mesh.
        float k = SizeFor(L.race);
                switch (kind)
        {
            case WeaponKind.Blade:
                // Tips the weapon's +y most of the way over to the front. The tip is a child of
                // the mount, so it turns along.
                mount.localRotation = MathUtil.Euler(70, 0, 0);
                rig.Part(mount, "blade.grip", L.wood, b => b.Block(new Vector3(0, -0.03f * k, 0), new Vector3(0.04f * k, 0.11f * k, 0.04f * k)), detail: true);
                rig.Part(mount, "blade.guard", L.metal, b => b.Block(new Vector3(0, 0.03f * k, 0), new Vector3(0.03f * k, 0.03f * k, 0.13f * k)), detail: true);
                rig.Part(mount, "blade.blade", L.metal, b =>
                {
                    // Centred at 0.22k and 0.36k tall, the block ends at 0.4k, where the
                    // triangular point takes over and runs to 0.5k. Move the two together or a gap
                    // opens.
                    b.Block(new Vector3(0, 0.22f * k, 0), new Vector3(0.016f * k, 0.36f * k, 0.07f * k), openTop: true);
                    b.Fin(new Vector3(0, 0.4f * k, -0.035f * k), new Vector3(0, 0.4f * k, 0.035f * k), new Vector3(0, 0.5f * k, 0.01f * k));
                });
                return Rig.Child(RaceFigures.WeaponTipName, mount, new Vector3(0, 0.5f * k, 0));

            case WeaponKind.Axe:
                mount.localRotation = MathUtil.Euler(70, 0, 0);
                rig.Part(mount, "haft", L.wood, b => b.Segment(new Vector3(0, -0.14f * k, 0), new Vector3(0, 0.64f * k, 0), 0.026f * k, 0.022f * k, 4, caps: false));
                rig.Part(mount, "axehead", L.metal, b =>
                {
                    b.Block(new Vector3(0, 0.55f * k, 0.06f * k), new Vector3(0.035f * k, 0.12f * k, 0.1f * k));
                    // The cutting edge: 0.07k deep around z = 0.13k, it reaches 0.165k, and the
                    // tip sits just past it at 0.17k.
                    b.Block(new Vector3(0, 0.55f * k, 0.13f * k), new Vector3(0.022f * k, 0.3f * k, 0.07f * k));
                    b.Fin(new Vector3(0, 0.5f * k, -0.01f * k), new Vector3(0, 0.6f * k, -0.01f * k), new Vector3(0, 0.55f * k, -0.11f * k));
                });
                return Rig.Child(RaceFigures.WeaponTipName, mount, new Vector3(0, 0.55f * k, 0.17f * k));

            case WeaponKind.Club:
                // Carried hanging down by the side, ready to be hauled overhead.
                mount.localRotation = MathUtil.Euler(150, 0, 0);
                // Starts at -0.14k and is 1.04k long, so the thick end lies at 0.9k, the height of
                // the tip.
                rig.Part(mount, "club", L.wood, b => b.Tube(new Vector3(0, -0.14f * k, 0), 0.04f * k, 0.14f * k, 1.04f * k, 5, top: true));
                rig.Part(mount, "studs", L.metal, b =>
                {
                    for (int i = 0; i < 4; i++)
                    {
                        // Studs alternate between two heights. r estimates the club's radius there
                        // from its taper of 0.04k to 0.14k: about 0.109k at height 0.62k and
                        // 0.129k at 0.8k.
                        float h = (i % 2 == 0 ? 0.62f : 0.8f) * k, r = (0.04f + 0.1f * h / (0.9f * k)) * k;
                        float a = i * MathF.PI * 0.5f + 0.4f;
                        var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                        // Begins at 0.8 of the radius, inside the wood, so the uncapped base stays
                        // hidden, and narrows to a point 0.07k beyond the surface.
                        b.Segment(new Vector3(0, h, 0) + d * (r * 0.8f), new Vector3(0, h, 0) + d * (r + 0.07f * k), 0.03f * k, 0f, 4, caps: false);
                    }
                }, detail: true);
                return Rig.Child(RaceFigures.WeaponTipName, mount, new Vector3(0, 0.9f * k, 0));

            case WeaponKind.Bone:
                // Held forward and down, clear of the ground the long arms nearly reach.
                mount.localRotation = MathUtil.Euler(105, 0, 0);
                rig.Part(mount, "bone", L.wood, b =>
                {
                    b.Segment(new Vector3(0, -0.1f * k, 0), new Vector3(0, 0.74f * k, 0), 0.035f * k, 0.045f * k, 4, caps: false);
                    b.Blob(new Vector3(0, 0.82f * k, 0), new Vector3(0.12f * k, 0.11f * k, 0.09f * k), 5, 3);
                    b.Block(new Vector3(0, -0.14f * k, 0), new Vector3(0.1f * k, 0.1f * k, 0.1f * k));
                });
                return Rig.Child(RaceFigures.WeaponTipName, mount, new Vector3(0, 0.85f * k, 0));

            case WeaponKind.Knife:
                // Held point-first along the forearm, for the stab.
                mount.localRotation = MathUtil.Euler(160, 0, 0);
                rig.Part(mount, "knife.grip", L.wood, b => b.Block(new Vector3(0, -0.02f * k, 0), new Vector3(0.035f * k, 0.1f * k, 0.035f * k)), detail: true);
                rig.Part(mount, "knife.blade", L.metal, b =>
                {
                    b.Block(new Vector3(0, 0.11f * k, 0.01f * k), new Vector3(0.014f * k, 0.16f * k, 0.05f * k), openTop: true);
                    b.Fin(new Vector3(0, 0.19f * k, -0.015f * k), new Vector3(0, 0.19f * k, 0.035f * k), new Vector3(0, 0.29f * k, 0.07f * k));
                });
                // A little short of the blade's point, which is at 0.29k.
                return Rig.Child(RaceFigures.WeaponTipName, mount, new Vector3(0, 0.27f * k, 0.06f * k));

            case WeaponKind.Spear:
                // This case leaves the mount's rotation as the caller set it.
                rig.Part(mount, "shaft", L.wood, b => b.Segment(new Vector3(0, -0.55f * k, 0), new Vector3(0, 1.1f * k, 0), 0.02f * k, 0.018f * k, 3, caps: false));
                rig.Part(mount, "spearhead", L.metal, b =>
                {
                    // Starts 0.02k below the shaft's end so that the two overlap, then narrows to
                    // nothing at 1.3k, where the tip is.
                    b.Segment(new Vector3(0, 1.08f * k, 0), new Vector3(0, 1.3f * k, 0), 0.045f * k, 0f, 4, caps: false);
                });
                return Rig.Child(RaceFigures.WeaponTipName, mount, new Vector3(0, 1.3f * k, 0));

            case WeaponKind.Sling:
                // The strap hangs on past the hand.
                mount.localRotation = MathUtil.Euler(180, 0, 0);
                rig.Part(mount, "sling", Color.Lerp(L.cloth, L.accent, 0.5f), b =>
                {
                    // The strap's length follows the scale but its thickness does not.
                    b.Segment(Vector3.Zero, new Vector3(0, 0.3f * k, 0), 0.012f, 0.012f, 3, caps: false);
                    b.Block(new Vector3(0, 0.33f * k, 0), new Vector3(0.09f * k, 0.07f * k, 0.09f * k));
                });
                return Rig.Child(RaceFigures.WeaponTipName, mount, new Vector3(0, 0.33f * k, 0));

            case WeaponKind.Staff:
                // Held upright in the weapon hand.
                mount.localRotation = MathUtil.Euler(30, 0, 0);
                rig.Part(mount, "staff", L.wood, b =>
                {
                    b.Segment(new Vector3(0, -0.85f * k, 0), new Vector3(0, 0.86f * k, 0), 0.026f * k, 0.022f * k, 4, caps: false);
                    b.Segment(new Vector3(0, 0.86f * k, 0), new Vector3(0, 1.0f * k, 0.09f * k), 0.022f * k, 0.018f * k, 3, caps: false);
                });
                // Not marked as detail, so the glow is still there in the far mesh.
                rig.Part(mount, "glow", Glow, b => b.Blob(new Vector3(0, 1.04f * k, 0.03f * k), new Vector3(0.08f * k), 5, 3));
                return Rig.Child(RaceFigures.WeaponTipName, mount, new Vector3(0, 1.04f * k, 0.03f * k));

            case WeaponKind.Bow:
            {
                // Without an off hand the bow goes on the weapon mount.
                var hand = offHand ?? mount;
                // The bow gets its own transform, so the quarter turn does not disturb the hand,
                // and its shapes get a renderer of their own.
                var grip = Rig.Child("Bow", hand, Vector3.Zero, new Vector3(90, 0, 0));
                float h = 0.46f * k;
                rig.Part(grip, "bow", L.wood, b =>
                {
                    b.Segment(new Vector3(0, -0.05f * k, 0.02f * k), new Vector3(0, 0.05f * k, 0.02f * k), 0.022f * k, 0.022f * k, 3, caps: false);
                    // The upper limb is two pieces meeting at 0.7h: it bulges forward to z =
                    // 0.05k, then bends back to -0.02k, where the string is tied. The lower limb
                    // mirrors it in y.
                    b.Segment(new Vector3(0, 0.04f * k, 0.02f * k), new Vector3(0, h * 0.7f, 0.05f * k), 0.018f * k, 0.014f * k, 3, caps: false);
                    b.Segment(new Vector3(0, h * 0.7f, 0.05f * k), new Vector3(0, h, -0.02f * k), 0.014f * k, 0.008f * k, 3, caps: false);
                    b.Segment(new Vector3(0, -0.04f * k, 0.02f * k), new Vector3(0, -h * 0.7f, 0.05f * k), 0.018f * k, 0.014f * k, 3, caps: false);
                    b.Segment(new Vector3(0, -h * 0.7f, 0.05f * k), new Vector3(0, -h, -0.02f * k), 0.014f * k, 0.008f * k, 3, caps: false);
                });
                // Joins the two limb ends, so it must use the same h and z as they do.
                rig.Part(grip, "string", BowString, b => b.Segment(new Vector3(0, -h, -0.02f * k), new Vector3(0, h, -0.02f * k), 0.006f, 0.006f, 3, caps: false), detail: true);
                return Rig.Child(RaceFigures.WeaponTipName, grip, new Vector3(0, 0, 0.04f * k));
            }

            default:
                // A kind without a case above queues no shapes, and the mount itself serves as the
                // tip.
                return mount;
        }
    }
}
