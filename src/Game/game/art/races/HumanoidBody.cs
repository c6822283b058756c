/*
 * Builds the skeleton and meshes of a two-legged figure from the measurements and colours in its
 * look. Build hangs the joints first, parents before children, because each joint's transform is
 * the parent handed to the next ones and to the parts. Meshes then go on from the feet up to the
 * head, the arms and, for ratkin, the tail, each shaped by a builder callback in its joint's local
 * space, with +Z as the front and +Y as up. Last come the hit zones, anchors and mounts, which are
 * returned in a BuiltBody and reuse the same measurements, so a changed proportion moves mesh and
 * hit volume together.
 */
using System.Numerics;
using Engine;

namespace Art;

/// <summary>
/// The two-legged races: goblin, orc, ogre, troll, ratkin. One skeleton (hips, leaning torso, head,
/// two-piece arms, legs, and a tail for ratkin), shapes and colours per race.
/// </summary>
internal static class HumanoidBody
{
    /// <summary>
    /// The rig must already hold the Model joint, which is read here and not added. The role
    /// changes only the belt. Each race switch ends in a default that builds a ratkin, while the
    /// tail and the raised HeadTop test for Race.Ratkin by name, so a new race without its own
    /// cases would get a ratkin body with no tail.
    /// </summary>
    public static BuiltBody Build(Rig rig, RaceLook L, WeaponKind weapon, FigureRole role)
    {
        var body = new BuiltBody();
        var race = L.race;
        var model = rig[Joint.Model];
        float hs = L.headSize;
        // Degrees about Z, applied with opposite signs so that both arms swing outward from the
        // body.
        float armSpread = race switch { Race.Ogre => 20f, Race.Orc => 12f, Race.Troll => 7f, _ => 9f };

        // The hips rest one leg length above the model origin and the legs hang down by the same
        // length, which puts the soles at height zero.
        var hips = rig.AddJoint(Joint.Hips, model, new Vector3(0, L.leg, 0));
        var torso = rig.AddJoint(Joint.Torso, hips, new Vector3(0, 0.03f, 0), new Vector3(L.hunch, 0, 0));
        // The head takes back four fifths of the torso's lean so the face looks ahead: with a
        // hunch of 20 it turns by -16 and keeps 4 degrees of forward tilt. It sits at 0.97 of the
        // torso's height, so its base sinks slightly into the top of the torso.
        var head = rig.AddJoint(Joint.Head, torso, new Vector3(0, L.torsoHeight * 0.97f, L.torsoDepth * 0.14f), new Vector3(-L.hunch * 0.8f, 0, 0));
        float shoulderY = L.torsoHeight * (race == Race.Ogre ? 0.8f : 0.86f);
        // Arms hang straight down whatever the lean, a little forward and out.
        var armL = rig.AddJoint(Joint.ArmL, torso, new Vector3(-L.shoulderWidth / 2, shoulderY, 0), new Vector3(-L.hunch - 6, 0, -armSpread));
        var armR = rig.AddJoint(Joint.ArmR, torso, new Vector3(L.shoulderWidth / 2, shoulderY, 0), new Vector3(-L.hunch - 6, 0, armSpread));
        // A negative turn about X swings a hanging limb forward, so both elbows rest bent by 24
        // degrees. The forearm's origin lies at the end of the upper arm, which makes it the elbow
        // pivot.
        var foreL = rig.AddJoint(Joint.ForearmL, armL, new Vector3(0, -L.upperArm, 0), new Vector3(-24, 0, 0));
        var foreR = rig.AddJoint(Joint.ForearmR, armR, new Vector3(0, -L.upperArm, 0), new Vector3(-24, 0, 0));
        var legL = rig.AddJoint(Joint.LegL, hips, new Vector3(-L.hipWidth / 2, 0, 0));
        var legR = rig.AddJoint(Joint.LegR, hips, new Vector3(L.hipWidth / 2, 0, 0));

        var legColor = race == Race.Orc ? L.cloth : L.skin;
        var footColor = race == Race.Orc ? Color.Hex("#3A2A1E") : L.skin;
        // Foot length as a multiple of the leg's width, not in units of its own.
        float footLen = race switch { Race.Troll => 2.6f, Race.Ogre => 1.5f, Race.Ratkin => 2.3f, _ => 1.9f };
        float footH = L.leg * 0.13f;
        // The leg runs from 0.02 above its joint, hidden inside the hips, down to exactly the top
        // of the foot. With a leg of 0.5 the foot is 0.065 high and the leg spans 0.02 to -0.435.
        // Changing one of the two meshes alone opens a gap at the ankle.
        Action<MeshBuilder> legMesh = b => b.Block(new Vector3(0, -(L.leg - footH) / 2 + 0.01f, 0), new Vector3(L.legWidth, L.leg - footH + 0.02f, L.legWidth * 1.05f), openTop: true);
        // The centre is pushed forward by 0.28 of the foot's length, so 22% of it lies behind the
        // leg's axis as a heel and 78% in front. The sole ends at -L.leg, level with the model
        // origin.
        Action<MeshBuilder> footMesh = b => b.Block(new Vector3(0, -L.leg + footH / 2, L.legWidth * 0.28f * footLen), new Vector3(L.legWidth * 1.2f, footH, L.legWidth * footLen));
        rig.Part(legL, "leg", legColor, legMesh);
        rig.Part(legR, "leg", legColor, legMesh);
        // Feet vanish at a distance, where the legs alone carry the stride.
        rig.Part(legL, "foot", footColor, footMesh, detail: true);
        rig.Part(legR, "foot", footColor, footMesh, detail: true);

        // Pelvis cloth, plates or fur; its renderer casts the figure's shadow.
        switch (race)
        {
            case Race.Goblin: rig.Part(hips, "hips", L.cloth, b =>
            {
                // Tube takes its bottom point, bottom radius, top radius and height, and leaves
                // both ends open unless told otherwise. The pelvis tubes all start below the hips
                // joint and end a little above it, overlapping the base of the torso.
                b.Tube(new Vector3(0, -0.13f, 0), 0.15f, 0.13f, 0.17f, 5);
                b.Fin(new Vector3(-0.07f, -0.12f, 0.14f), new Vector3(0.07f, -0.12f, 0.14f), new Vector3(0.01f, -0.27f, 0.15f));
                b.Fin(new Vector3(0.07f, -0.12f, -0.14f), new Vector3(-0.07f, -0.12f, -0.14f), new Vector3(-0.02f, -0.25f, -0.15f));
            }); break;
            case Race.Orc: rig.Part(hips, "hips", L.detail, b =>
            {
                b.Tube(new Vector3(0, -0.26f, 0), 0.28f, 0.23f, 0.3f, 6);
            }); break;
            case Race.Ogre: rig.Part(hips, "hips", L.cloth, b =>
            {
                b.Tube(new Vector3(0, -0.24f, 0), 0.5f, 0.44f, 0.34f, 6);
                b.Fin(new Vector3(-0.2f, -0.2f, 0.47f), new Vector3(0.2f, -0.2f, 0.47f), new Vector3(0, -0.5f, 0.43f));
            }); break;
            case Race.Troll: rig.Part(hips, "hips", L.cloth, b =>
            {
                b.Tube(new Vector3(0, -0.24f, 0), 0.3f, 0.26f, 0.3f, 5);
                b.Fin(new Vector3(-0.15f, -0.2f, 0.28f), new Vector3(0.15f, -0.2f, 0.28f), new Vector3(0.03f, -0.48f, 0.29f));
            }); break;
            default: rig.Part(hips, "hips", L.skin, b =>
            {
                b.Tube(new Vector3(0, -0.1f, 0), 0.13f, 0.12f, 0.15f, 5);
            }); break;
        }
        // Each radius is a little larger than the top radius of that race's pelvis tube (0.14
        // against 0.13 for the goblin), so the belt lies outside the cloth instead of sinking into
        // it. Keep the two in step.
        float beltR = race switch { Race.Goblin => 0.14f, Race.Orc => 0.25f, Race.Ogre => 0.47f, Race.Troll => 0.28f, _ => 0.125f };
        var beltColor = role == FigureRole.Boss ? Ornaments.Gold : race == Race.Orc ? L.cloth : L.accent;
        // Every orc and every boss wears a belt. A boss's belt is not a detail part, so the gold
        // still marks the boss at a distance, while a plain orc's belt goes with the other
        // details.
        if (role == FigureRole.Boss || race == Race.Orc) rig.Part(hips, "belt", beltColor, b => b.Tube(new Vector3(0, 0.0f, 0), beltR + 0.012f, beltR + 0.006f, beltR * 0.3f, 5), detail: role != FigureRole.Boss);

        // Torso.
        float tH = L.torsoHeight;
        switch (race)
        {
            case Race.Goblin:
                rig.Part(torso, "torso", L.skin, b =>
                {
                    // Squashes the round tube to 0.8 of its depth, so the chest is wider than it
                    // is deep.
                    b.At(Vector3.Zero, Quaternion.Identity, new Vector3(1, 1, 0.8f));
                    b.Tube(Vector3.Zero, 0.12f, 0.15f, tH, 5, top: true);
                });
                // A ragged sash across the chest.
                rig.Part(torso, "rag", L.cloth, b =>
                {
                    b.BoxAt(new Vector3(0, tH * 0.55f, 0.005f), new Vector3(0.33f, 0.07f, 0.27f), new Vector3(0, 0, 38));
                }, detail: true);
                break;
            case Race.Orc:
                rig.Part(torso, "torso", L.skin, b =>
                {
                    // A four-sided tube has its corners on the axes, so it is turned by 45 degrees
                    // to bring a flat side to the front. The rotation must come before the scale:
                    // the product applies left to right, and flattening first would squash the
                    // prism along its diagonal.
                    b.matrix = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateScale(1, 1, L.torsoDepth / L.torsoWidth * 1.4f);
                    // Tube radii reach to the corners, so the factor 1.414 (the root of 2) turns a
                    // wanted half-width into a radius: 0.22 at the waist and 0.31 at the
                    // shoulders, before the depth scale.
                    b.Tube(Vector3.Zero, 0.22f * 1.414f, 0.31f * 1.414f, tH, 4, top: true);
                });
                rig.Part(torso, "armour", L.detail, b =>
                {
                    b.BoxAt(new Vector3(0, tH * 0.58f, 0.17f), new Vector3(0.5f, 0.36f, 0.08f), new Vector3(-6, 0, 0));
                    // The shoulder plates mirror each other in position and in the sign of the Z
                    // turn, which makes the outer edge of each slope down.
                    b.BoxAt(new Vector3(-0.37f, tH * 0.93f, 0), new Vector3(0.28f, 0.13f, 0.34f), new Vector3(0, 0, 24));
                    b.BoxAt(new Vector3(0.37f, tH * 0.93f, 0), new Vector3(0.28f, 0.13f, 0.34f), new Vector3(0, 0, -24));
                });
                break;
            case Race.Ogre:
                rig.Part(torso, "torso", L.skin, b =>
                {
                    // Blob takes radii where Block and BoxAt take full sizes, so this belly is
                    // 1.16 wide. Its centre lies 0.06 forward, while the shoulder mass above it
                    // sits slightly back.
                    b.Blob(new Vector3(0, tH * 0.42f, 0.06f), new Vector3(0.58f, 0.55f, 0.5f), 6, 4);
                    b.Blob(new Vector3(0, tH * 0.84f, -0.04f), new Vector3(0.56f, 0.22f, 0.38f), 5, 3);
                });
                break;
            case Race.Troll:
                rig.Part(torso, "torso", L.skin, b =>
                {
                    b.At(Vector3.Zero, Quaternion.Identity, new Vector3(1, 1, 0.7f));
                    b.Tube(Vector3.Zero, 0.26f, 0.4f, tH, 5, top: true);
                });
                rig.Part(torso, "moss", L.detail, b =>
                {
                    b.BoxAt(new Vector3(0.08f, tH * 0.68f, -0.27f), new Vector3(0.34f, 0.24f, 0.1f), new Vector3(10, 0, 6));
                    b.BoxAt(new Vector3(-0.32f, tH * 0.96f, -0.04f), new Vector3(0.24f, 0.1f, 0.3f), new Vector3(0, 0, -16));
                });
                break;
            default: // ratkin
                rig.Part(torso, "torso", L.skin, b =>
                {
                    b.At(Vector3.Zero, Quaternion.Identity, new Vector3(1, 1, 0.85f));
                    b.Tube(Vector3.Zero, 0.11f, 0.13f, tH, 5, top: true);
                });
                rig.Part(torso, "cloak", L.cloth, b =>
                {
                    // The turn of -10 degrees takes back part of the torso's forward lean, so the
                    // cloak hangs closer to upright behind the back.
                    b.BoxAt(new Vector3(0, tH * 0.42f, -0.13f), new Vector3(0.3f, tH * 1.15f, 0.04f), new Vector3(-10, 0, 0));
                    b.Tube(new Vector3(0, tH * 0.74f, 0), 0.17f, 0.1f, 0.12f, 4, top: true);
                });
                break;
        }

        // Head.
        switch (race)
        {
            case Race.Goblin:
                rig.Part(head, "head", L.skin, b =>
                {
                    b.Block(new Vector3(0, hs * 0.45f, 0.02f), new Vector3(hs, hs * 0.8f, hs * 0.85f));
                    b.Segment(new Vector3(0, hs * 0.46f, hs * 0.4f), new Vector3(0, hs * 0.24f, hs * 0.9f), 0.06f, 0f, 3, caps: false);
                    // The ear tips stand a fixed 0.3 beyond the side of the head, whatever the
                    // head size. Fin draws both faces, so the ears show from the front and from
                    // behind.
                    b.Fin(new Vector3(-hs * 0.46f, hs * 0.64f, 0.03f), new Vector3(-hs * 0.46f, hs * 0.34f, -0.04f), new Vector3(-hs * 0.5f - 0.3f, hs * 0.82f, -0.09f));
                    b.Fin(new Vector3(hs * 0.46f, hs * 0.34f, -0.04f), new Vector3(hs * 0.46f, hs * 0.64f, 0.03f), new Vector3(hs * 0.5f + 0.3f, hs * 0.82f, -0.09f));
                });
                rig.Part(head, "jaw", L.skin, b => b.Block(new Vector3(0, hs * 0.12f, hs * 0.2f), new Vector3(hs * 0.8f, hs * 0.22f, hs * 0.6f)), detail: true);
                // The depth passed for the eyes is the front of the head block (0.02 + hs * 0.425)
                // plus 0.01. With a head size of 0.4 the face is at 0.19 and the eyes at 0.20.
                // Moving or deepening the head block means changing this too, or the eyes end up
                // buried or floating.
                Eyes(rig, head, L, hs * 0.22f, hs * 0.56f, 0.02f + hs * 0.425f + 0.01f, 0.065f, 0.05f);
                break;
            case Race.Orc:
                rig.Part(head, "head", L.skin, b =>
                {
                    b.Block(new Vector3(0, hs * 0.5f, 0), new Vector3(hs * 0.95f, hs * 0.9f, hs * 0.9f));
                    b.Block(new Vector3(0, hs * 0.16f, hs * 0.12f), new Vector3(hs * 1.08f, hs * 0.32f, hs * 0.8f));
                });
                rig.Part(head, "helmet", L.detail, b =>
                {
                    b.Tube(new Vector3(0, hs * 0.74f, -0.01f), hs * 0.6f, hs * 0.34f, hs * 0.34f, 5, top: true);
                });
                rig.Part(head, "tusks", L.accent, b =>
                {
                    b.Segment(new Vector3(-hs * 0.3f, hs * 0.22f, hs * 0.46f), new Vector3(-hs * 0.38f, hs * 0.5f, hs * 0.56f), 0.032f, 0.004f, 3, caps: false);
                    b.Segment(new Vector3(hs * 0.3f, hs * 0.22f, hs * 0.46f), new Vector3(hs * 0.38f, hs * 0.5f, hs * 0.56f), 0.032f, 0.004f, 3, caps: false);
                }, detail: true);
                Eyes(rig, head, L, hs * 0.2f, hs * 0.55f, hs * 0.455f + 0.008f, 0.065f, 0.035f);
                break;
            case Race.Ogre:
                rig.Part(head, "head", L.skin, b =>
                {
                    b.Block(new Vector3(0, hs * 0.48f, 0.02f), new Vector3(hs, hs * 0.82f, hs * 0.9f));
                    b.Block(new Vector3(0, hs * 0.72f, hs * 0.4f), new Vector3(hs * 1.04f, hs * 0.14f, hs * 0.18f));
                    b.Block(new Vector3(0, hs * 0.14f, hs * 0.1f), new Vector3(hs * 1.12f, hs * 0.28f, hs * 0.88f));
                    b.Block(new Vector3(0, hs * 0.45f, hs * 0.49f), new Vector3(0.12f, 0.14f, 0.1f));
                });
                rig.Part(head, "teeth", L.accent, b =>
                {
                    // The jaw's front lies at hs * 0.54, so the teeth at hs * 0.545 stand just
                    // ahead of it and rise over its upper edge.
                    b.FrontQuad(new Vector3(-hs * 0.24f, hs * 0.33f, hs * 0.545f), 0.06f, 0.09f);
                    b.FrontQuad(new Vector3(hs * 0.24f, hs * 0.33f, hs * 0.545f), 0.06f, 0.09f);
                }, detail: true);
                Eyes(rig, head, L, hs * 0.2f, hs * 0.6f, 0.02f + hs * 0.45f + 0.01f, 0.06f, 0.045f);
                break;
            case Race.Troll:
                rig.Part(head, "head", L.skin, b =>
                {
                    b.Block(new Vector3(0, hs * 0.55f, -0.02f), new Vector3(hs * 0.85f, hs * 0.7f, hs * 0.8f));
                    b.Segment(new Vector3(0, hs * 0.56f, hs * 0.36f), new Vector3(0, hs * 0.22f, hs * 0.86f), 0.085f, 0.03f, 4, caps: false);
                    b.Block(new Vector3(0, hs * 0.16f, hs * 0.14f), new Vector3(hs * 0.92f, hs * 0.26f, hs * 0.76f));
                    b.Fin(new Vector3(-hs * 0.42f, hs * 0.7f, 0), new Vector3(-hs * 0.42f, hs * 0.48f, -0.05f), new Vector3(-hs * 0.42f - 0.2f, hs * 0.7f, -0.18f));
                    b.Fin(new Vector3(hs * 0.42f, hs * 0.48f, -0.05f), new Vector3(hs * 0.42f, hs * 0.7f, 0), new Vector3(hs * 0.42f + 0.2f, hs * 0.7f, -0.18f));
                });
                rig.Part(head, "hair", L.detail, b => b.Block(new Vector3(0, hs * 0.93f, -0.06f), new Vector3(0.22f, 0.12f, 0.3f)), detail: true);
                rig.Part(head, "tusks", L.accent, b =>
                {
                    b.Segment(new Vector3(-hs * 0.28f, hs * 0.24f, hs * 0.46f), new Vector3(-hs * 0.3f, hs * 0.44f, hs * 0.52f), 0.03f, 0.004f, 3, caps: false);
                    b.Segment(new Vector3(hs * 0.28f, hs * 0.24f, hs * 0.46f), new Vector3(hs * 0.3f, hs * 0.44f, hs * 0.52f), 0.03f, 0.004f, 3, caps: false);
                }, detail: true);
                Eyes(rig, head, L, hs * 0.2f, hs * 0.64f, hs * 0.385f + 0.008f, 0.055f, 0.035f);
                break;
            default: // ratkin: a pointed snout poking out of an open hood
                rig.Part(head, "head", L.skin, b =>
                {
                    b.Block(new Vector3(0, hs * 0.5f, 0), new Vector3(hs * 0.9f, hs * 0.85f, hs * 0.9f));
                    // The snout ends at hs * 1.3, the same point where the nose quad is placed, so
                    // the two must move together.
                    b.Segment(new Vector3(0, hs * 0.44f, hs * 0.3f), new Vector3(0, hs * 0.3f, hs * 1.3f), hs * 0.3f, 0.015f, 4, caps: false);
                });
                rig.Part(head, "hood", L.cloth, b =>
                {
                    b.Hood(new Vector3(0, hs * 0.55f, -hs * 0.02f), new Vector3(hs * 1.2f, hs * 1.1f, hs * 1.0f));
                    b.Segment(new Vector3(0, hs * 0.9f, -hs * 0.3f), new Vector3(0, hs * 1.05f, -hs * 0.95f), hs * 0.32f, 0f, 4, caps: false);
                });
                rig.Part(head, "nose", L.detail, b => b.FrontQuad(new Vector3(0, hs * 0.3f, hs * 1.3f), 0.045f, 0.04f), detail: true);
                Eyes(rig, head, L, hs * 0.2f, hs * 0.56f, hs * 0.45f + 0.006f, 0.04f, 0.04f);
                break;
        }

        // Arms.
        float aw = L.armWidth;
        float hw = aw * (race is Race.Ogre or Race.Troll ? 1.5f : 1.25f);
        // The block is longer than the bone by 0.15 of the arm's width at each end, which covers
        // the gaps that open at shoulder and elbow when the joints bend.
        Action<MeshBuilder> upper = b => b.Block(new Vector3(0, -L.upperArm / 2, 0), new Vector3(aw, L.upperArm + aw * 0.3f, aw), openTop: true);
        Action<MeshBuilder> lower = b =>
        {
            if (race is Race.Ogre or Race.Troll)
            {
                b.Block(new Vector3(0, -L.forearm * 0.45f, 0), new Vector3(aw * 0.9f, L.forearm * 0.9f, aw * 0.9f), openTop: true);
                b.Blob(new Vector3(0, -L.forearm + hw * 0.2f, aw * 0.1f), new Vector3(hw * 0.55f, hw * 0.6f, hw * 0.55f), 5, 3);
            }
            else
            {
                // Forearm and hand as one block, thickening at the fist.
                b.matrix = Matrix4x4.CreateRotationY(MathF.PI / 4);
                // The tube starts below the wrist at the fist and its height brings the top
                // exactly to the elbow. Only the fist end is closed, since the other is buried in
                // the upper arm.
                b.Tube(new Vector3(0, -L.forearm - hw * 0.25f, aw * 0.05f), hw * 0.72f, aw * 0.66f, L.forearm + hw * 0.25f, 4, bottomCap: true);
                b.matrix = Matrix4x4.Identity;
            }
        };
        rig.Part(armL, "upperarm", L.skin, upper);
        rig.Part(armR, "upperarm", L.skin, upper);
        rig.Part(foreL, "forearm", L.skin, lower);
        rig.Part(foreR, "forearm", L.skin, lower);
        if (race == Race.Troll)
        {
            Action<MeshBuilder> claws = b =>
            {
                // Three claws per hand, at -1, 0 and 1 times the spacing. Each is a fin 0.05 wide
                // at the root whose tip points down and forward.
                for (int i = -1; i <= 1; i++)
                    b.Fin(new Vector3(i * hw * 0.32f - 0.025f, -L.forearm - hw * 0.2f, hw * 0.2f), new Vector3(i * hw * 0.32f + 0.025f, -L.forearm - hw * 0.2f, hw * 0.2f), new Vector3(i * hw * 0.36f, -L.forearm - hw * 0.75f, hw * 0.55f));
            };
            rig.Part(foreL, "claws", L.accent, claws, detail: true);
            rig.Part(foreR, "claws", L.accent, claws, detail: true);
        }

        // Ratkin tail: two pieces so it can swish.
        if (race == Race.Ratkin)
        {
            var tail = rig.AddJoint(Joint.Tail, hips, new Vector3(0, -0.04f, -0.11f), new Vector3(-38, 0, 0));
            // The first piece droops 38 degrees and the second turns back by 48, so the tail's end
            // rises by 10. This joint sits at 0.38 while the first piece is 0.4 long, an overlap
            // that hides the seam as the tail bends; both pieces have radius 0.022 there.
            var tail2 = rig.AddJoint(Joint.Tail2, tail, new Vector3(0, 0, -0.38f), new Vector3(48, 0, 0));
            rig.Part(tail, "tail", L.detail, b => b.Segment(Vector3.Zero, new Vector3(0, 0, -0.4f), 0.035f, 0.022f, 4, caps: false));
            rig.Part(tail2, "tail2", L.detail, b => b.Segment(Vector3.Zero, new Vector3(0, 0, -0.42f), 0.022f, 0.004f, 4, caps: false));
        }

        // Zones, anchors and mounts.
        float top = tH * 1.02f, bottom = -L.leg * 0.4f;
        var torsoZone = Rig.Child(RaceFigures.TorsoZoneName, torso, new Vector3(0, (top + bottom) / 2, 0));
        body.torsoZone = new HitZone(torsoZone, MathF.Max(L.torsoWidth, L.torsoDepth) * 0.5f, top - bottom);
        var headZone = Rig.Child(RaceFigures.HeadZoneName, head, new Vector3(0, hs * 0.48f, hs * 0.06f));
        // A height of 0 makes this zone a sphere. Its radius of 0.62 head sizes reaches somewhat
        // past the sides of the skull.
        body.headZone = new HitZone(headZone, hs * 0.62f, 0);
        body.bodyCenter = Rig.Child(RaceFigures.BodyCenterName, torso, new Vector3(0, tH * 0.45f, 0));
        body.mouth = Rig.Child("Mouth", head, new Vector3(0, hs * 0.3f, hs * 0.6f));
        body.headTop = Rig.Child("HeadTop", head, new Vector3(0, race == Race.Ratkin ? hs * 1.08f : race == Race.Troll ? hs * 0.9f : hs * 0.86f, 0));
        // The quarter turn about X points the mount's +Y along the forearm's +Z, at right angles
        // to the arm. The off-hand mount has the same position on the other arm but no turn, and
        // is a plain child object, not an animated joint.
        body.weaponMount = rig.AddJoint(Joint.WeaponMount, foreR, new Vector3(0, -L.forearm + hw * 0.25f, aw * 0.1f), new Vector3(90, 0, 0));
        body.offHandMount = Rig.Child("OffHandMount", foreL, new Vector3(0, -L.forearm + hw * 0.25f, aw * 0.1f));
        return body;
    }

    /// <summary>
    /// Adds both eyes as one part, mirrored at -x and x around the middle of the face, with y and z
    /// measured from the head joint. The quads face only forward and have no thickness, so z has to
    /// lie in front of the head's surface for them to show.
    /// </summary>
    private static void Eyes(Rig rig, Transform head, RaceLook L, float x, float y, float z, float w, float h)
    {
        rig.Part(head, "eyes", L.eyes, b =>
        {
            b.FrontQuad(new Vector3(-x, y, z), w, h);
            b.FrontQuad(new Vector3(x, y, z), w, h);
        }, detail: true);
    }
}
