using System.Numerics;
using Engine;

/// <summary>
/// Pose functions over a rig's standard part names ("Hips", "Torso", "Head", "ArmL", "ArmR", "LegL",
/// "LegR"; four-legged kinds use "LegFL", "LegFR", "LegBL", "LegBR"; "Tail" wags). Parts a kind lacks
/// are skipped. A phase of 0..1 is one full cycle.
/// </summary>
public static class FigurePoses
{
    /// <summary>Part indices of a rig, looked up once per rig.</summary>
    public sealed class Joints
    {
        public int Hips = -1, Torso = -1, Head = -1, ArmL = -1, ArmR = -1, LegL = -1, LegR = -1;
        public int LegFL = -1, LegFR = -1, LegBL = -1, LegBR = -1, Tail = -1;

        public static Joints Of(FigureDesign design) => new()
        {
            Hips = FigureKit.IndexOf(design, "Hips"), Torso = FigureKit.IndexOf(design, "Torso"), Head = FigureKit.IndexOf(design, "Head"),
            ArmL = FigureKit.IndexOf(design, "ArmL"), ArmR = FigureKit.IndexOf(design, "ArmR"),
            LegL = FigureKit.IndexOf(design, "LegL"), LegR = FigureKit.IndexOf(design, "LegR"),
            LegFL = FigureKit.IndexOf(design, "LegFL"), LegFR = FigureKit.IndexOf(design, "LegFR"),
            LegBL = FigureKit.IndexOf(design, "LegBL"), LegBR = FigureKit.IndexOf(design, "LegBR"),
            Tail = FigureKit.IndexOf(design, "Tail"),
        };
    }

    /// <summary>
    /// The walk cycle at a phase, blended by <paramref name="weight"/> (0 = standing, 1 = full stride),
    /// so starting and stopping ease in and out.
    /// </summary>
    public static void Walk(FigureRig rig, Joints j, float phase, float weight)
    {
        var design = rig.design;
        var g = design.Gait;
        float a = phase * MathF.Tau;
        float s = MathF.Sin(a), c = MathF.Cos(a);
        float leg = g.LegSwing * weight, arm = g.ArmSwing * weight;

        // Positive pitch swings a hanging limb backwards; the left leg leads with the right arm.
        Turn(rig, j.LegL, -s * leg, 0, 0);
        Turn(rig, j.LegR, s * leg, 0, 0);
        Turn(rig, j.ArmL, s * arm, 0, -3f);
        Turn(rig, j.ArmR, -s * arm, 0, 3f);
        Turn(rig, j.LegFL, -s * leg, 0, 0);
        Turn(rig, j.LegBR, -s * leg, 0, 0);
        Turn(rig, j.LegFR, s * leg, 0, 0);
        Turn(rig, j.LegBL, s * leg, 0, 0);
        Turn(rig, j.Tail, 0, MathF.Sin(a * 2f) * 18f * weight, 0);

        // Two bobs per cycle: the body is highest as the legs pass each other.
        if (j.Hips >= 0)
        {
            var hips = rig.GetPart(j.Hips);
            float bob = MathF.Abs(c) * g.Bob * weight;
            hips.SetLocalPositionAndRotation(design.Parts[j.Hips].Pivot + new Vector3(0, bob, 0), MathUtil.Euler(0, s * 4f * weight, 0));
        }
        Turn(rig, j.Torso, g.Lean + 3f * weight, -s * 5f * weight, c * g.Sway * weight);
        Turn(rig, j.Head, -g.Lean * 0.6f, s * 4f * weight, -c * g.Sway * 0.5f * weight);
    }

    private static void Turn(FigureRig rig, int index, float x, float y, float z)
    {
        if (index < 0) return;
        rig.GetPart(index).localRotation = MathUtil.Euler(x, y, z);
    }
}
