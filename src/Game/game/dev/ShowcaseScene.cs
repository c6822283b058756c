using System.Numerics;
using Art;
using Engine;

/// <summary>
/// The showcase ("s_showcase"): the meadow battlefield with its barricade, the ranger on the platform
/// behind it and a dozen goblins and orcs walking towards it. Also the backdrop of the start screen.
/// </summary>
public static class ShowcaseScene
{
    public const string SceneId = "s_showcase";

    // Layout, in metres, along the battlefield's depth: the enemies walk from far z towards the barricade.
    public const float MarchStartZ = 44f;
    public const float MarchEndZ = 2.2f;
    // Behind the ranger and a little to his left, so he stands just right of the middle of the view,
    // between the start screen's panel and its welcome note.
    public static readonly Vector3 CameraOffset = new(-0.3f, 2.5f, -4.8f);
    public static readonly Vector3 CameraLook = new(-0.3f, 0.6f, 16f);
    /// <summary>
    /// Goblins and orcs on the march. With the ranger that makes twelve clip players: players take their
    /// posing turns (every second or third frame) in the order they were made, so a multiple of six here
    /// leaves the battles after the backdrop posing on the very frames they would without it.
    /// </summary>
    public const int Marchers = 11;

    /// <summary>Set by the panel's button: the figures stand still while true.</summary>
    public static bool Halted;

    private static readonly Action s_reset = () => Halted = false;

    // The first touch of the showcase registers its one flag with the game's reset.
    static ShowcaseScene() { GameStatics.Register(s_reset); }

    public static void Register() => Scenes.Register(SceneId, Build);

    public static void Build(Scene scene) => Build(scene, panel: true);

    private static void Build(Scene scene, bool panel)
    {
        Halted = false;
        var root = new GameObject(SceneId);
        var world = root.transform;
        BuildScenery(world);

        for (int i = 0; i < Marchers; i++)
        {
            bool orc = i % 12 is 2 or 5 or 7 or 9 or 11;
            float x = (PropKit.Hash(i, 1, 99) - 0.5f) * 9f;
            float z = MarchEndZ + 4f + (MarchStartZ - MarchEndZ - 4f) * (i + PropKit.Hash(i, 2, 99) * 0.8f) / Marchers;
            March(world, orc ? Race.Orc : Race.Goblin, new Vector3(x, 0, z), PropKit.Hash(i, 3, 99), orc ? 1.5f : 1.9f);
        }

        if (panel) ShowcasePanel.Build(world);
    }

    /// <summary>
    /// Everything but the enemies and the panel: the battlefield with a plank barricade, the ranger with
    /// a bow at rest on the platform, and a camera behind his shoulder.
    /// </summary>
    public static Camera BuildScenery(Transform world)
    {
        var field = BattlefieldBuilder.Build(world, new BattlefieldOptions { barricadeLevel = 1, seed = 3 });

        var ranger = RangerFigure.Build(world, field.rangerPosition);
        var bow = new GameObject("Bow", ranger.weaponAttachment).transform;
        Bows.Build(bow);

        var camGo = new GameObject("Main Camera", world) { tag = Camera.MainCameraTag };
        camGo.transform.position = field.rangerPosition + CameraOffset;
        camGo.transform.LookAt(new Vector3(field.rangerPosition.X + CameraLook.X, CameraLook.Y, CameraLook.Z));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = field.cameraFieldOfView;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 260f;
        return cam;
    }

    /// <summary>A figure of the race walking towards the barricade from a point, at a phase of its stride.</summary>
    public static RaceFigure March(Transform world, Race race, Vector3 position, float phase, float speed)
    {
        var figure = RaceFigures.Create(race, position, MathUtil.Euler(0, 180f, 0), FigureOptions.Melee, world);
        figure.animation.Play(FigureClips.Walk);
        var walk = figure.walkState!;
        walk.time = phase * walk.length;
        // On the figure's root: the clips pose the model under it.
        var march = figure.transform.parent!.gameObject.AddComponent<ShowcaseMarch>();
        march.speed = speed;
        march.stride = figure.animation;
        return figure;
    }
}

/// <summary>Walks a showcase figure straight towards the barricade and sends it back to the far end.</summary>
public sealed class ShowcaseMarch : Component
{
    public float speed = 1.6f;
    /// <summary>The walking figure's clip player: a halted figure holds its stride.</summary>
    public Animation? stride;

    protected override void Update()
    {
        if (stride != null && stride.enabled == ShowcaseScene.Halted) stride.enabled = !ShowcaseScene.Halted;
        if (ShowcaseScene.Halted) return;
        var p = transform.position;
        p.Z -= speed * Time.deltaTime;
        if (p.Z < ShowcaseScene.MarchEndZ) p.Z = ShowcaseScene.MarchStartZ + p.Z - ShowcaseScene.MarchEndZ;
        transform.position = p;
    }
}
