/*
 * Pins down how Camera maps points between world, screen and viewport space, how its viewport
 * becomes pixels, and how cameras are looked up and ordered. Tests build cameras with
 * TestCameras.Make from a position, Euler angles, a projection flag and an optional viewport, then
 * compare vectors through Near. The z of a screen or viewport point is the depth in front of the
 * camera in world units, so the way back to the world needs it. The lookup and ordering tests read
 * lists shared by all cameras, so they rely on no other camera being registered.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

/// <summary>
/// Screen, viewport and world conversions against values worked out by hand. Cameras draw into a 200 × 100
/// target texture so the tests do not depend on the screen's size.
/// </summary>
public sealed class CameraConversionTests : EngineTest
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Compares by distance between the points, so one absolute limit of 0.001 serves pixels and
    /// world units alike.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < Tolerance, $"expected {expected}, got {actual}");
    }

    // Perspective, 90° vertical field of view, aspect 2: at depth d the view spans ±2d across and ±d up.
    // Orthographic size 5, aspect 2: the view spans ±10 across and ±5 up at every depth.
    public static TheoryData<bool, float[], float[], float[]> WorldToScreenCases => new()
    {
        { false, new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 10f }, new[] { 100f, 50f, 10f } },
        { false, new[] { 0f, 0f, 0f }, new[] { 10f, 5f, 10f }, new[] { 150f, 75f, 10f } },
        { false, new[] { 0f, 0f, 0f }, new[] { -20f, -10f, 10f }, new[] { 0f, 0f, 10f } },
        // Turned a quarter right (yaw 90°): forward is +X, right is -Z.
        { false, new[] { 1f, 2f, 3f }, new[] { 11f, 7f, -17f }, new[] { 200f, 75f, 10f } },
        { true, new[] { 0f, 0f, 0f }, new[] { 10f, 5f, 7f }, new[] { 200f, 100f, 7f } },
        { true, new[] { 0f, 0f, 0f }, new[] { -5f, -2.5f, 1f }, new[] { 50f, 25f, 1f } },
        { true, new[] { 1f, 2f, 3f }, new[] { 4f, 2f, -2f }, new[] { 150f, 50f, 3f } },
    };

    [Theory]
    [MemberData(nameof(WorldToScreenCases))]
    public void World_and_screen_points_convert_both_ways(bool orthographic, float[] camPos, float[] world, float[] screen)
    {
        // The yaw is not part of the case data: a camera at x = 0 and y = 0 looks along +Z, any
        // other is turned 90°. In the turned perspective case the offset (10, 5, -20) means depth
        // 10, 20 to the right and 5 up. The view reaches ±20 and ±10 there, which gives pixel
        // (200, 75).
        var yaw = camPos[0] == 0f && camPos[1] == 0f ? 0f : 90f;
        Camera camera = TestCameras.Make(new Vector3(camPos[0], camPos[1], camPos[2]), new Vector3(0f, yaw, 0f), orthographic);
        var w = new Vector3(world[0], world[1], world[2]);
        var s = new Vector3(screen[0], screen[1], screen[2]);

        Near(s, camera.WorldToScreenPoint(w));
        Near(w, camera.ScreenToWorldPoint(s));
        // Only x and y are divided by the target size; the depth passes through unscaled.
        Near(new Vector3(s.x / 200f, s.y / 100f, s.z), camera.WorldToViewportPoint(w));
        Near(w, camera.ViewportToWorldPoint(new Vector3(s.x / 200f, s.y / 100f, s.z)));
    }

    [Theory]
    [InlineData(false, 100f, 50f, 0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(false, 200f, 100f, 2f, 1f, 1f, 2f, 1f, 1f)]
    [InlineData(true, 50f, 25f, -5f, -2.5f, 1f, 0f, 0f, 1f)]
    public void Rays_start_on_the_near_plane(bool orthographic, float sx, float sy, float ox, float oy, float oz, float dx, float dy, float dz)
    {
        Camera camera = TestCameras.Make(Vector3.zero, Vector3.zero, orthographic);

        // The z of 123 must have no effect, since the origin is expected at depth 1 whatever is
        // passed. For pixel (200, 100) in perspective the ray starts at (2, 1, 1) and keeps that
        // direction, while an orthographic ray points straight ahead.
        Ray ray = camera.ScreenPointToRay(new Vector3(sx, sy, 123f));

        Near(new Vector3(ox, oy, oz), ray.origin);
        Near(new Vector3(dx, dy, dz).normalized, ray.direction);
    }

    [Theory]
    // The right half of the target: pixels 100..200 across, full height, aspect 1.
    [InlineData(0f, 0f, 10f, 150f, 50f, 0.5f, 0.5f)]
    [InlineData(10f, 10f, 10f, 200f, 100f, 1f, 1f)]
    [InlineData(-10f, -10f, 10f, 100f, 0f, 0f, 0f)]
    public void A_partial_viewport_maps_into_its_pixel_rectangle(float x, float y, float z, float sx, float sy, float vx, float vy)
    {
        // The half-width viewport is 100 × 100 pixels, so at depth 10 the view spans ±10 both
        // ways. World x = 0 lands in the middle of that half, at pixel 150.
        Camera camera = TestCameras.Make(Vector3.zero, Vector3.zero, false, new Rect(0.5f, 0f, 0.5f, 1f));
        var world = new Vector3(x, y, z);

        Assert.Equal(new Rect(100f, 0f, 100f, 100f), camera.pixelRect);
        Assert.Equal(1f, camera.aspect, 5);
        Near(new Vector3(sx, sy, z), camera.WorldToScreenPoint(world));
        Near(new Vector3(vx, vy, z), camera.WorldToViewportPoint(world));
        // Viewport coordinates are relative to the camera's own rectangle: (150 - 100) / 100 =
        // 0.5.
        Near(new Vector3(vx, vy, z), camera.ScreenToViewportPoint(new Vector3(sx, sy, z)));
        Near(world, camera.ScreenToWorldPoint(new Vector3(sx, sy, z)));
    }

    [Fact]
    public void A_viewport_beyond_the_target_is_clamped_to_it()
    {
        // The rectangle runs from 0.5 to 1.5 on both axes and is cut at 1, leaving 100 × 50
        // pixels.
        Camera camera = TestCameras.Make(Vector3.zero, Vector3.zero, false, new Rect(0.5f, 0.5f, 1f, 1f));

        Assert.Equal(new Rect(100f, 50f, 100f, 50f), camera.pixelRect);
        Assert.Equal(100, camera.pixelWidth);
        Assert.Equal(50, camera.pixelHeight);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_MainCamera()
    {
        Camera other = TestCameras.Make(Vector3.zero, Vector3.zero, false);
        Camera main = TestCameras.Make(Vector3.zero, Vector3.zero, false);
        // Two enabled cameras exist, but without the tag neither counts as the main one.
        Assert.Null(Camera.main);

        main.gameObject.tag = "MainCamera";
        Assert.Same(main, Camera.main);

        main.enabled = false;
        Assert.Null(Camera.main);
        Assert.Equal(new[] { other }, Camera.allCameras);
    }

    [Fact]
    public void Cameras_draw_by_ascending_depth_keeping_enabling_order_for_ties()
    {
        Camera a = TestCameras.Make(Vector3.zero, Vector3.zero, false);
        Camera b = TestCameras.Make(Vector3.zero, Vector3.zero, false);
        Camera c = TestCameras.Make(Vector3.zero, Vector3.zero, false);
        // a and c tie at depth 2 and a was enabled first, so a sort that reorders equal depths
        // would fail here.
        a.depth = 2; b.depth = -1; c.depth = 2;
        var order = new List<Camera>();

        Camera.GetCamerasInDrawOrder(order);

        Assert.Equal(new[] { b, a, c }, order);
    }
}
