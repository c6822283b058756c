using System.Numerics;
using Engine;

/// <summary>
/// The showcase battlefield ("s_showcase"): a meadow with an earth path, trees and rocks at the sides,
/// a plank barricade across the near edge and a dozen goblins and orcs walking towards it.
/// </summary>
public static class ShowcaseScene
{
    public const string SceneId = "s_showcase";

    // Layout, in metres. The barricade stands at z = 0; the enemies come from larger z.
    public const float BarricadeZ = 0f;
    public const float BarricadeHalfWidth = 9f;
    public const float MarchStartZ = 48f;
    public const float MarchEndZ = 2.2f;
    public static readonly Vector3 CameraPosition = new(0, 6.4f, -7.5f);
    public static readonly Vector3 CameraTarget = new(0, 0.8f, 16f);
    public const int Goblins = 7, Orcs = 5;

    /// <summary>Set by the panel's button: the figures stand still while true.</summary>
    public static bool Halted;

    private static readonly Action s_reset = () => Halted = false;

    // The first touch of the showcase registers its one flag with the game's reset.
    static ShowcaseScene() { GameStatics.Register(s_reset); }

    public static void Register() => Scenes.Register(SceneId, Build);

    public static void Build(Scene scene) => Build(scene, panel: true);

    /// <summary>The meadow behind the game's start screen: the march without the demonstration panel.</summary>
    public static void BuildBackdrop(Scene scene) => Build(scene, panel: false);

    private static void Build(Scene scene, bool panel)
    {
        Halted = false;
        var root = new GameObject(SceneId);
        var world = root.transform;
        BuildScenery(world);

        for (int i = 0; i < Goblins + Orcs; i++)
        {
            bool orc = i % 12 is 2 or 5 or 7 or 9 or 11;
            var design = orc ? SampleFigures.Orc : SampleFigures.Goblin;
            float x = (PropKit.Hash(i, 1, 99) - 0.5f) * 9f;
            float z = MarchEndZ + 4f + (MarchStartZ - MarchEndZ - 4f) * (i + PropKit.Hash(i, 2, 99) * 0.8f) / (Goblins + Orcs);
            var rig = FigureKit.Build(design, world, new Vector3(x, 0, z), 180f);
            var walk = rig.gameObject.AddComponent<FigureWalk>();
            walk.phaseOffset = PropKit.Hash(i, 3, 99);
            var march = rig.gameObject.AddComponent<ShowcaseMarch>();
            march.speed = orc ? 1.5f : 1.9f;
        }

        if (panel) ShowcasePanel.Build(world);
    }

    /// <summary>Everything but the figures and the panel: camera, sun, ground, barricade, trees and rocks.</summary>
    public static Camera BuildScenery(Transform world)
    {
        RenderSettings.ResetToDefaults();

        var camGo = new GameObject("Main Camera", world) { tag = Camera.MainCameraTag };
        camGo.transform.position = CameraPosition;
        camGo.transform.LookAt(CameraTarget);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 260f;

        var sun = new GameObject("Sun", world);
        sun.transform.rotation = MathUtil.LookRotation(RenderSettings.defaultSunDirection, Vector3.UnitY);
        sun.AddComponent<Light>();

        var ground = new GameObject("Ground", world).AddComponent<MeshRenderer>();
        ground.mesh = PropKit.Ground(halfWidth: 60f, zNear: -14f, zFar: 190f, cell: 3.4f, pathNear: 6f, pathFar: 20f, flatHalfWidth: 13f);

        PropKit.Barricade(world, BarricadeZ, BarricadeHalfWidth);
        PlaceProps(world);
        return cam;
    }

    private static void PlaceProps(Transform world)
    {
        var props = new GameObject("Props", world).transform;
        // Trees at both sides, thicker further out, never on the field itself.
        for (int i = 0; i < 70; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (15f + PropKit.Hash(i, 10, 5) * 34f);
            float z = -6f + PropKit.Hash(i, 11, 5) * 150f;
            if (MathF.Abs(x) < 19f && z < 6f) continue; // keep the view past the barricade open
            bool pine = PropKit.Hash(i, 12, 5) < 0.55f;
            float s = 0.8f + PropKit.Hash(i, 13, 5) * 0.6f;
            var tint = Color.Lerp(Color.White, Color.Hex("#D8E0C0"), PropKit.Hash(i, 14, 5));
            PropKit.Place(pine ? PropKit.Pine : PropKit.RoundTree, pine ? "Pine" : "Tree", props,
                new Vector3(x, 0, z), PropKit.Hash(i, 15, 5) * 360f, s, tint, shadow: true);
        }
        for (int i = 0; i < 18; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (10.5f + PropKit.Hash(i, 20, 5) * 10f);
            float z = 3f + PropKit.Hash(i, 21, 5) * 70f;
            PropKit.Place(PropKit.Bush, "Bush", props, new Vector3(x, 0, z), PropKit.Hash(i, 22, 5) * 360f, 0.8f + PropKit.Hash(i, 23, 5) * 0.8f, shadow: true);
        }
        var rocks = PropKit.Rocks;
        for (int i = 0; i < 26; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (9.5f + PropKit.Hash(i, 30, 5) * 22f);
            float z = 2f + PropKit.Hash(i, 31, 5) * 90f;
            float s = 0.35f + PropKit.Hash(i, 32, 5) * (MathF.Abs(x) > 16 ? 1.4f : 0.5f);
            PropKit.Place(rocks[i % rocks.Count], "Rock", props, new Vector3(x, 0, z), PropKit.Hash(i, 33, 5) * 360f, s, shadow: true);
        }
    }
}

/// <summary>Walks a showcase figure straight towards the barricade and sends it back to the far end.</summary>
public sealed class ShowcaseMarch : Component
{
    public float speed = 1.6f;

    protected override void Update()
    {
        if (ShowcaseScene.Halted) return;
        var p = transform.position;
        p.Z -= speed * Time.deltaTime;
        if (p.Z < ShowcaseScene.MarchEndZ) p.Z = ShowcaseScene.MarchStartZ + p.Z - ShowcaseScene.MarchEndZ;
        transform.position = p;
    }
}
