/*
 * Builds a scene for looking at figures, steered by environment variables. Build sets up the
 * battlefield, aims the camera and then fills one row, either through Place, once per figure, or
 * through PropsRow. Place reads ART_PREVIEW_Z and ART_PREVIEW_PHASE itself, while Build reads the
 * rest, including ART_PREVIEW_FOCUS, ART_PREVIEW_DIST and ART_PREVIEW_YAW for the close camera. A
 * number that is unset or does not parse falls back to its default without an error.
 * PreviewEventSink sits on each placed figure's object to receive its clip events.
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

    /// <summary>
    /// Only hands over the delegate; the environment is read when Build runs, not at registration.
    /// </summary>
    public static void Register() => Scenes.Register(SceneId, Build);

    public static void Build(Scene scene)
    {
        string clip = Environment.GetEnvironmentVariable("ART_PREVIEW_CLIP") ?? FigureClips.Walk;
        string row = Environment.GetEnvironmentVariable("ART_PREVIEW_ROW") ?? "races";
        string view = Environment.GetEnvironmentVariable("ART_PREVIEW_VIEW") ?? "close";
        // Null means play and a number means hold, so a time of 0 still freezes the figures at the
        // clip's start. The invariant culture makes "0.5" parse alike on systems that write
        // decimals with a comma.
        float? hold = float.TryParse(Environment.GetEnvironmentVariable("ART_PREVIEW_TIME"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var h) ? h : null;

        var root = new GameObject(SceneId);
        var field = BattlefieldBuilder.Build(root.transform, new BattlefieldOptions { barricadeLevel = 1 });

        var camGo = new GameObject("Main Camera", root.transform) { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        // The battle view wins over ART_PREVIEW_FOCUS, which counts only when the view is
        // something else; without either, the camera takes in the whole row.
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
            // Heights scale with the distance, so the framing stays alike when zooming. At the
            // default 3.2 the target is 0.896 high and the camera 0.8 above it, at 1.696; a yaw of
            // 20 puts the camera about 1.09 to the side and 3.01 in front. The depth of 8.5
            // matches Place's default z.
            var target = new Vector3(fx, dist * 0.28f, 8.5f);
            var offset = Vector3.Transform(new Vector3(0, 0, -dist), MathUtil.Euler(0, yaw, 0));
            camGo.transform.position = target + offset + new Vector3(0, dist * 0.25f, 0);
            camGo.transform.LookAt(target);
            cam.fieldOfView = 40f;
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
        var facing = MathUtil.Euler(0, 180, 0); // towards the barricade, like the enemies
        // "races" has no case of its own: it reaches the default branch, as does any unknown name.
        // The props row takes neither clip nor hold, so those settings do not affect it.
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
            case "props":
                PropsRow(line, field);
                break;
            default:
                // Parallel to the races array below: the loop runs over the races, so a race added
                // there needs an x here or the index runs out of range.
                float[] xs = { -5.4f, -3.3f, -1.0f, 1.6f, 4.0f, 5.8f };
                var races = new[] { Race.Goblin, Race.Orc, Race.Ogre, Race.Troll, Race.Wolf, Race.Ratkin };
                for (int i = 0; i < races.Length; i++) Place(line, races[i], default, xs[i], clip, hold);
                break;
        }
        _ = facing;
    }

    /// <summary>
    /// Puts one figure in the row, then either freezes it in a pose or loops the clip.
    /// </summary>
    private static void Place(Transform parent, Race race, FigureOptions options, float x, string clip, float? hold)
    {
        var look = RaceLook.Of(race);
        var go = new GameObject(race.ToString(), parent);
        float z = float.TryParse(Environment.GetEnvironmentVariable("ART_PREVIEW_Z"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var zz) ? zz : 8.5f;
        // The row spreads out with depth: at z = 8.5 the factor is 1, at z = 18.5 it is 1.3, which
        // moves x = -5.4 to -7.02.
        go.transform.SetPositionAndRotation(new Vector3(x * (1 + (z - 8.5f) * 0.03f), 0, z), MathUtil.Euler(0, 180, 0));
        // Added before the figure is built and played, so a receiver is there for the first event.
        go.AddComponent<PreviewEventSink>();
        var fig = RaceFigures.Build(go.transform, race, options);
        fig.animation.playAutomatically = false;
        float? phase = float.TryParse(Environment.GetEnvironmentVariable("ART_PREVIEW_PHASE"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var ph) ? ph : null;
        if (hold.HasValue || phase.HasValue)
        {
            fig.animation.Stop();
            var c = fig.clips.Get(clip);
            // Phase wins over time: 0.5 of a clip 0.8 long poses it at 0.4. When the clip is not
            // found, phase cannot be scaled, so the held time or 0 is used.
            fig.Pose(clip, phase.HasValue && c != null ? phase.Value * c.length : hold ?? 0);
            return;
        }
        fig.animation.Play(clip);
        var state = fig.animation[clip];
        // The mode is set on this figure's state, which leaves the clip's own wrapMode as it was.
        if (state != null && state.clip.wrapMode != WrapMode.Loop) state.wrapMode = WrapMode.Loop; // show actions over and over
        _ = look;
    }

    private static void PropsRow(Transform parent, Battlefield field)
    {
        var ranger = RangerFigure.Build(parent, new Vector3(-3.2f, 0, 6.5f), 180f);
        ranger.animation.Play(RangerFigure.ClipShoot1);
        ranger.animation[RangerFigure.ClipShoot1]!.wrapMode = WrapMode.Loop;
        var arrow = Projectiles.BuildArrow(new GameObject("Arrow", parent).transform);
        // Moves the visual's parent, not the visual, so any local offset the visual has is kept;
        // the rock and spear do the same.
        arrow.visual.parent!.SetPositionAndRotation(new Vector3(-1.2f, 1.4f, 7f), MathUtil.Euler(0, 100, 0));
        var rock = Projectiles.BuildRock(new GameObject("Rock", parent).transform);
        rock.visual.parent!.position = new Vector3(0, 1.2f, 7f);
        var spear = Projectiles.BuildSpear(new GameObject("Spear", parent).transform);
        spear.visual.parent!.SetPositionAndRotation(new Vector3(1.2f, 1.4f, 7f), MathUtil.Euler(0, 80, 0));
        for (int i = 0; i < 3; i++)
            Coins.Build(new GameObject("Coin", parent).transform).transform.position = new Vector3(2.4f + i * 0.5f, 0.18f, 6.5f);
        _ = field;
    }
}

/// <summary>Stands in for the enemy in the preview: takes the clips' events so none goes unanswered.</summary>
public sealed class PreviewEventSink : Component
{
    public int events;
    public void OnIdleAnimFinished() => events++;
    /// <summary>
    /// Also flashes the figure's tint, which makes the moment of this event visible while the clip
    /// plays.
    /// </summary>
    public void OnAttackInAnimFinished() { events++; GetComponentInChildren<RaceFigure>()?.tint.Flash(); }
    public void OnAttackOutAnimFinished() => events++;
    public void OnHitAnimFinished() => events++;
    public void OnDieAnimFinished() => events++;
    public void OnDodgeAttackAnimFinished() => events++;
    public void OnDodgeExitAnimFinished() => events++;
}
