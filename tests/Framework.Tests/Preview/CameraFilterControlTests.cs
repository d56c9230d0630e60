/*
 * Drives a CameraFilterControl on a RawImage with flat-coloured test cameras and hand-stepped
 * frames. Most tests register a camera, grant the permission, call StartCamera and then step,
 * because the start completes only in a later frame. Results are read from the control's public
 * fields, from the element's transform and texture, and from the shader passes noted by Recorder.
 * The filter works on alternate frames, so steps are taken in twos where a run must be proved or
 * ruled out.
 */
using Engine;
using Engine.Android;
using Engine.UI;

namespace Framework.Tests.Preview;

public sealed class CameraFilterControlTests : PreviewTest
{
    private (CameraFilterControl Control, RawImage Image) Make()
    {
        RawImage image = Element();
        return (image.gameObject.AddComponent<CameraFilterControl>(), image);
    }

    /// <summary>
    /// The defaults give a 1280 × 720 picture turned by 90 degrees; the fit test expects the same
    /// 1280 and 720 in widthtex and heighttex.
    /// </summary>
    private FlatCamera Register(string name, bool front, int w = 1280, int h = 720, int rotation = 90)
    {
        var camera = new FlatCamera(name, front, w, h, rotation);
        CameraDevices.Register(camera);
        return camera;
    }

    /// <summary>
    /// The expected width is the screen height divided by a whole ratio, and the height keeps the
    /// camera's 16:9: 2560 ÷ 2 = 1280 and 1280 × 720 ÷ 1280 = 720, while 720 ÷ 1 = 720 gives 405.
    /// The vertical scale is -1 only in the row turned by 270, and the camera there is a back
    /// camera, so the mirroring follows the turn and not the facing.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 90, 1920f, 1080f, 1f)]
    [InlineData(1440, 2560, 90, 1280f, 720f, 1f)]
    [InlineData(1280, 720, 90, 720f, 405f, 1f)]   // below the design height: a ratio of 1, not a division by 0
    [InlineData(1080, 1920, 270, 1920f, 1080f, -1f)]
    [InlineData(1080, 1920, 0, 1920f, 1080f, 1f)]
    public void The_fit_sizes_turns_and_mirrors_the_element(int screenW, int screenH, int rotation, float w, float h, float scaleY)
    {
        Screen.SetSize(screenW, screenH);
        Register("Back", false, rotation: rotation);
        GrantCamera();
        var (control, image) = Make();

        control.StartCamera();
        // nInitfinish stays 0 until a frame has run, even with the permission already granted; 1
        // means started and 2 means refused.
        Assert.Equal(0, control.nInitfinish);
        Step();

        Assert.Equal(1, control.nInitfinish);
        Assert.Equal(new Vector2(w, h), image.rectTransform.sizeDelta);
        Assert.Equal(new Vector3(1f, scaleY, 1f), image.rectTransform.localScale);
        // The turn is about the negative z axis, and comparing by angle leaves room for rounding.
        Assert.True(Quaternion.Angle(Quaternion.AngleAxis(rotation, new Vector3(0, 0, -1)), image.rectTransform.localRotation) < 0.01f);
        // Despite their names, width and height hold the turn in degrees and the vertical scale;
        // the picture's size is in widthtex and heighttex.
        Assert.Equal((rotation, scaleY, 1280f, 720f), (control.width, control.height, control.widthtex, control.heighttex));
        Assert.False(control.IsBackCamera); // the front-facing flag of the back camera
        Assert.IsType<WebCamTexture>(control.SrcImage);
    }

    [Fact]
    public void A_refused_permission_ends_the_start_with_2()
    {
        Register("Back", false);
        // GrantCamera is left out on purpose, so the start itself runs into the refusal, and the
        // extra frames give it time to arrive.
        Permission.SetRefused(Permission.Camera, forGood: false);
        var (control, _) = Make();

        control.StartCamera();
        Step(3);

        Assert.Equal(2, control.nInitfinish);
        Assert.Null(control.SrcImage);
    }

    [Fact]
    public void Without_a_camera_the_start_changes_nothing()
    {
        var (control, image) = Make();
        control.StartCamera();
        Step(4);

        // The state stays 0 here and does not become 2, so a caller cannot tell a start without a
        // camera from one still under way by this field alone.
        Assert.Equal(0, control.nInitfinish);
        Assert.True(image.gameObject.activeSelf);
    }

    [Fact]
    public void The_beauty_filter_runs_every_second_frame_into_the_element_with_sigma_0_as_a_copy()
    {
        Register("Back", false);
        GrantCamera();
        var (control, image) = Make();
        control.StartCamera();
        Step();
        // The count is taken after the start has finished, so the six frames below account for
        // exactly 6 ÷ 2 = 3 runs.
        int before = BeautyRuns;

        Step(6);

        Assert.Equal(3, BeautyRuns - before);
        Assert.Same(control.DestRT, image.texture);
        // The target has the 64 × 36 of the test screen, not the 1280 × 720 of the camera.
        Assert.Equal((64, 36), (control.DestRT!.width, control.DestRT.height));
        Assert.Equal(0, CannyEdgeDetectionFilter.GetInstance().Radius);
        Assert.DoesNotContain(Recorder.Of("CannyEdgeDetectionFilter"), b => b.Pass == 1);
        Assert.Empty(Recorder.Of("LutifyFilter"));
        // the chain's matrix pass runs at its own intensity and the preview's brightness and saturation
        var matrix = Recorder.Of("AdjustHSB").Last();
        Assert.Equal(0.1f, matrix.Material.GetFloat("_Intensity"), 5);
        Assert.Equal(2.13f, matrix.Material.GetMatrix("_ColorMatrix")[0, 0], 4);
        // Temporary textures must all be back in the pool once the frames are over; a filter that
        // keeps one would raise this count.
        Assert.Equal(0, RenderTexturePool.takenCount);
    }

    [Fact]
    public void A_look_up_table_is_owned_replaced_and_removed()
    {
        Register("Back", false);
        GrantCamera();
        var (control, _) = Make();
        control.StartCamera();
        Step();
        var sepia = new Texture2D(16, 4);
        var magenta = new Texture2D(16, 4);

        control.CameraFilterAdd(sepia);
        // Adding the same table again must not destroy it, although replacing a table destroys the
        // previous one. The check below works because a destroyed engine object converts to false.
        control.CameraFilterAdd(sepia);
        Assert.True(sepia);
        Step(2);
        Assert.Same(sepia, Recorder.Of("LutifyFilter").Last().Material.GetTexture("_LookupTex2D"));

        control.CameraFilterAdd(magenta);
        Assert.False(sepia); // the table it owned before is destroyed
        control.CameraFilterRemove();
        Assert.False(magenta);
        Assert.Null(control.LutTexture);
        int lookups = Recorder.Of("LutifyFilter").Count();
        Step(2);
        Assert.Equal(lookups, Recorder.Of("LutifyFilter").Count());
        // Removing when no table is set must pass without an exception.
        control.CameraFilterRemove();
    }

    [Fact]
    public void Switching_takes_the_next_camera_and_stopping_ends_the_filter()
    {
        FlatCamera back = Register("Back", false);
        FlatCamera front = Register("Front", true, 640, 480, 270);
        GrantCamera();
        var (control, image) = Make();
        // Calls made before the start must have no effect. Had this one already moved on to the
        // next camera, the switch after the start would land on the back camera and the checks
        // below would fail.
        control.ChangeCamera();
        control.PauseCamera();
        control.ResumeCamera();
        control.StartCamera();
        Step();

        control.ChangeCamera();

        // The flag is true for the front camera, and the 270 degree turn brings the mirrored scale
        // of -1 with it.
        Assert.True(control.IsBackCamera);
        Assert.Equal((270f, -1f, 640f, 480f), (control.width, control.height, control.widthtex, control.heighttex));
        Assert.Equal(1, back.Closed);
        control.PauseCamera();
        Assert.False(((WebCamTexture)control.SrcImage!).isPlaying);
        control.ResumeCamera();
        Assert.True(((WebCamTexture)control.SrcImage!).isPlaying);

        control.StopCamera();
        Assert.Equal(1, front.Closed);
        int runs = BeautyRuns;
        // Four frames would hold two runs if the filter were still on; the last filtered picture
        // stays on the element.
        Step(4);
        Assert.Equal(runs, BeautyRuns);
        Assert.Same(control.DestRT, image.texture);
    }

    [Fact]
    public void A_destroyed_preview_stops_its_camera_and_lets_go_of_its_picture()
    {
        FlatCamera back = Register("Back", false);
        GrantCamera();
        var (control, image) = Make();
        control.StartCamera();
        Step(3);
        // The texture is kept aside because its truth value shows after the destruction whether it
        // was released too.
        RenderTexture dest = control.DestRT!;

        Engine.Object.Destroy(image.gameObject);
        // Destruction takes effect within a frame, so nothing can be checked before this step.
        Step();

        Assert.Equal(1, back.Closed);
        Assert.False(dest);
    }

    [Fact]
    public void A_capture_is_a_jpeg_of_the_screen_a_frame_after_the_end_of_frame()
    {
        var (control, _) = Make();
        byte[]? jpeg = null;

        control.SaveCapture(bytes => jpeg = bytes);
        // A null callback is allowed; the empty error and exception logs at the end cover this
        // call as well.
        control.SaveCapture(null);
        Step();
        // The first frame only reaches its end, where the screen can be read, and the callback
        // comes in the second.
        Assert.Null(jpeg);
        Step();

        Assert.NotNull(jpeg);
        Texture2D decoded = Texture2D.Decode(jpeg);
        Assert.Equal((64, 36), (decoded.width, decoded.height));
        Assert.True(decoded.GetPixel(10, 10).r < 0.05f); // headless nothing was drawn: the picture is black
        Assert.Empty(Console.OfType(LogType.Error));
        Assert.Empty(Console.OfType(LogType.Exception));
    }
}
