/*
 * Assembles the wolf figure: a tree of joints, the coloured shapes on them, and the hit zones and
 * anchor points returned in a BuiltBody. Build hangs the torso from the rig's Model joint and the
 * head, legs and tail from the torso, so moving the torso carries them along. The shapes are
 * queued with Rig.Part and become meshes when Rig.Finish runs later.
 */
using System.Numerics;
using Engine;

namespace Art;

/// <summary>
/// Wolves: a low barrel body on four legs, a head with pointed ears and a jaw that opens for the
/// bite, a bushy tail; grey with a darker saddle and a light belly.
/// </summary>
internal static class WolfBody
{
    public static BuiltBody Build(Rig rig, RaceLook L)
    {
        var body = new BuiltBody();
        // Throws if the Model joint has not been added to the rig beforehand.
        var model = rig[Joint.Model];
        float tH = L.torsoHeight, len = L.bodyLength;

        var torso = rig.AddJoint(Joint.Torso, model, new Vector3(0, L.leg + tH * 0.5f, 0));
        var head = rig.AddJoint(Joint.Head, torso, new Vector3(0, tH * 0.4f, len * 0.5f), new Vector3(12, 0, 0));
        var jaw = rig.AddJoint(Joint.Jaw, head, new Vector3(0, -0.045f, 0.12f));
        // Hip heights, measured from the torso's centre. The leg lengths further down are worked
        // out from them, and WolfClips.LegLength depends on the front one, so change them
        // together.
        float frontY = -tH * 0.33f, backY = -tH * 0.28f;
        var legFL = rig.AddJoint(Joint.LegFL, torso, new Vector3(-L.hipWidth / 2, frontY, len * 0.32f));
        var legFR = rig.AddJoint(Joint.LegFR, torso, new Vector3(L.hipWidth / 2, frontY, len * 0.32f));
        var legBL = rig.AddJoint(Joint.LegBL, torso, new Vector3(-L.hipWidth / 2, backY, -len * 0.36f));
        var legBR = rig.AddJoint(Joint.LegBR, torso, new Vector3(L.hipWidth / 2, backY, -len * 0.36f));
        var tail = rig.AddJoint(Joint.Tail, torso, new Vector3(0, tH * 0.3f, -len * 0.47f), new Vector3(-32, 0, 0));

        rig.Part(torso, "torso", L.skin, b =>
        {
            // The chest spans -0.05 to 0.45 of the length and the hindquarters -0.47 to -0.01, so
            // they overlap without a gap.
            b.Block(new Vector3(0, 0.01f, len * 0.2f), new Vector3(0.32f, tH * 1.05f, len * 0.5f));
            b.Block(new Vector3(0, 0.03f, -len * 0.24f), new Vector3(0.26f, tH * 0.82f, len * 0.46f));
            b.BoxAt(new Vector3(0, tH * 0.3f, len * 0.42f), new Vector3(0.34f, 0.3f, 0.2f), new Vector3(-32, 0, 0));
        });
        rig.Part(torso, "saddle", L.cloth, b =>
        {
            b.Block(new Vector3(0, tH * 0.52f, len * 0.05f), new Vector3(0.2f, 0.05f, len * 0.8f));
        }, detail: true);
        rig.Part(torso, "belly", L.detail, b =>
        {
            b.Hood(new Vector3(0, -tH * 0.47f, len * 0.05f), new Vector3(0.25f, 0.07f, len * 0.72f));
            // Sits just ahead of the chest's front face at 0.45 of the length, so the two surfaces
            // do not flicker through each other.
            b.FrontQuad(new Vector3(0, -tH * 0.1f, len * 0.455f), 0.2f, tH * 0.55f);
        }, detail: true);

        rig.Part(head, "head", L.skin, b =>
        {
            b.Block(new Vector3(0, 0.04f, 0.04f), new Vector3(0.22f, 0.2f, 0.22f));
            b.Block(new Vector3(0, 0.0f, 0.2f), new Vector3(0.12f, 0.09f, 0.2f));
            b.Fin(new Vector3(-0.11f, 0.12f, 0.02f), new Vector3(-0.03f, 0.13f, 0.03f), new Vector3(-0.09f, 0.28f, -0.02f));
            // As with the other ear, the base runs from smaller to larger x, which keeps both
            // triangles wound the same way.
            b.Fin(new Vector3(0.03f, 0.13f, 0.03f), new Vector3(0.11f, 0.12f, 0.02f), new Vector3(0.09f, 0.28f, -0.02f));
        });
        rig.Part(head, "nose", L.metal, b => b.FrontQuad(new Vector3(0, 0.015f, 0.302f), 0.06f, 0.05f), detail: true);
        rig.Part(head, "eyes", L.eyes, b =>
        {
            b.FrontQuad(new Vector3(-0.065f, 0.08f, 0.156f), 0.05f, 0.035f);
            b.FrontQuad(new Vector3(0.065f, 0.08f, 0.156f), 0.05f, 0.035f);
        }, detail: true);
        rig.Part(jaw, "jaw", L.detail, b => b.Block(new Vector3(0, -0.015f, 0.09f), new Vector3(0.1f, 0.035f, 0.19f)));
        rig.Part(jaw, "teeth", L.accent, b =>
        {
            b.Fin(new Vector3(-0.048f, 0f, 0.18f), new Vector3(-0.024f, 0f, 0.18f), new Vector3(-0.035f, 0.045f, 0.182f));
            b.Fin(new Vector3(0.024f, 0f, 0.18f), new Vector3(0.048f, 0f, 0.18f), new Vector3(0.035f, 0.045f, 0.182f));
        }, detail: true);

        // Works out as leg + 0.17 of the torso height: 0.4 and 0.3 give 0.451. The leg block ends
        // at -frontLen, which puts the foot at y = 0 of the model.
        float frontLen = L.leg + tH * 0.5f + frontY;
        float backLen = L.leg + tH * 0.5f + backY;
        Action<MeshBuilder> front = b =>
        {
            b.Block(new Vector3(0, -frontLen * 0.5f + 0.01f, 0.01f), new Vector3(0.08f, frontLen + 0.02f, 0.1f), openTop: true);
        };
        Action<MeshBuilder> back = b =>
        {
            // The thigh ends at 0.425 of the leg and the shank begins at 0.36, so the overlap
            // hides the shank's open top.
            b.Block(new Vector3(0, -backLen * 0.2f, 0.01f), new Vector3(0.11f, backLen * 0.45f, 0.17f), openTop: true);
            b.Block(new Vector3(0, -backLen * 0.68f, -0.02f), new Vector3(0.075f, backLen * 0.64f, 0.1f), openTop: true);
        };
        // Left and right legs pass the same name and colour, so they share one cached mesh; the
        // shape must not depend on the side.
        rig.Part(legFL, "leg_front", L.skin, front);
        rig.Part(legFR, "leg_front", L.skin, front);
        rig.Part(legBL, "leg_back", L.skin, back);
        rig.Part(legBR, "leg_back", L.skin, back);
        rig.Part(tail, "tail", L.skin, b => b.Segment(Vector3.Zero, new Vector3(0, 0, -0.5f), 0.065f, 0.025f, 4, caps: false));

        var torsoZone = Rig.Child(RaceFigures.TorsoZoneName, torso, new Vector3(0, 0, 0.02f));
        body.torsoZone = new HitZone(torsoZone, 0.2f, len + 0.1f, direction: 2);
        var headZone = Rig.Child(RaceFigures.HeadZoneName, head, new Vector3(0, 0.03f, 0.1f));
        body.headZone = new HitZone(headZone, 0.16f, 0);
        body.bodyCenter = Rig.Child(RaceFigures.BodyCenterName, torso, Vector3.Zero);
        // Hangs from the head rather than the jaw, so it stays put when the jaw opens.
        body.mouth = Rig.Child("Mouth", head, new Vector3(0, -0.02f, 0.32f));
        body.headTop = Rig.Child("HeadTop", head, new Vector3(0, 0.14f, 0.04f));
        return body;
    }
}
