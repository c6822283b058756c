/*
 * Builds a scene for looking at the game's figures and props, steered by environment variables
 * that are read while it is built. Register ties the builder to the scene's id; Build then lays
 * out the battlefield, sets up one camera and fills a row. Place stands a single figure and either
 * plays or freezes it, PropsRow arranges the ranger with weapons, projectiles and coins, and the
 * crowd is built in place. After that the small components at the end take over, moving objects
 * each frame and answering clip events.
 */
using System.Numerics;
using Engine;

namespace Art;

/// <summary>
/// The art preview ("s_art_preview"): the battlefield with one figure of each race in a row, all
/// playing one clip. Environment variables pick what it shows (it is a look-at tool, not game):
/// ART_PREVIEW_CLIP (a clip name, default "walk"), ART_PREVIEW_TIME (seconds) or ART_PREVIEW_PHASE (0..1 of
/// the clip): hold every figure at that point instead of playing, ART_PREVIEW_ROW ("races", "variants", "bosses",
/// "props"), ART_PREVIEW_VIEW ("battle" for the gameplay camera, else a close view).
/// </summary>
public static class ArtPreviewScene
{
    public const string SceneId = "s_art_preview";

    public static void Register() => Scenes.Register(SceneId, Build);

    public static void Build(Scene scene)
    {
        string clip = Environment.GetEnvironmentVariable("ART_PREVIEW_CLIP") ?? FigureClips.Walk;
        string row = Environment.GetEnvironmentVariable("ART_PREVIEW_ROW") ?? "races";
        string view = Environment.GetEnvironmentVariable("ART_PREVIEW_VIEW") ?? "close";
        // Null means "play", which is different from 0, which freezes the figures at the clip's
        // start. The invariant culture makes "0.5" parse alike under any system locale.
        float? hold = float.TryParse(Environment.GetEnvironmentVariable("ART_PREVIEW_TIME"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var h) ? h : null;

        var root = new GameObject(SceneId);
        var field = BattlefieldBuilder.Build(root.transform, new BattlefieldOptions { barricadeLevel = 1 });

        var camGo = new GameObject("Main Camera", root.transform) { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        // The order of these tests matters: "battle" wins over ART_PREVIEW_FOCUS, and a readable
        // focus value wins over the "ranger" and "rangerfront" views.
        if (view == "battle")
        {
            camGo.transform.position = field.cameraPosition;
            camGo.transform.LookAt(field.cameraTarget);
            cam.fieldOfView = field.cameraFieldOfView;
        }
        else if (float.TryParse(Environment.GetEnvironmentVariable("ART_PREVIEW_FOCUS"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var fx))
        {
            // A close look at the figure standing at x = fx, from the front and a little to the side.
            float dist = float.TryParse(Environment.GetEnvironmentVariable("ART_PREVIEW_DIST"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : 3.2f;
            float yaw = float.TryParse(Environment.GetEnvironmentVariable("ART_PREVIEW_YAW"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var y) ? y : 20f;
            // The aim point rises with the distance, so at 3.2 the camera looks at height 0.896.
            // Its depth is fixed at 8.5, the default depth of the row, and doesn't follow
            // ART_PREVIEW_Z.
            var target = new Vector3(fx, dist * 0.28f, 8.5f);
            // The offset starts on the side the figures face, swings around the vertical axis by
            // the yaw and is then lifted by a quarter of the distance. At distance 3.2 the camera
            // ends at height 0.896 + 0.8 = 1.696.
            var offset = Vector3.Transform(new Vector3(0, 0, -dist), MathUtil.Euler(0, yaw, 0));
            camGo.transform.position = target + offset + new Vector3(0, dist * 0.25f, 0);
            camGo.transform.LookAt(target);
            cam.fieldOfView = 40f;
        }
        else if (view == "ranger")
        {
            // Over the ranger's shoulder, close.
            camGo.transform.position = field.rangerPosition + new Vector3(1.3f, 2.1f, -2.4f);
            camGo.transform.LookAt(field.rangerPosition + new Vector3(0, 1.3f, 1.5f));
            cam.fieldOfView = 45f;
        }
        else if (view == "rangerfront")
        {
            camGo.transform.position = field.rangerPosition + new Vector3(-1.2f, 1.9f, 3.2f);
            camGo.transform.LookAt(field.rangerPosition + new Vector3(0, 1.2f, 0));
            cam.fieldOfView = 45f;
        }
        else
        {
            camGo.transform.position = new Vector3(0, 2.9f, -1.2f);
            camGo.transform.LookAt(new Vector3(0, 1.1f, 8.5f));
            cam.fieldOfView = 50f;
        }
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 300f;

        var line = new GameObject("Line", root.transform).transform;
        switch (row)
        {
            case "variants":
                Place(line, Race.Goblin, FigureOptions.Ranged(WeaponKind.Bow), -5.2f, clip, hold);
                Place(line, Race.Goblin, FigureOptions.Support, -3.4f, clip, hold);
                Place(line, Race.Orc, FigureOptions.Ranged(WeaponKind.Spear), -1.4f, clip, hold);
                Place(line, Race.Ratkin, FigureOptions.Ranged(WeaponKind.Sling), 0.6f, clip, hold);
                Place(line, Race.Orc, FigureOptions.Support, 2.4f, clip, hold);
                Place(line, Race.Troll, FigureOptions.Ranged(WeaponKind.Spear), 4.8f, clip, hold);
                break;
            case "bosses":
                Place(line, Race.Goblin, FigureOptions.Boss(BossOrnament.Crown, 1.8f), -5f, clip, hold);
                Place(line, Race.Orc, FigureOptions.Boss(BossOrnament.Horns), -2f, clip, hold);
                Place(line, Race.Wolf, FigureOptions.Boss(BossOrnament.Crown), 1f, clip, hold);
                Place(line, Race.Ratkin, FigureOptions.Boss(BossOrnament.Horns, 1.8f), 3.6f, clip, hold);
                break;
            case "crowd":
            {
                // Zero or a negative count leaves the field empty; text that is not a whole number
                // gives 200.
                int n = int.TryParse(Environment.GetEnvironmentVariable("ART_PREVIEW_COUNT"), out var cn) ? cn : 200;
                var kinds = Enum.GetValues<Race>();
                for (int i = 0; i < n; i++)
                {
                    // The remainder cycles through the races, so their numbers differ by at most
                    // one.
                    var race = kinds[i % kinds.Length];
                    // A hash from 0 to 1 becomes -1 to 1 and then 90% of the lane's half width:
                    // 0.75 gives 0.45 of it. The width is taken at depth 20 for the whole crowd,
                    // whatever a figure's own depth. The second hash argument differs for x, depth
                    // and clip time, so the three don't follow one another.
                    float x = (PropKit.Hash(i, 1, 5) - 0.5f) * 2f * field.LaneHalfWidthAt(20f) * 0.9f;
                    float zmin = float.TryParse(Environment.GetEnvironmentVariable("ART_PREVIEW_ZMIN"), System.Globalization.NumberStyles.Float,
                        System.Globalization.CultureInfo.InvariantCulture, out var zm) ? zm : field.targetLineZ + 2f;
                    // Spreads the crowd between zmin and the spawn depth: a hash of 0 stands at
                    // zmin, 1 at the spawn centre.
                    float z = zmin + PropKit.Hash(i, 2, 5) * (field.spawnCenter.Z - zmin);
                    var look = RaceLook.Of(race);
                    var go = new GameObject(race.ToString(), line);
                    go.transform.SetPositionAndRotation(new Vector3(x, 0, z), MathUtil.Euler(0, 180, 0));
                    go.AddComponent<PreviewEventSink>();
                    // The figure and its PreviewMarch below get the same speed, so the walk and
                    // the ground covered stay matched. The chosen clip and hold time are not used
                    // here; the crowd walks.
                    var fig = RaceFigures.Build(go.transform, race, new FigureOptions { moveSpeed = look.suggestedSpeed });
                    fig.animation.Play(FigureClips.Walk);
                    // Starts each walk at a different time, up to 2 seconds in, so the crowd
                    // doesn't step in unison.
                    fig.walkState!.time = PropKit.Hash(i, 3, 5) * 2f;
                    var march = go.AddComponent<PreviewMarch>();
                    march.speed = look.suggestedSpeed;
                    march.from = field.spawnCenter.Z;
                    // This lies half a unit below the default zmin, so figures have some way to
                    // walk before starting over. With a smaller ART_PREVIEW_ZMIN, a figure placed
                    // below this line jumps to the far side on its first update.
                    march.to = field.targetLineZ + 1.5f;
                }
                break;
            }
            case "props":
                // Only the phase is passed on, so ART_PREVIEW_TIME has no effect on this row.
                PropsRow(line, field, clip, float.TryParse(Environment.GetEnvironmentVariable("ART_PREVIEW_PHASE"), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var pp) ? pp : null);
                break;
            // Takes "races" and also any row name not matched above.
            default:
                float[] xs = { -5.4f, -3.3f, -1.0f, 1.6f, 4.0f, 5.8f };
                var races = new[] { Race.Goblin, Race.Orc, Race.Ogre, Race.Troll, Race.Wolf, Race.Ratkin };
                for (int i = 0; i < races.Length; i++) Place(line, races[i], default, xs[i], clip, hold);
                break;
        }
    }

    private static void Place(Transform parent, Race race, FigureOptions options, float x, string clip, float? hold)
    {
        var look = RaceLook.Of(race);
        var go = new GameObject(race.ToString(), parent);
        float z = float.TryParse(Environment.GetEnvironmentVariable("ART_PREVIEW_Z"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var zz) ? zz : 8.5f;
        // The row widens by 3% for each unit of depth beyond 8.5: at depth 18.5 the factor is 1.3,
        // and x = -5 becomes -6.5. The half turn makes the figures face the camera side.
        go.transform.SetPositionAndRotation(new Vector3(x * (1 + (z - 8.5f) * 0.03f), 0, z), MathUtil.Euler(0, 180, 0));
        go.AddComponent<PreviewEventSink>();
        var fig = RaceFigures.Build(go.transform, race, options);
        fig.animation.playAutomatically = false;
        float? phase = float.TryParse(Environment.GetEnvironmentVariable("ART_PREVIEW_PHASE"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var ph) ? ph : null;
        if (hold.HasValue || phase.HasValue)
        {
            fig.animation.Stop();
            var c = fig.clips.Get(clip);
            // The phase wins over the time when both are set: 0.5 of a 1.2 second clip poses at
            // 0.6. Without such a clip there is no length to scale, so the time, or 0, is used.
            fig.Pose(clip, phase.HasValue && c != null ? phase.Value * c.length : hold ?? 0);
            return;
        }
        fig.animation.Play(clip);
        var state = fig.animation[clip];
        if (state != null && state.clip.wrapMode != WrapMode.Loop) state.wrapMode = WrapMode.Loop; // show actions over and over
        _ = look;
    }

    private static void PropsRow(Transform parent, Battlefield field, string clip, float? phase)
    {
        // The ranger on the platform with a bow, shooting (or held at a phase of a clip).
        var ranger = RangerFigure.Build(parent, field.rangerPosition, 0f);
        ranger.transform.parent!.gameObject.AddComponent<PreviewEventSink>();
        var bowRoot = new GameObject("Bow", ranger.weaponAttachment);
        Bows.Build(bowRoot.transform, BowStyle.Recurve);
        // The ranger has its own clips, so a name it lacks falls back to a shot. The
        // null-forgiving uses of c below depend on this choice.
        string c = ranger.clips.Get(clip) != null ? clip : RangerFigure.ClipShoot1;
        if (phase.HasValue)
        {
            ranger.animation.Stop();
            // The phase is not limited, so a value above 1 asks for a time past the clip's end.
            ranger.Pose(c, phase.Value * ranger.clips.Get(c)!.length);
        }
        else
        {
            ranger.animation.Play(c);
            ranger.animation[c]!.wrapMode = WrapMode.Loop;
        }
        // The idle arrow on the string.
        var idleArrow = new GameObject("IdleArrow", ranger.projectileAttachment);
        Projectiles.BuildArrow(idleArrow.transform);

        // Things that fly and drop, laid out on the field in front.
        var flying = new GameObject("Arrow in flight", parent);
        flying.transform.SetPositionAndRotation(new Vector3(-0.5f, 1.6f, 7f), MathUtil.Euler(-4, 8, 0));
        Projectiles.BuildArrow(flying.transform);
        // Turning the forward speed by the arrow's own rotation makes it fly the way it points;
        // change both together.
        flying.AddComponent<PreviewFlight>().velocity = Vector3.Transform(new Vector3(0, 0, 14f), flying.transform.rotation);
        var rock = new GameObject("Rock", parent);
        rock.transform.position = new Vector3(1.5f, 1.2f, 9f);
        Projectiles.BuildRock(rock.transform);
        var spear = new GameObject("Spear", parent);
        spear.transform.SetPositionAndRotation(new Vector3(2.8f, 1.4f, 9f), MathUtil.Euler(20, 200, 0));
        Projectiles.BuildSpear(spear.transform);
        for (int i = 0; i < 3; i++)
        {
            var coin = new GameObject("Coin", parent);
            // The coins step right and away from the camera: the third lies at x = -1.2, depth
            // 6.3.
            coin.transform.position = new Vector3(-2.4f + i * 0.6f, 0.18f, 5.5f + i * 0.4f);
            Coins.Build(coin.transform);
        }
        var fig = RaceFigures.Create(Race.Orc, new Vector3(0.8f, 0, 12f), MathUtil.Euler(0, 180, 0), new FigureOptions(), parent);
        fig.transform.parent!.gameObject.AddComponent<PreviewEventSink>();
        fig.animation.Play(FigureClips.Walk);
    }
}

/// <summary>Walks its object towards the barricade at a speed and starts over at the far side.</summary>
public sealed class PreviewMarch : Component
{
    /// <summary>
    /// The speed is in units per second along Z. from must be larger than to, or the object is put
    /// back to from on each update and never walks.
    /// </summary>
    public float speed = 1f, from = 30f, to = 2f;

    protected override void Update()
    {
        var p = transform.position;
        p.Z -= speed * Time.deltaTime;
        if (p.Z < to) p.Z = from;
        transform.position = p;
    }
}

/// <summary>Moves its object in a straight line and starts over (the preview's arrow in flight).</summary>
public sealed class PreviewFlight : Component
{
    public Vector3 velocity;
    private Vector3 m_start;
    /// <summary>
    /// Seconds since the flight last started over.
    /// </summary>
    private float m_t;

    /// <summary>
    /// The starting point is taken once, so the object must be in place before Start runs.
    /// </summary>
    protected override void Start() => m_start = transform.position;

    protected override void Update()
    {
        m_t += Time.deltaTime;
        // At the preview's speed of 14, an arrow covers about 16.8 units before it returns.
        if (m_t > 1.2f) m_t = 0;
        // Computing from the start point, not adding to the last position, brings each flight back
        // to exactly the same place.
        transform.position = m_start + velocity * m_t;
    }
}

/// <summary>Stands in for the enemy in the preview: takes the clips' events so none goes unanswered.</summary>
public sealed class PreviewEventSink : Component
{
    public int events;
    public void OnIdleAnimFinished() => events++;
    /// <summary>
    /// The figure sits below this object, hence the search through the children; the event is
    /// counted even when no figure is found.
    /// </summary>
    public void OnAttackInAnimFinished() { events++; GetComponentInChildren<RaceFigure>()?.tint.Flash(); }
    public void OnAttackOutAnimFinished() => events++;
    public void OnHitAnimFinished() => events++;
    public void OnDieAnimFinished() => events++;
    public void OnDodgeAttackAnimFinished() => events++;
    public void OnDodgeExitAnimFinished() => events++;
    public void OnProjectileLoaded() => events++;
    public void MarkAsReadyToShoot() => events++;
}
