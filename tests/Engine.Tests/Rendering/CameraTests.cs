/*
 * Checks the camera's projection, its inverse, camera selection and frustum culling by numbers
 * that can be worked out by hand. Each test first creates a HeadlessHost, which supplies the world
 * and the screen size, and then builds cameras through MakeCamera. Screen points are pixels from
 * the top left in X and Y, with the depth in front of the camera in Z.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Compares the length of the whole difference, not each component, so eps is in pixels for
    /// screen points and in world units for positions.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, float fov = 60f, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("cam") { tag = tag };
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    [Fact]
    public void Screen_points_run_from_the_top_left_with_right_and_up_where_the_camera_has_them()
    {
        new HeadlessHost(width: 1280, height: 720);
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 0, 10), fov: 90f);

        Near(new Vector3(640, 360, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // With a 90° vertical field, a point as high as it is far sits on the top edge.
        Near(new Vector3(640, 0, 10), cam.WorldToScreenPoint(new Vector3(0, 10, 10)));
        // The mirror case of the top edge: Y grows downwards, so the point lands on the full
        // height, 720.
        Near(new Vector3(640, 720, 10), cam.WorldToScreenPoint(new Vector3(0, -10, 10)));
        // The transform's right (+X here) is the screen's right.
        Assert.True(cam.WorldToScreenPoint(new Vector3(3, 0, 10)).X > 640);
        // Behind the camera the depth is negative.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
    }

    [Fact]
    public void A_turned_camera_keeps_its_right_on_the_right_of_the_screen()
    {
        new HeadlessHost();
        // The transform's own right and up are used below, so the check holds whatever world axes
        // they fall on.
        var cam = MakeCamera(new Vector3(5, 2, 5), new Vector3(-20, 0, 5)); // looking along -X
        var right = cam.transform.right;
        var ahead = cam.transform.position + cam.transform.forward * 10;
        Assert.True(cam.WorldToScreenPoint(ahead + right).X > cam.WorldToScreenPoint(ahead).X);
        Assert.True(cam.WorldToScreenPoint(ahead + cam.transform.up).Y < cam.WorldToScreenPoint(ahead).Y);
    }

    /// <summary>
    /// Sends a world point to the screen, then back by two routes: along a ray, and directly
    /// through its depth.
    /// </summary>
    [Theory]
    [InlineData(0, 12, -18, 0, 0, 10, 55f, 3, 0.5f, 20)]
    [InlineData(4, 3, 2, -6, 1, 30, 40f, -8, 2, 25)]
    [InlineData(-3, 30, 0, 0, 0, 1, 70f, 1, 0, 5)] // looking almost straight down
    public void Screen_to_ray_and_back_agree_with_world_to_screen(
        float ex, float ey, float ez, float tx, float ty, float tz, float fov, float px, float py, float pz)
    {
        new HeadlessHost(width: 1920, height: 1080);
        var cam = MakeCamera(new Vector3(ex, ey, ez), new Vector3(tx, ty, tz), fov);
        var p = new Vector3(px, py, pz);
        var s = cam.WorldToScreenPoint(p);
        // The way back needs a point in front of the camera, so a badly chosen case fails here
        // first.
        Assert.True(s.Z > 0);

        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // The ray starts on the near plane, points away from the camera and passes through the point.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.transform.position, cam.transform.forward), 3);
        // This dot product is a distance along the ray only if the direction has unit length, so
        // the GetPoint check below relies on that too.
        float along = Vector3.Dot(p - ray.origin, ray.direction);
        Assert.True(along > 0);
        Near(p, ray.GetPoint(along), 2e-3f);

        // s still carries the depth in Z, which picks the one point on the ray that was projected.
        Near(p, cam.ScreenToWorldPoint(s), 2e-3f);
    }

    [Fact]
    public void Matrices_follow_the_transform_and_the_screen_size()
    {
        var host = new HeadlessHost(width: 1000, height: 500);
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var before = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        // Moving back doubles the depth from 10 to 20, which pulls the point towards the screen
        // centre.
        cam.transform.position = new Vector3(0, 0, -10);
        Assert.NotEqual(before, cam.WorldToScreenPoint(new Vector3(1, 1, 10)));
        cam.transform.position = Vector3.Zero;
        Near(before, cam.WorldToScreenPoint(new Vector3(1, 1, 10)));
        Screen.SetSize(2000, 1000);
        // Both sizes are 2:1, so only the pixel scale changes: X goes from about 543.3 to 1086.6,
        // while the depth in Z stays as it was.
        Near(before * new Vector3(2, 2, 1), cam.WorldToScreenPoint(new Vector3(1, 1, 10)));
        cam.fieldOfView = 30;
        // Halving the field of view magnifies: X becomes about 1000 + 500 × 3.732 / 10 = 1186.6,
        // well past the doubled 1086.6.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 1, 10)).X > before.X * 2 + 1);
        GC.KeepAlive(host);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one_tagged_main_and_cameras_draw_by_depth()
    {
        new HeadlessHost();
        Assert.Null(Camera.main);
        // Created first but not tagged, so finding the other camera shows that the tag decides and
        // not the creation order.
        var ui = MakeCamera(Vector3.Zero, Vector3.UnitZ, tag: "Untagged");
        ui.depth = 10;
        var world = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        world.depth = -1;
        Assert.Same(world, Camera.main);
        // Lower depth comes first: -1 before 10.
        Assert.Equal(new[] { world, ui }, Camera.allCameras.ToArray());

        world.enabled = false;
        Assert.Null(Camera.main);
        Assert.Equal(new[] { ui }, Camera.allCameras.ToArray());
        world.enabled = true;
        // Now -5 is below -1, so the order flips although neither camera was recreated.
        ui.depth = -5;
        Assert.Equal(new[] { ui, world }, Camera.allCameras.ToArray());

        // Takes effect without a host step; the ui camera is still enabled but lacks the tag, so
        // main is null.
        GameObject.DestroyImmediate(world.gameObject);
        Assert.Null(Camera.main);
    }

    [Theory]
    [InlineData(0, 0, 20, true)]        // straight ahead
    [InlineData(0, 0, -5, false)]       // behind
    [InlineData(0, 0, 1200, false)]     // past the far plane
    [InlineData(0, 0, 0.1f, true)]      // the box reaches past the near plane
    [InlineData(21, 0, 20, true)]       // straddles the right edge (half width 20.5 there)
    [InlineData(40, 0, 20, false)]      // well to the right
    [InlineData(0, -30, 20, false)]     // well below
    public void Frustum_keeps_boxes_that_reach_into_the_view(float x, float y, float z, bool visible)
    {
        new HeadlessHost(width: 1280, height: 720);
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ, fov: 60f);
        // The size of 2 reaches 1 each way. At x = 21 the box starts at 20, inside the half width
        // of 20 × tan 30° × 16/9 ≈ 20.5; at z = 0.1 it spans -0.9 to 1.1.
        var box = new Bounds(new Vector3(x, y, z), new Vector3(2, 2, 2));
        Assert.Equal(visible, cam.IsVisible(box));
    }
}
