/*
 * Checks how a CameraManager shows a camera in a picture inside a frame: the sizes of both, the
 * failure paths, the filtered and direct display, and the release of the camera. Make builds the
 * canvas, frame, picture and manager, and the tests then call StartCamera and step frames, as the
 * start is not finished when the call returns. A failed start is recognised by the frame and the
 * picture both being switched off.
 */
using Engine;
using Engine.Android;
using Engine.UI;

namespace Framework.Tests.Preview;

public sealed class CameraManagerTests : PreviewTest
{
    private (CameraManager Manager, RawImage Image, GameObject Frame) Make(int front, bool filtered = true)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var frame = new GameObject("Frame", typeof(RectTransform));
        frame.transform.SetParent(canvas.transform, false);
        RawImage image = Element("Picture", frame.transform);
        // The half-transparent grey is there to be overwritten: a successful start must turn the
        // picture white, which the size test checks.
        image.color = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        var manager = canvas.AddComponent<CameraManager>();
        manager.SrcImage = image;
        manager.ParentNode = frame;
        manager.front = front;
        // The choice has to be made before StartCamera, because the start decides whether the
        // picture shows the filter's output or the camera's own texture.
        manager.SetIfOpenBilat(filtered);
        return (manager, image, frame);
    }

    /// <summary>
    /// In the row turned by 90 degrees the picture is 1920 × 1442.25 before its turn, so the frame,
    /// which is sized as the picture appears on screen, has the axes swapped: 1446.25 × 1924. The
    /// height of 213 is 213.33 cut to a whole number.
    /// </summary>
    [Theory]
    // front 0 takes the front camera at a rate of 1: 160 wide, 160 × 480 ÷ 640 = 120 high, the frame 4 larger
    [InlineData(0, 1080, 1920, 0, 160f, 120f, 164f, 124f)]
    // another choice stretches to the screen's height: h = 160 × 640 ÷ 480 = 213, rate 1920 ÷ 213
    [InlineData(1, 1080, 1920, 90, 1920f, 160f * 1920f / 213f, 160f * 1920f / 213f + 4f, 1924f)]
    // a screen narrower than 640: a ratio of at least 1, so a finite size
    [InlineData(1, 480, 800, 0, 160f * 800f / 120f, 800f, 160f * 800f / 120f + 4f, 804f)]
    public void The_picture_and_its_frame_are_sized_to_the_camera(int front, int screenW, int screenH, int rotation,
        float w, float h, float frameW, float frameH)
    {
        Screen.SetSize(screenW, screenH);
        // The camera faces the way the row's choice asks for, so the start finds one in all three
        // rows.
        CameraDevices.Register(new FlatCamera("Cam", front == 0, 640, 480, rotation));
        GrantCamera();
        var (manager, image, frame) = Make(front);

        manager.StartCamera();
        Step();

        Assert.Equal(w, image.rectTransform.sizeDelta.x, 2);
        Assert.Equal(h, image.rectTransform.sizeDelta.y, 2);
        Assert.Equal(frameW, ((RectTransform)frame.transform).sizeDelta.x, 2);
        Assert.Equal(frameH, ((RectTransform)frame.transform).sizeDelta.y, 2);
        Assert.Equal(Color.white, image.color);
        Assert.True(image.gameObject.activeSelf && frame.activeSelf);
    }

    [Fact]
    public void Without_a_front_camera_front_0_fails_and_switches_the_frame_off()
    {
        // Only a back camera exists, and choice 0 must not fall back to it.
        CameraDevices.Register(new FlatCamera("Back", false, 640, 480, 90));
        GrantCamera();
        var (manager, image, frame) = Make(front: 0);

        manager.StartCamera();
        Step(2);

        Assert.False(frame.activeSelf);
        Assert.False(image.gameObject.activeSelf);
    }

    [Fact]
    public void A_refused_permission_switches_the_frame_off()
    {
        CameraDevices.Register(new FlatCamera("Front", true, 640, 480, 0));
        Permission.SetRefused(Permission.Camera, forGood: true);
        var (manager, image, frame) = Make(front: 0);

        manager.StartCamera();
        Step(3);

        Assert.False(frame.activeSelf);
        // The picture's own flag is checked as well, since it would stay true if only its parent
        // were switched off.
        Assert.False(image.gameObject.activeSelf);
    }

    [Fact]
    public void Filtered_display_runs_every_second_frame_and_direct_display_never()
    {
        CameraDevices.Register(new FlatCamera("Front", true, 640, 480, 0));
        GrantCamera();
        var (filtered, filteredImage, _) = Make(front: 0);
        filtered.StartCamera();
        Step(5);
        Assert.Equal(2, BeautyRuns);
        Assert.IsType<RenderTexture>(filteredImage.texture);

        filtered.SetIfOpenBilat(false);
        Step(4);
        Assert.Equal(2, BeautyRuns); // switching off later only stops the filter; the last picture stays
        Assert.IsType<RenderTexture>(filteredImage.texture);
        filtered.StopCamera();

        var (direct, directImage, _) = Make(front: 0, filtered: false);
        direct.StartCamera();
        Step(4);
        // One recorder counts for both managers, so an unchanged 2 proves that the direct display
        // ran no filter.
        Assert.Equal(2, BeautyRuns);
        Assert.IsType<WebCamTexture>(directImage.texture);
    }

    [Fact]
    public void A_destroyed_manager_stops_its_camera()
    {
        var camera = new FlatCamera("Front", true, 640, 480, 0);
        CameraDevices.Register(camera);
        GrantCamera();
        var (manager, _, _) = Make(front: 0);
        manager.StartCamera();
        Step(3);

        // Only the component is destroyed and its object lives on, so the camera must be let go by
        // the component's own teardown.
        Engine.Object.Destroy(manager);
        Step();

        Assert.Equal(1, camera.Closed);
    }
}
