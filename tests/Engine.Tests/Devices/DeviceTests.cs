/*
 * Checks the simulated device services: the gyroscope, camera textures, permission requests and
 * vibration. Each test first sets up static state (fed input, registered cameras, refused
 * permissions), then calls the service and advances frames with Step, because camera pictures and
 * permission answers arrive on the frame clock. CountingCamera stands at the hardware end and
 * records how often it is opened and closed, while Starter runs a piece of test code from inside a
 * frame's Update, where timing relative to the frame matters.
 */
using Engine.Android;
using Engine.Tests.Core;

namespace Engine.Tests.Devices;

public class DeviceTests : EngineTest
{
    /// <summary>A camera whose every pixel holds the picture's number in red.</summary>
    private sealed class CountingCamera(string name, bool front, int rotation = 90, float rate = 10f)
        : CameraSource(name, front, 8, 4, rotation, rate)
    {
        /// <summary>
        /// Each Open should be balanced by one Close, so tests compare the two counts to see that
        /// playing, stopping and destroying a texture hold and release the device.
        /// </summary>
        public int Opens, Closes;
        public override void Open() => Opens++;
        public override void Close() => Closes++;
        /// <summary>
        /// The cast to byte wraps, so picture 256 would read as red 0 again; the tests stay far
        /// below that.
        /// </summary>
        public override void Render(Span<Color32> pixels, long frameIndex, double time) => pixels.Fill(new Color32((byte)frameIndex, 0, 0, 255));
    }

    [Fact]
    public void The_gyroscope_reads_identity_while_off_and_the_fed_attitude_once_on()
    {
        Quaternion turned = Quaternion.Euler(10, 20, 30);
        var state = new InputState { gyroAttitude = turned };
        Input.Feed(state, 0.02f);
        // The state already carries the turned attitude here, so identity can only come from the
        // gyroscope being off.
        Assert.Equal(Quaternion.identity, Input.gyro.attitude);

        Input.gyro.enabled = true;
        Assert.Equal(turned, Input.gyro.attitude);
        EngineLoop.ResetForTests();
        Assert.False(Input.gyro.enabled);
        // Turning it on again shows that the reset dropped the fed attitude as well as the enabled
        // flag: the value is identity, no longer the turned one.
        Input.gyro.enabled = true;
        Assert.Equal(Quaternion.identity, Input.gyro.attitude);
    }

    [Fact]
    public void The_first_camera_frame_comes_with_Play_and_later_ones_when_due()
    {
        var back = new CountingCamera("Back", front: false);
        CameraDevices.Register(back);
        CameraDevices.Register(new CountingCamera("Front", front: true, rotation: 270));
        Assert.Equal(new[] { ("Back", false), ("Front", true) }, WebCamTexture.devices.Select(d => (d.name, d.isFrontFacing)));

        var cam = new WebCamTexture("Back", 640, 480, 5);
        // Before Play the texture has a 16 by 16 size, neither the requested 640 by 480 nor the
        // camera's own 8 by 4, which shows only after playing starts.
        Assert.Equal((16, 16), (cam.width, cam.height));
        Step(1, 0.02f);
        bool seenInFrame = false;
        // Play is called from Update so that didUpdateThisFrame can be read within the same frame;
        // the assertion after Step proves the first picture did not wait for a later one.
        new GameObject("Player").AddComponent<Starter>().Run = () =>
        {
            cam.Play();
            seenInFrame = cam.didUpdateThisFrame;
        };
        Step(1, 0.02f);
        Assert.True(seenInFrame);
        Assert.Equal((8, 4, 90), (cam.width, cam.height, cam.videoRotationAngle));
        // Red 0 means this is the picture with index 0.
        Assert.Equal(0, ((Color32)cam.GetPixel(0, 0)).r);

        // 5 pictures a second were asked for (the camera gives up to 10): the next is due 0.2 s later.
        int updates = 0;
        // Twenty steps of 0.02 s cover 0.4 s, which holds two intervals of 0.2 s, hence two
        // updates. At the camera's own rate of 10 there would be about four.
        for (int i = 0; i < 20; i++)
        {
            Step(1, 0.02f);
            if (cam.didUpdateThisFrame) updates++;
        }
        Assert.Equal(2, updates);

        cam.Pause();
        int before = cam.updateCount;
        // This is again 0.4 s, long enough for two pictures had the texture still been playing, so
        // an unchanged count shows that Pause holds them back.
        Step(20, 0.02f);
        Assert.Equal(before, cam.updateCount);
        Assert.False(cam.didUpdateThisFrame);

        cam.Stop();
        // Pause followed by Stop closes the camera once in total.
        Assert.Equal((1, 1), (back.Opens, back.Closes));
        Assert.False(cam.isPlaying);
    }

    [Fact]
    public void Switching_camera_takes_effect_at_the_next_play_and_an_unknown_one_delivers_nothing()
    {
        var back = new CountingCamera("Back", front: false);
        var front = new CountingCamera("Front", front: true, rotation: 270);
        CameraDevices.Register(back);
        CameraDevices.Register(front);

        var cam = new WebCamTexture(); // the first camera
        cam.Play();
        Assert.Equal("Back", cam.deviceName);
        cam.Stop();
        // The name changes while the texture is stopped; the rotation of 270 and the open counts
        // after the next Play show that only the front camera was opened then.
        cam.deviceName = "Front";
        cam.Play();
        Assert.Equal(270, cam.videoRotationAngle);
        Assert.Equal((1, 1, 1, 0), (back.Opens, back.Closes, front.Opens, front.Closes));
        // The texture is destroyed while still playing, without Stop, and that alone must release
        // the front camera.
        Object.DestroyImmediate(cam);
        Assert.Equal(1, front.Closes);

        var missing = new WebCamTexture("Nowhere");
        missing.Play();
        // Half a second passes, so a camera that existed would have had time to deliver; the
        // missing one yields only a logged error and no exception.
        Step(5, 0.1f);
        Assert.False(missing.isPlaying);
        Assert.Equal(0, missing.updateCount);
        Assert.True(Console.Contains(LogType.Error, "no camera named \"Nowhere\""));
    }

    [Fact]
    public void Permission_answers_come_a_frame_later_and_never_inside_the_request()
    {
        var answers = new List<string>();
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += p => answers.Add("granted " + p);
        callbacks.PermissionDenied += p => answers.Add("denied " + p);
        // Only the microphone is refused, and not for good, so one request for both permissions
        // yields one answer of each kind.
        Permission.SetRefused(Permission.Microphone, forGood: false);

        Step();
        new GameObject("Asker").AddComponent<Starter>().Run = () =>
        {
            Permission.RequestUserPermissions(new[] { Permission.Camera, Permission.Microphone }, callbacks);
            answers.Add("asked");
        };
        // This step runs the request inside Update. The list holds only "asked" afterwards, so no
        // answer came during the call or later in that frame, and the camera is not yet authorized
        // either.
        Step();
        Assert.Equal(new[] { "asked" }, answers);
        Assert.False(Permission.HasUserAuthorizedPermission(Permission.Camera));
        Step();
        Assert.Equal(new[] { "asked", "granted " + Permission.Camera, "denied " + Permission.Microphone }, answers);
        Assert.True(Permission.HasUserAuthorizedPermission(Permission.Camera));
        Assert.False(Permission.HasUserAuthorizedPermission(Permission.Microphone));
    }

    [Fact]
    public void A_denial_for_good_goes_to_the_denied_handler_when_nobody_handles_it()
    {
        Permission.SetRefused(Permission.Camera, forGood: true);
        var answers = new List<string>();
        // This set has no handler for a lasting denial, so it gets the ordinary one instead; the
        // other set has both and must receive only the specific call.
        var plain = new PermissionCallbacks();
        plain.PermissionDenied += _ => answers.Add("denied");
        var full = new PermissionCallbacks();
        full.PermissionDenied += _ => answers.Add("full denied");
        full.PermissionDeniedAndDontAskAgain += _ => answers.Add("for good");

        // Both requests are made between frames, so a single Step is enough to deliver the
        // answers, in the order of asking.
        Permission.RequestUserPermission(Permission.Camera, plain);
        Permission.RequestUserPermission(Permission.Camera, full);
        Step();
        Assert.Equal(new[] { "denied", "for good" }, answers);
        Assert.Throws<ArgumentException>(() => Permission.RequestUserPermission(""));
    }

    [Fact]
    public void Answers_for_a_destroyed_requester_are_dropped()
    {
        var asker = new GameObject("Asker").AddComponent<Starter>();
        int calls = 0;
        // There are two ways to tie an answer to an object: naming it as the requester here, or
        // subscribing one of its own methods as below. Destroying the object must silence both.
        var forObject = new PermissionCallbacks(asker);
        forObject.PermissionGranted += _ => calls++;
        var byHandler = new PermissionCallbacks();
        byHandler.PermissionGranted += asker.Count;
        Permission.RequestUserPermission(Permission.Camera, forObject);
        Permission.RequestUserPermission(Permission.Camera, byHandler);
        Object.DestroyImmediate(asker.gameObject);

        Step();
        Assert.Equal(0, calls);
        // The C# object outlives the engine's destruction of it, so its plain field can still be
        // read.
        Assert.Equal(0, asker.Counted);
        Assert.True(Permission.HasUserAuthorizedPermission(Permission.Camera)); // the user still said yes
    }

    [Fact]
    public void Vibrate_is_counted()
    {
        Handheld.Vibrate();
        Handheld.Vibrate();
        Assert.Equal(2, Handheld.vibrateCount);
        EngineLoop.ResetForTests();
        Assert.Equal(0, Handheld.vibrateCount);
    }

    private sealed class Starter : MonoBehaviour
    {
        public Action? Run;
        public int Counted;
        public void Count(string _) => Counted++;
        private void Update()
        {
            Run?.Invoke();
            // Cleared after the call so that the action runs in one Update only. Anything assigned
            // to Run from inside the action is lost here, and an action that throws skips this
            // line and stays set.
            Run = null;
        }
    }
}
