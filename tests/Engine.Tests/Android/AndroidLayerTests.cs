using AndroidStandIns;
using Engine.Android;
using Engine.Tests.Core;

namespace Engine.Tests.Android;

/// <summary>The desktop stand-ins, reached the way the framework reaches them: through the Java bridge.</summary>
public sealed class AndroidLayerTests : EngineTest, IDisposable
{
    /// <summary>
    /// Messages find these handlers by method name, so renaming one breaks the tests that expect
    /// its entry. All of them write to one list, which lets a test check the order across different
    /// callbacks.
    /// </summary>
    public sealed class Inbox : MonoBehaviour
    {
        public readonly List<string> Got = new();
        public void DistanceCallBack(string s) => Got.Add("distance " + s);
        public void StepCallBack(string s) => Got.Add("steps " + s);
        public void OnImagePickerResult(string s) => Got.Add("picked " + s);
        public void Android_GotFocus(string s) => Got.Add("focus");
        public void Android_TextChanged(string s) => Got.Add("text " + s);
        public void Android_SubmitPressed(string s) => Got.Add("submit " + s);
        public void Android_DidEnd(string s) => Got.Add("end " + s);
        public void Android_TapOutside(string s) => Got.Add("outside");
        public void FromNative_KeyboardChange(string s) => Got.Add("keyboard " + s);
    }

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tovrell-java-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The base constructor runs before this body, so the classes are registered after it and are
    /// in place when the test starts.
    /// </summary>
    public AndroidLayerTests() : base(AndroidLayerState.Reset)
    {
        Directory.CreateDirectory(_folder);
        AndroidLayer.RegisterAll();
    }

    // Re-implemented so that the temporary folder goes after the engine's own clean-up.
    void IDisposable.Dispose()
    {
        // This reaches the inherited Dispose, not itself: an explicit interface implementation
        // cannot be called by its simple name.
        Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static Inbox Listen(string name) => new GameObject(name).AddComponent<Inbox>();

    [Fact]
    public void EveryClassOfTheJavaLayerButThePlatformSdkIsRegistered()
    {
        foreach (string name in new[]
        {
            "com.varnel.morvo.MainActivity", "com.varnel.mylibrary.MainActivity", "com.TL.framework.ImagePicker",
            "com.TL.framework.NativeEditBox", "com.TL.framework.SafeAreaHelper", "com.TL.framework.AudioEncoder",
            "com.TL.framework.AudioDecoder",
        })
            Assert.True(JavaClassRegistry.FindClass(name), name);
        // The registry takes slashes as well as dots, so false here means the class is absent, not
        // that the name is in the wrong form.
        Assert.False(JavaClassRegistry.FindClass("com/TL/framework/SDKProxyManager"));
    }

    [Fact]
    public void TheActivityReportsProximityAndStepsToTheRegisteredObject()
    {
        var inbox = Listen("StepMgr");
        var cls = new AndroidJavaClass("com.varnel.morvo.MainActivity");
        AndroidJavaObject activity = cls.CallStatic<AndroidJavaObject>("GetInstance")!;
        // Both routes must lead to one managed object; otherwise the readings fed to standIn below
        // might not come from the activity that holds the callbacks.
        Assert.Same(activity.Target, cls.GetStatic<AndroidJavaObject>("instance")!.Target);
        var standIn = (MainActivityStandIn)activity.Target!;

        activity.Call("ShowToastAlarm", "title", "body", 3, true);
        Assert.Equal(new MainActivityStandIn.ToastAlarm("title", "body", 3, true), Assert.Single(standIn.Alarms));
        activity.Call("StartLightSensor");
        // The inbox expects "distance 5" before the 0.5 that the test sets, so a starting reading
        // is reported without any call to SetProximity.
        activity.Call("SetProximityCallBack", "StepMgr", "DistanceCallBack");
        activity.Call("StartStepCounter");
        activity.Call("SetCallBack", "StepMgr", "StepCallBack");
        standIn.SetProximity(0.5f);
        standIn.AddSteps(12);
        activity.Call("StopLightSensor");
        // The sensor is stopped by now, so no "distance 3" may show up in the list.
        standIn.SetProximity(3f);
        Step();

        Assert.Equal(["distance 5", "distance 0.5", "steps 12"], inbox.Got);
        Assert.Equal(12, activity.Call<int>("GetStepCount"));
    }

    [Fact]
    public void ThePickerAnswersWithTheChosenFileOrNothing()
    {
        var inbox = Listen("Picker1");
        var picker = new AndroidJavaClass("com.TL.framework.ImagePicker");
        // No file is chosen yet, so this call answers with an empty string, recorded as "picked "
        // with nothing after it.
        picker.Call("open", "{\"crop\":1}", "Picker1");
        string file = Path.Combine(_folder, "photo.png");
        File.WriteAllBytes(file, [1, 2, 3]);
        ImagePickerStandIn.ChosenFile = file;
        picker.Call("open", "{}", "Picker1");
        Step();

        Assert.Equal(["picked ", "picked " + file], inbox.Got);
        Assert.Equal("{}", ImagePickerStandIn.LastConfig);
    }

    [Fact]
    public void TheSafeAreaHelperGivesTheConfiguredPaddings()
    {
        var helper = new AndroidJavaClass("com.TL.framework.SafeAreaHelper");
        Assert.False(helper.CallStatic<bool>("updateCutoutRect"));

        SafeAreaHelperStandIn.HasCutout = true;
        SafeAreaHelperStandIn.PaddingTop = 0.05f;
        SafeAreaHelperStandIn.PaddingBottom = 0.02f;
        Assert.True(helper.CallStatic<bool>("updateCutoutRect"));
        Assert.Equal(
            [0f, 0.05f, 0f, 0.02f],
            new[] { "getPaddingLeft", "getPaddingTop", "getPaddingRight", "getPaddingButtom" }.Select(m => helper.CallStatic<float>(m)));
        CpuInfoStandIn.CpuName = "Desktop Snapdragon 855";
        Assert.Equal("Desktop Snapdragon 855", new AndroidJavaClass("com.varnel.mylibrary.MainActivity").CallStatic<string>("GetCPU"));
    }

    [Fact]
    public void TheEditBoxAnswersFocusTypingSubmitAndEndWithTheKeyboardHeight()
    {
        var box = Listen("FieldNEB1");
        // Keyboard heights go to this second object and not to the field's own, hence two inboxes.
        var keyboard = Listen("NativeEditBoxGlobalListener_1000");
        var field = new AndroidJavaObject("com.TL.framework.NativeEditBox");
        field.Call("Init", "FieldNEB1", false);
        field.Call("SetPlacement", 0f, 0.05f, 0.5f, 0.25f);
        // The limit cuts typed text: "ab" plus "cdefg" would be seven characters, so "abcde"
        // remains and "fg" is dropped. SetText itself sends no message, as the first text entry is
        // already "abcde".
        field.Call("SetCharacterLimit", 5);
        field.Call("SetText", "ab");
        field.Call("SetFocus", true);
        var standIn = (NativeEditBoxStandIn)field.Target!;

        standIn.Type("cdefg");
        standIn.Submit();
        standIn.EndEditing();
        field.Call("Destroy");
        Step();

        Assert.Equal(["focus", "text abcde", "submit abcde", "end abcde"], box.Got);
        Assert.Equal(["keyboard 0.4", "keyboard 0"], keyboard.Got);
        Assert.Equal((0f, 0.05f, 0.5f, 0.25f), standIn.Placement);
        Assert.True(standIn.IsDestroyed);
    }

    /// <summary>
    /// Enter depends on the mode: a single-line field submits "ab", while a multi-line field adds a
    /// line break and reports the changed text.
    /// </summary>
    [Theory]
    [InlineData(false, "submit ab")]
    [InlineData(true, "text ab\n")]
    public void TheDesktopKeysEditTheFocusedFieldAndTheLiveListFollowsItsLife(bool multiLine, string enterAnswer)
    {
        var box = Listen("FieldNEB1");
        Listen("NativeEditBoxGlobalListener_1000");
        var field = new AndroidJavaObject("com.TL.framework.NativeEditBox");
        var standIn = (NativeEditBoxStandIn)field.Target!;
        // A field counts as live from its construction, before Init has run.
        Assert.Equal([standIn], NativeEditBoxStandIn.Live);
        field.Call("Init", "FieldNEB1", multiLine);
        standIn.Type("abc"); // no focus yet: ignored
        field.Call("SetFocus", true);
        standIn.Type("abc");
        standIn.Backspace();
        standIn.Enter();
        field.Call("Destroy");
        standIn.Backspace(); // a destroyed field takes no keys
        Step();

        Assert.Equal(["focus", "text abc", "text ab", enterAnswer], box.Got);
        Assert.Empty(NativeEditBoxStandIn.Live);
    }

    /// <summary>
    /// The recording lasts 25 frames of 0.02 s, or 500 ms, and its length is divided by tempo and
    /// speed: 500 / 2 = 250 and 500 / 0.5 = 1000.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0, 1.0, 500)]
    [InlineData(true, 2.0, 1.0, 250)]
    [InlineData(true, 1.0, 0.5, 1000)]
    public void TheRecorderWritesAWavFileThatThePlayerPlaysForItsLength(bool soundTouch, double tempo, double speed, int expectedMs)
    {
        string input = Path.Combine(_folder, "mic.wav");
        var tone = new short[AudioEncoderStandIn.SampleRate / 10];
        // Every sample has half of the 16-bit full scale of 32768, which gives the volume of 50
        // expected below.
        for (int i = 0; i < tone.Length; i++) tone[i] = (short)(i % 2 == 0 ? 16384 : -16384);
        WavFile.WriteMono16(input, tone, AudioEncoderStandIn.SampleRate);
        AudioEncoderStandIn.InputWavPath = input;
        // The "voice" folder does not exist yet, so the recorder has to create it.
        string output = Path.Combine(_folder, "voice", "msg.wav");

        var recorder = new AndroidJavaClass("com.TL.framework.AudioEncoder").CallStatic<AndroidJavaObject>("getInstance")!;
        recorder.Call("enableSoundTouch", soundTouch);
        recorder.Call("setTempo", tempo);
        recorder.Call("setSpeed", speed);
        recorder.Call("start", output);
        Step(25, 0.02f);
        // Half a second has passed but the tone lasts 0.1 s, so the input must not fall silent at
        // its end.
        Assert.Equal(50, recorder.Call<int>("getVolume"));
        Assert.Equal(expectedMs, recorder.Call<int>("stop"));
        // A second stop has no recording to end and returns 0.
        Assert.Equal(0, recorder.Call<int>("stop"));

        var player = new AndroidJavaClass("com.TL.framework.AudioDecoder").CallStatic<AndroidJavaObject>("getInstance")!;
        player.Call("start", output);
        Assert.True(player.Call<bool>("isRunning"));
        Assert.Equal(50, player.Call<int>("getVolume"));
        // Stops just short of the end, then steps past it. For 250 ms the integer division gives
        // 12 - 1 = 11 frames, or 220 ms, and two more make 260 ms.
        Step(expectedMs / 20 - 1, 0.02f);
        Assert.True(player.Call<bool>("isRunning"));
        Step(2, 0.02f);
        Assert.False(player.Call<bool>("isRunning"));
        Assert.Equal(0, player.Call<int>("getVolume"));
    }

    [Fact]
    public void PlayingAMissingFileSurfacesAsAJavaIoException()
    {
        var player = new AndroidJavaClass("com.TL.framework.AudioDecoder").CallStatic<AndroidJavaObject>("getInstance")!;
        // The error comes out of the call itself, with no Step needed.
        var ex = Assert.Throws<AndroidJavaException>(() => player.Call("start", Path.Combine(_folder, "none.wav")));
        Assert.Equal("java.io.IOException", ex.JavaClassName);
    }
}
