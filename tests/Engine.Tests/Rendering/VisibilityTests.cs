/*
 * Places a camera and cubes in a headless world, steps frames, and compares the callbacks each
 * cube recorded with the exact sequence expected. World has to run first so that a host and a
 * camera exist; Arrow then adds a cube with a Watcher at a given position. A test moves or
 * switches objects between calls to host.Step and reads the Watcher's Events afterwards. Because
 * whole lists are compared, a repeated report fails a test just as a missing one does.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class VisibilityTests
{
    private sealed class Watcher : Component, IVisibilityListener
    {
        public readonly List<string> Events = new();
        public bool despawnWhenGone;
        public void OnBecameVisible() => Events.Add("visible");
        public void OnBecameInvisible()
        {
            Events.Add("invisible");
            // Switches the object off from inside the callback, so the renderer goes inactive
            // while the report is still being delivered.
            if (despawnWhenGone) gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// The camera keeps its default transform, and the tests rely on it looking along +Z: a cube at
    /// z 10 is seen, one at z -10 is not.
    /// </summary>
    private static (HeadlessHost host, Camera cam) World()
    {
        var host = new HeadlessHost();
        var go = new GameObject("cam") { tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        return (host, cam);
    }

    private static (MeshRenderer r, Watcher w) Arrow(Vector3 at)
    {
        var go = new GameObject("arrow");
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.cube;
        return (r, go.AddComponent<Watcher>());
    }

    [Fact]
    public void Leaving_every_view_is_reported_once_after_being_seen()
    {
        var (host, _) = World();
        var (r, w) = Arrow(new Vector3(0, 0, 10));
        host.Step();
        Assert.True(r.isVisible);
        Assert.Equal(new[] { "visible" }, w.Events);

        host.Step(3); // still in view: nothing new
        r.transform.position = new Vector3(0, 0, 2000); // flown past the far plane
        host.Step(3);
        Assert.False(r.isVisible);
        Assert.Equal(new[] { "visible", "invisible" }, w.Events);
    }

    [Fact]
    public void Never_seen_or_switched_off_objects_report_nothing()
    {
        var (host, cam) = World();
        var (_, behind) = Arrow(new Vector3(0, 0, -10));
        var (r, seen) = Arrow(new Vector3(0, 0, 10));
        host.Step();
        r.enabled = false;      // hiding is not leaving the view
        host.Step();
        // The renderer went off first and now the whole object does. Neither step may add
        // "invisible", so the list still holds the single "visible" from the first frame.
        r.gameObject.SetActive(false);
        host.Step();
        Assert.Empty(behind.Events);
        Assert.Equal(new[] { "visible" }, seen.Events);

        // A camera that does not draw the object's layer does not see it.
        r.gameObject.SetActive(true);
        r.enabled = true;
        // Layer and mask both change before the next step. A frame in between would let the camera
        // see the object again and add a second "visible".
        r.gameObject.layer = 5;
        // Clears bit 5 alone, so the camera goes on drawing the other layers.
        cam.cullingMask = ~(1 << 5);
        host.Step();
        Assert.False(r.isVisible);
        Assert.Equal(new[] { "visible" }, seen.Events); // it came back unseen, so no second report
    }

    [Fact]
    public void Listeners_added_before_or_after_the_renderer_are_heard_and_removed_ones_are_not()
    {
        var (host, _) = World();
        var early = new GameObject("early");
        early.transform.position = new Vector3(0, 0, 10);
        var w1 = early.AddComponent<Watcher>();
        early.AddComponent<MeshRenderer>().mesh = Primitives.cube; // renderer after its listener
        var (late, w2) = Arrow(new Vector3(1, 0, 10));           // listener after its renderer
        var plain = new GameObject("plain").AddComponent<MeshRenderer>(); // no listener: never looked at
        plain.mesh = Primitives.cube;
        host.Step();
        Assert.Equal(new[] { "visible" }, w1.Events);
        Assert.Equal(new[] { "visible" }, w2.Events);

        GameObject.Destroy(w2);
        // Joins an object that is already in view. It gets no "visible" of its own, which is why
        // its list later holds only "invisible".
        var w3 = late.gameObject.AddComponent<Watcher>();
        host.Step();
        early.transform.position = late.transform.position = new Vector3(0, 0, -50);
        host.Step();
        Assert.Equal(new[] { "visible", "invisible" }, w1.Events);
        Assert.Equal(new[] { "visible" }, w2.Events); // gone before the object left the view
        Assert.Equal(new[] { "invisible" }, w3.Events);
    }

    [Fact]
    public void A_handler_may_switch_its_object_off()
    {
        var (host, _) = World();
        var (r, w) = Arrow(new Vector3(0, 0, 10));
        var (r2, w2) = Arrow(new Vector3(1, 0, 10));
        // Two objects switch themselves off in the same frame. The first one's change must not
        // make the second miss its report, which the check on w2 proves.
        w.despawnWhenGone = w2.despawnWhenGone = true;
        host.Step();
        r.transform.position = r2.transform.position = new Vector3(0, 0, -50);
        host.Step();
        Assert.False(r.gameObject.activeSelf);
        Assert.False(r2.gameObject.activeSelf);
        Assert.Equal(new[] { "visible", "invisible" }, w2.Events);
        Assert.DoesNotContain(r, MeshRenderer.active);
        // One more frame after both renderers have gone; it passes by not throwing.
        host.Step();
    }
}
