/*
 * Adds the dress of a boss to an already built figure as extra coloured parts on the rig's joints.
 * A four-legged look gets a gold collar whatever the ornament; then one branch adds a crown, a
 * banner or, for any other ornament value, horns. Two-legged sizes grow with the look's head or
 * torso, while four-legged ones mostly use fixed numbers.
 */
using System.Numerics;
using Engine;

namespace Art;

/// <summary>Boss dress: a crown or horns, and gold trim (the belt, a wolf's collar).</summary>
internal static class Ornaments
{
    public static readonly Color Gold = Color.Hex("#E8B923");
    public static readonly Color Horn = Color.Hex("#E9DFC4");
    public static readonly Color BannerCloth = Color.Hex("#9E1B1B");

    public static void Build(Rig rig, RaceLook L, BossOrnament ornament, BuiltBody body)
    {
        float hs = L.headSize;
        var head = rig[Joint.Head];
        if (L.fourLegged)
        {
            var torso = rig[Joint.Torso];
            rig.Part(torso, "boss.collar", Gold, b =>
            {
                // The tilt of one radian must come before the translation: in the other order the
                // ring would also swing around the torso's origin.
                b.matrix = Matrix4x4.CreateRotationX(-1.0f) * Matrix4x4.CreateTranslation(0, L.torsoHeight * 0.28f, L.bodyLength * 0.45f);
                b.Frustum(Vector3.Zero, 0.19f, 0.19f, 0.06f, 7);
            });
        }
        if (ornament == BossOrnament.Crown)
        {
            float r = (L.fourLegged ? 0.1f : hs * 0.4f), h = r * 0.45f;
            rig.Part(body.headTop, "boss.crown", Gold, b =>
            {
                // The wall starts 0.4h below the head top and ends at 0.6h, where the five spikes
                // begin. With r = 0.2, h is 0.09 and the spikes start at 0.054.
                b.Frustum(new Vector3(0, -h * 0.4f, 0), r, r * 1.08f, h, 7);
                for (int i = 0; i < 5; i++)
                {
                    float a = MathF.Tau * i / 5;
                    var p = new Vector3(MathF.Sin(a) * r, h * 0.6f, MathF.Cos(a) * r);
                    b.Segment(p, p + new Vector3(0, h * 1.2f, 0), r * 0.22f, 0f, 4, caps: false);
                }
            });
        }
        else if (ornament == BossOrnament.Banner)
        {
            // A war banner on a pole strapped to the back, with a gold finial: reads from far down the field.
            var torso = rig[Joint.Torso];
            // Sideways sizes are multiplied by th / 0.5, so the literals hold for a torso 0.5
            // high; at 0.3 they shrink to 60 %.
            float th = L.fourLegged ? 0.3f : L.torsoHeight;
            float back = L.fourLegged ? -L.bodyLength * 0.3f : -0.16f * th / 0.5f;
            float h = th * 2.4f;
            rig.Part(torso, "boss.bannerpole", Color.Hex("#5A3A1E"), b =>
                b.Segment(new Vector3(0, th * 0.2f, back), new Vector3(0, th * 0.2f + h, back), 0.025f, 0.02f, 5));
            rig.Part(torso, "boss.bannercloth", BannerCloth, b =>
                b.Box(new Vector3(0.16f * th / 0.5f, th * 0.2f + h * 0.72f, back), new Vector3(0.3f * th / 0.5f, h * 0.4f, 0.02f)));
            rig.Part(torso, "boss.bannerfinial", Gold, b =>
            {
                b.Frustum(new Vector3(0, th * 0.2f + h, back), 0.05f, 0f, 0.14f, 5);
                b.Box(new Vector3(0.16f * th / 0.5f, th * 0.2f + h * 0.93f, back), new Vector3(0.34f * th / 0.5f, 0.03f, 0.03f));
            });
        }
        else
        {
            float s = L.fourLegged ? 0.24f : hs;
            var basePos = L.fourLegged ? new Vector3(0.07f, 0.12f, 0.0f) : new Vector3(hs * 0.4f, hs * 0.74f, 0);
            rig.Part(head, "boss.horns", Horn, b =>
            {
                for (int side = -1; side <= 1; side += 2)
                {
                    // Multiplying X by side mirrors the horn, so one set of offsets serves both.
                    var p0 = new Vector3(basePos.X * side, basePos.Y, basePos.Z);
                    var p1 = p0 + new Vector3(side * s * 0.38f, s * 0.3f, -s * 0.05f);
                    var p2 = p1 + new Vector3(side * s * 0.12f, s * 0.42f, -s * 0.2f);
                    b.Segment(p0, p1, s * 0.13f, s * 0.09f, 5, caps: false);
                    b.Segment(p1, p2, s * 0.09f, 0f, 5, caps: false);
                }
            });
            rig.Part(head, "boss.hornrings", Gold, b =>
            {
                for (int side = -1; side <= 1; side += 2)
                {
                    var p0 = new Vector3(basePos.X * side, basePos.Y, basePos.Z);
                    var p1 = p0 + new Vector3(side * s * 0.38f, s * 0.3f, -s * 0.05f);
                    // Needs the same p0 and p1 as the horns above. The horn is 0.124s thick in
                    // radius at 15 % and 0.114s at 40 %, so 0.145s and 0.125s keep the ring
                    // outside it.
                    b.Segment(Vector3.Lerp(p0, p1, 0.15f), Vector3.Lerp(p0, p1, 0.4f), s * 0.145f, s * 0.125f, 5);
                }
            });
        }
    }
}
