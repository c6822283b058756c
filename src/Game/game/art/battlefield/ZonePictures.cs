using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A zone's picture for the loading screen: one small camera shot of its battlefield, taken the first
/// time it is asked for and kept for the run. Without a renderer (headless) there is none.
/// </summary>
public static class ZonePictures
{
    public const int WIDTH = 480, HEIGHT = 270;
    /// <summary>The layer the picture's battlefield is built on, seen by the picture's camera only.</summary>
    public const int LAYER = 30;

    private static readonly Dictionary<string, Sprite> s_pictures = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_taking = new(StringComparer.Ordinal);

    /// <summary>Called when a picture arrives (the loading screen puts it up).</summary>
    public static event Action<string, Sprite>? Arrived;

    /// <summary>The current zone's picture, or null until it has been taken.</summary>
    public static Sprite? Current => Get(CurrentZone.Get().ZoneID);

    public static Sprite? Get(string zoneID) => s_pictures.TryGetValue(zoneID, out var s) ? s : null;

    /// <summary>Asks for the zone's picture unless it exists or is on its way; false when none can be taken.</summary>
    public static bool Request(ICurrentZone zone)
    {
        var id = zone.ZoneID;
        if (s_pictures.ContainsKey(id) || s_taking.Contains(id)) return true;
        if (!Snapshots.isSupported) return false;

        var root = new GameObject("ZonePicture " + id);
        (Vector3 position, Vector3 target, float fov) shot;
        try { shot = zone.BuildBattlefield(root.transform); }
        catch (Exception e)
        {
            Log.Error($"[ZonePictures] the battlefield of '{id}' could not be built for its picture: {e.Message}");
            GameObject.Destroy(root);
            return false;
        }
        var camera = new GameObject("Camera", root.transform).AddComponent<Camera>();
        camera.enabled = false; // drawn only into the picture
        camera.fieldOfView = shot.fov;
        camera.fixedAspect = (float)WIDTH / HEIGHT;
        camera.cullingMask = 1 << LAYER;
        camera.transform.position = shot.position;
        camera.transform.LookAt(shot.target);
        SetLayer(root.transform, LAYER);

        s_taking.Add(id);
        bool asked = Snapshots.Take(camera, WIDTH, HEIGHT, sprite =>
        {
            s_taking.Remove(id);
            // Gone before the frame is drawn: the main camera never sees the picture's battlefield.
            root.SetActive(false);
            GameObject.Destroy(root);
            if (sprite == null) return;
            s_pictures[id] = sprite;
            Arrived?.Invoke(id, sprite);
        });
        if (!asked)
        {
            s_taking.Remove(id);
            GameObject.Destroy(root);
        }
        return asked;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    public static void Clear()
    {
        s_pictures.Clear();
        s_taking.Clear();
        Arrived = null;
    }
}
