using Engine.UI;

namespace Engine;

/// <summary>
/// Pictures of the world taken by a camera into a sprite (a zone's picture on the loading screen). The
/// game asks; a host that can render fulfils each request before its next frame is drawn and calls back
/// with the sprite, or with null when it failed. Without such a host nothing is ever taken.
/// </summary>
public static class Snapshots
{
    public sealed class Request
    {
        public required Camera camera;
        public int width, height;
        public required Action<Sprite?> done;
    }

    private static readonly List<Request> s_pending = new();

    /// <summary>Set by a host that renders; headless there is none.</summary>
    public static bool isSupported;

    public static int pendingCount => s_pending.Count;

    /// <summary>Asks for a picture; false (and no callback) when no host can take it.</summary>
    public static bool Take(Camera camera, int width, int height, Action<Sprite?> done)
    {
        if (!isSupported || width <= 0 || height <= 0) return false;
        s_pending.Add(new Request { camera = camera, width = width, height = height, done = done });
        return true;
    }

    /// <summary>The host takes the waiting requests (in order) to fulfil them.</summary>
    public static Request[] TakePending()
    {
        if (s_pending.Count == 0) return Array.Empty<Request>();
        var all = s_pending.ToArray();
        s_pending.Clear();
        return all;
    }

    public static void Reset()
    {
        s_pending.Clear();
        isSupported = false;
    }
}
