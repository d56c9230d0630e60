/*
 * Checks canvases that are drawn through a camera or stand in the world: where they are laid out,
 * what a pointer hits on them, in which order, and what is built for drawing. Tests make a camera
 * and a canvas, call Canvas.ForceUpdateCanvases so that layout is current, then project points
 * with WorldToScreenPoint or send a pointer event through the event system. Expected numbers rest
 * on a screen of 800 × 600 pixels, so a viewport half as wide is 400 × 600. Layout has to be
 * updated again after a camera or an element changes, but setting another worldCamera takes effect
 * at once.
 */
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

public class CameraCanvasTests : UiTest
{
    /// <summary>
    /// Returns a canvas that is already laid out. Elements added afterwards need another
    /// ForceUpdateCanvases before they can be hit or built.
    /// </summary>
    private static Canvas MakeCameraCanvas(Camera cam, float planeDistance, float scaleFactor = 1f)
    {
        Canvas canvas = MakeCanvas("ui");
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.planeDistance = planeDistance;
        canvas.scaleFactor = scaleFactor;
        canvas.worldCamera = cam;
        Canvas.ForceUpdateCanvases();
        return canvas;
    }

    /// <summary>
    /// Compares x and y only, in pixels when given a projected point; z is its depth and is checked
    /// separately where it matters.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector3 actual, float tolerance = 0.05f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < tolerance && MathF.Abs(expected.y - actual.y) < tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The rows vary everything that could leak into the size. The second has a view of 400 × 600
    /// pixels at scale 2, so a canvas of 200 × 300; the third views 400 × 300 pixels starting at
    /// (200, 300).
    /// </summary>
    public static TheoryData<Rect, bool, float, float, float> Placements => new()
    {
        // viewport, orthographic, plane distance, scale factor, camera yaw
        { new Rect(0f, 0f, 1f, 1f), false, 100f, 1f, 0f },
        { new Rect(0f, 0f, 0.5f, 1f), false, 10f, 2f, 30f },
        { new Rect(0.25f, 0.5f, 0.5f, 0.5f), true, 5f, 1f, -90f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void TheCanvasCoversTheViewportAtThePlaneDistance(Rect viewport, bool orthographic, float distance, float scale, float yaw)
    {
        Camera cam = MakeCamera("eye", viewport, new Vector3(1f, 2f, 3f), yaw);
        cam.orthographic = orthographic;
        cam.orthographicSize = 3f;
        Canvas canvas = MakeCameraCanvas(cam, distance, scale);
        Rect px = cam.pixelRect;

        // The size in canvas units depends on pixels and scale factor alone; the plane distance
        // must not change it.
        Assert.Equal(new Vector2(px.width / scale, px.height / scale), canvas.rectTransform.rect.size);
        Vector3 centre = canvas.transform.position;
        Assert.True((centre - (cam.transform.position + cam.transform.forward * distance)).magnitude < 1e-3f, $"centre {centre}");

        // Its corners land on the viewport's corners, and a canvas unit spans the scale factor in pixels.
        var corners = new Vector3[4];
        // The corners run from bottom left over top left and top right to bottom right, so 0 and 2
        // are opposite ones.
        canvas.rectTransform.GetWorldCorners(corners);
        AssertNear(new Vector2(px.xMin, px.yMin), cam.WorldToScreenPoint(corners[0]));
        AssertNear(new Vector2(px.xMax, px.yMax), cam.WorldToScreenPoint(corners[2]));
        // The z of a projected point is its depth along the camera's forward, which is the plane
        // distance at a corner too, not only in the centre.
        Assert.Equal(distance, cam.WorldToScreenPoint(corners[1]).z, 2);
        // In the second row the probe is at (200 + 20 * 2, 300 - 10 * 2) = (240, 280) pixels.
        RectTransform probe = MakeRect("probe", canvas.transform, new Vector2(10, 10), new Vector2(20, -10));
        AssertNear(new Vector2(px.center.x + 20f * scale, px.center.y - 10f * scale), cam.WorldToScreenPoint(probe.position));
    }

    [Fact]
    public void TheCanvasFollowsItsCameraAndFallsBackToTheScreenWithout()
    {
        Camera left = MakeCamera("left", new Rect(0f, 0f, 0.5f, 1f));
        Canvas canvas = MakeCameraCanvas(left, 50f);
        Assert.Equal(new Vector2(400, 600), canvas.rectTransform.rect.size);

        // The camera moves, turns and narrows: the next update puts the canvas in front of it again.
        left.transform.position = new Vector3(0f, 0f, -20f);
        left.transform.rotation = Quaternion.Euler(0f, 45f, 0f);
        // A quarter of 800 by half of 600 gives the 200 × 300 expected after the update.
        left.rect = new Rect(0f, 0f, 0.25f, 0.5f);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(200, 300), canvas.rectTransform.rect.size);
        Assert.True((canvas.transform.position - (left.transform.position + left.transform.forward * 50f)).magnitude < 1e-3f);
        Assert.Equal(left.transform.rotation, canvas.transform.rotation);

        // Another camera takes it over at once.
        Camera right = MakeCamera("right", new Rect(0.5f, 0f, 0.5f, 1f), new Vector3(0f, 5f, 0f));
        // No update follows on purpose: the setter itself has to lay the canvas out again. The new
        // camera looks along z from (0, 5, 0), so the canvas centre is 50 ahead of it.
        canvas.worldCamera = right;
        Assert.Equal(new Vector2(400, 600), canvas.rectTransform.rect.size);
        Assert.True((canvas.transform.position - new Vector3(0f, 5f, 50f)).magnitude < 1e-3f);

        // Without a camera (none set, or destroyed) it is laid out over the whole screen like an overlay canvas.
        Object.DestroyImmediate(right.gameObject);
        // Destroying the camera does not tell the canvas, so this update is what makes it fall
        // back.
        Canvas.ForceUpdateCanvases();
        Assert.True(canvas.drawsAsOverlay);
        Assert.Equal(new Vector2(800, 600), canvas.rectTransform.rect.size);
        // Laid out as an overlay, the canvas has one world unit per pixel and its centre in the
        // middle of the screen.
        Assert.Equal(new Vector3(400, 300, 0), canvas.transform.position);
        Assert.Equal(Quaternion.identity, canvas.transform.rotation);
        Assert.Null(canvas.GetComponent<GraphicRaycaster>()!.eventCamera);
    }

    [Fact]
    public void TheScalerMatchesTheCameraViewNotTheScreen()
    {
        // Half the screen each way. Measured against the full 800 × 600 screen the factor would be
        // 4, not 2.
        Camera cam = MakeCamera("eye", new Rect(0f, 0f, 0.5f, 0.5f));
        Canvas canvas = MakeCameraCanvas(cam, 10f);
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(200, 150);
        // Called directly so that the test does not depend on when the component would next run.
        scaler.Handle();
        Assert.Equal(2f, canvas.scaleFactor, 4);   // a 400 × 300 view over a 200 × 150 reference
        Assert.Equal(new Vector2(200, 150), canvas.rectTransform.rect.size);
    }

    /// <summary>
    /// The button is 60 wide around pixel 200 - 100 = 100, so it spans 70 to 130. The points at 399
    /// and 401 are on either side of the view's right edge at 400.
    /// </summary>
    public static TheoryData<float, float, string?> CameraHits => new()
    {
        // screen point, expected topmost hit
        { 100f, 300f, "button" },     // the button, at canvas (-100, 0) of a 400-wide view on the left
        { 300f, 100f, "panel" },      // the panel that fills the view
        { 399f, 599f, "panel" },
        { 401f, 300f, null },         // right of the camera's view: nothing
        { 700f, 300f, null },
    };

    [Theory]
    [MemberData(nameof(CameraHits))]
    public void PointsAreHitThroughTheCameraInsideItsViewOnly(float x, float y, string? expected)
    {
        Camera cam = MakeCamera("eye", new Rect(0f, 0f, 0.5f, 1f), new Vector3(3f, -2f, 7f), yaw: 20f);
        Canvas canvas = MakeCameraCanvas(cam, 30f);
        var (es, _, _) = MakeEventSystem();
        // A size of zero on top of anchors from corner to corner makes the panel as large as the
        // canvas.
        RectTransform panel = MakeRect("panel", canvas.transform, Vector2.zero);
        panel.anchorMin = Vector2.zero;
        panel.anchorMax = Vector2.one;
        panel.gameObject.AddComponent<Image>();
        // Added after the panel, so it lies over it: at (100, 300) both are under the pointer and
        // the button must come first.
        Add<Image>("button", canvas.transform, new Vector2(60, 60), new Vector2(-100, 0));
        Canvas.ForceUpdateCanvases();

        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(x, y) }, results);

        Assert.Equal(expected, results.Count == 0 ? null : results[0].gameObject!.name);
        if (expected is null) return;
        RaycastResult hit = results[0];
        Assert.Same(cam, hit.module!.eventCamera);
        // The hit lies on the canvas plane under the pointer.
        AssertNear(new Vector2(x, y), cam.WorldToScreenPoint(hit.worldPosition), 0.1f);
        // The depth of the hit is the plane distance wherever the pointer is.
        Assert.Equal(30f, cam.WorldToScreenPoint(hit.worldPosition).z, 2);
        // The distance runs from the near plane along the ray, so it may be slightly less than the
        // 30 between camera and canvas.
        Assert.True(hit.distance > 29f, $"distance {hit.distance}");
    }

    /// <summary>
    /// Gives the sorting orders values that would reverse the result if they counted before the
    /// kind of canvas and the camera depth: the back canvas has 100 and is hit last, the overlay
    /// has -50 and is hit first.
    /// </summary>
    [Fact]
    public void OverlayComesFirstThenCameraCanvasesByCameraDepthThenSortingOrder()
    {
        var (es, _, _) = MakeEventSystem();
        Camera front = MakeCamera("front", new Rect(0f, 0f, 1f, 1f), depth: 2f);
        Camera back = MakeCamera("back", new Rect(0f, 0f, 1f, 1f), depth: -1f);
        // The three camera canvases share one plane distance, so distance cannot decide the order.
        Canvas onBack = MakeCameraCanvas(back, 10f);
        onBack.sortingOrder = 100;
        Canvas onFrontLow = MakeCameraCanvas(front, 10f);
        Canvas onFrontHigh = MakeCameraCanvas(front, 10f);
        onFrontHigh.sortingOrder = 1;
        Canvas overlay = MakeCanvas("overlay", sortingOrder: -50);
        Add<Image>("back", onBack.transform, new Vector2(50, 50));
        Add<Image>("frontLow", onFrontLow.transform, new Vector2(50, 50));
        Add<Image>("frontHigh", onFrontHigh.transform, new Vector2(50, 50));
        Add<Image>("overlay", overlay.transform, new Vector2(50, 50));
        Canvas.ForceUpdateCanvases();

        var results = new List<RaycastResult>();
        // The 50 × 50 images are all centred on the screen, so this one point lies on the four of
        // them.
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(400, 300) }, results);
        Assert.Equal(new[] { "overlay", "frontHigh", "frontLow", "back" }, results.Select(r => r.gameObject!.name));

        // The window draws only the overlay itself; the cameras draw the others with the scene.
        var list = new UIDrawList();
        list.Build();
        // Four vertices are one quad, the overlay's image; the three camera canvases add none.
        Assert.Equal(4, list.vertices.Count);
        var drawn = new List<Canvas>();
        UIDrawList.GetSceneCanvases(front, drawn);
        // Drawing order is the reverse of hit order: the higher sorting order comes last and so
        // lies on top.
        Assert.Equal(new[] { onFrontLow, onFrontHigh }, drawn);
    }

    /// <summary>
    /// The image reaches 50 to each side and 25 up and down, so 45 and -20 are inside, while 55 and
    /// 30 are outside the image but still on the canvas.
    /// </summary>
    public static TheoryData<float, float, bool> WorldHits => new()
    {
        // point in the canvas' own plane (it is 200 × 100 around its centre), whether the image there is hit
        { 0f, 0f, true },
        { 45f, -20f, true },
        { 55f, 0f, false },        // right of the 100 × 50 image
        { 0f, 30f, false },        // above it
    };

    [Theory]
    [MemberData(nameof(WorldHits))]
    public void WorldCanvasesAreHitByTheEventCamerasRay(float localX, float localY, bool hit)
    {
        Camera cam = MakeCamera("eye", new Rect(0f, 0f, 1f, 1f), new Vector3(0f, 1f, 0f));
        Canvas canvas = MakeCanvas("world");
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = cam;
        canvas.rectTransform.sizeDelta = new Vector2(200, 100);
        canvas.transform.position = new Vector3(1f, 1.5f, 8f);
        canvas.transform.rotation = Quaternion.Euler(10f, 35f, 0f);
        // The 200 × 100 canvas becomes 4 × 2 world units, and one canvas unit 0.02.
        canvas.transform.localScale = new Vector3(0.02f, 0.02f, 0.02f);
        Add<Image>("image", canvas.transform, new Vector2(100, 50));
        var (es, _, _) = MakeEventSystem();
        Canvas.ForceUpdateCanvases();

        // Goes from the canvas plane to the world and then to the screen; the raycast has to find
        // the way back to the same world point, despite the tilt.
        Vector3 world = canvas.transform.TransformPoint(new Vector3(localX, localY, 0f));
        Vector3 screen = cam.WorldToScreenPoint(world);
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(screen.x, screen.y) }, results);

        Assert.Equal(hit, results.Count == 1);
        if (!hit) return;
        Assert.True((results[0].worldPosition - world).magnitude < 1e-3f, $"hit at {results[0].worldPosition}, expected {world}");
        // Distances run along the ray from the near plane.
        Assert.Equal((world - cam.ScreenPointToRay(screen).origin).magnitude, results[0].distance, 2);

        // Turned away from the camera, the graphic is not hit from behind.
        canvas.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        // The canvas was turned about its own centre, so for the point (0, 0) the ray still passes
        // through the image and only its facing can rule it out. The list still holds the earlier
        // hit, so the raycast must also clear it.
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(screen.x, screen.y) }, results);
        Assert.Empty(results);
    }

    [Fact]
    public void AWorldBuildKeepsWorldPositionsAndClipsInTheCanvasPlane()
    {
        Camera cam = MakeCamera("eye", new Rect(0f, 0f, 1f, 1f));
        Canvas canvas = MakeCameraCanvas(cam, 10f);
        // Centred on (100, 0) and 40 wide, which gives the clip rectangle from (80, -20) to (120,
        // 20) in canvas units.
        RectTransform clipper = MakeRect("clip", canvas.transform, new Vector2(40, 40), new Vector2(100, 0));
        clipper.gameObject.AddComponent<RectMask2D>();
        Add<Image>("inside", clipper, new Vector2(100, 100));
        Canvas.ForceUpdateCanvases();

        var list = new UIDrawList();
        list.BuildWorldCanvas(canvas);
        UIDrawList.Batch batch = Assert.Single(list.batches);
        Assert.True(batch.clipped);
        Assert.Equal(Rect.MinMaxRect(80, -20, 120, 20), batch.clip);
        UIDrawList.DrawVertex v = list.vertices[0];
        Vector3 screen = cam.WorldToScreenPoint(new Vector3(v.x, v.y, v.z));
        // The image is 100 wide around the clipper's centre, so its first corner is at canvas (50,
        // -50), or pixel (450, 250). It lies outside the mask: clipping travels with the batch as
        // a rectangle and does not cut the vertices.
        AssertNear(new Vector2(400 + 100 - 50, 300 - 50), screen);
        // An overlay canvas has no place in the scene, and the build refuses it.
        Assert.Throws<ArgumentException>(() => list.BuildWorldCanvas(MakeCanvas("overlay")));
    }

    [Fact]
    public void RectMasksOnATurnedCameraCanvasClipInItsPlaneAndSnapToScreenPixels()
    {
        // Turned by 90° the canvas has almost no extent along world x, so a mask or culling test
        // done in world x and y would go wrong.
        Camera cam = MakeCamera("eye", new Rect(0f, 0f, 1f, 1f), yaw: 90f);
        Canvas canvas = MakeCameraCanvas(cam, 10f);
        canvas.pixelPerfect = true;
        RectTransform clipper = MakeRect("clip", canvas.transform, new Vector2(40, 40));
        clipper.gameObject.AddComponent<RectMask2D>();
        // In the clipper's plane this one spans 0 to 10 and lies within the mask's 20; the next
        // spans 95 to 105 and lies outside.
        var inside = Add<Image>("inside", clipper, new Vector2(10, 10), new Vector2(5, 0));
        var outside = Add<Image>("outside", clipper, new Vector2(10, 10), new Vector2(100, 0));
        Canvas.ForceUpdateCanvases();

        // Seen from the side the canvas is a sliver in world x; in its own plane the mask is 40 × 40.
        Assert.False(inside.culled);
        Assert.True(outside.culled);
        Assert.Equal(Rect.MinMaxRect(-20, -20, 20, 20), clipper.GetComponent<RectMask2D>()!.canvasRect);

        // A point a third of a pixel off snaps to the pixel on the screen.
        Vector2 adjusted = inside.PixelAdjustPoint(new Vector2(0.3f, 0f));
        Vector3 screen = cam.WorldToScreenPoint(inside.transform.TransformPoint(new Vector3(adjusted.x, adjusted.y, 0f)));
        AssertNear(new Vector2(405, 300), screen, 0.01f);
    }
}
