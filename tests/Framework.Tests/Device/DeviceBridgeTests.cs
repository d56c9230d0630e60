using AndroidStandIns;
using Engine;
using Engine.Android;
using Tovrell;

namespace Framework.Tests.Device;

public sealed class DeviceBridgeTests : DeviceTest
{
    [Fact]
    public void Pickers_get_numbered_names_and_their_answers_reach_onResult_and_become_readable()
    {
        // Both objects start with the same name. The number added to each makes the names
        // distinct, so an answer addressed by object name can find the right picker.
        var first = new GameObject("Picker").AddComponent<ImagePicker>();
        var second = new GameObject("Picker").AddComponent<ImagePicker>();
        Assert.Equal(("Picker1", "Picker2"), (first.gameObject.name, second.gameObject.name));

        string photo = Path.Combine(Path.GetTempPath(), "tovrell-photo-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(photo, [1, 2, 3]);
        try
        {
            ImagePickerStandIn.ChosenFile = photo;
            string? answer = null, other = null;
            first.onResult = a => answer = a;
            second.onResult = a => other = a;
            second.Open("{\"crop\":true}");
            Step();
            // Only the second picker was opened, so the first must still hold null. A non-null
            // first value would mean the answer went to the wrong object.
            Assert.Equal((null, Path.GetFullPath(photo)), (answer, other));
            Assert.Equal("{\"crop\":true}", ImagePickerStandIn.LastConfig);
            // The picked photo lies outside the script folders, yet scripts may read it now.
            Assert.Equal(Path.GetFullPath(photo), CommonUtil.ReadablePath(photo, "test"));
        }
        finally
        {
            File.Delete(photo);
        }
    }

    [Fact]
    public void A_picker_answer_without_onResult_is_dropped_with_a_warning()
    {
        var picker = new GameObject("Picker").AddComponent<ImagePicker>();
        picker.Open("{}");
        // The answer is delivered during this frame. Without the step there would be nothing to
        // drop and no warning to find.
        Step();
        Assert.True(Log.Contains(Tovrell.LogLevel.Warning, "onResult is not set"));
        Assert.DoesNotContain(Console.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void A_missing_picker_class_reaches_the_caller()
    {
        // The class has to be gone before Open, since that call is where the lookup fails.
        JavaClassRegistry.Unregister(ImagePicker.JavaClassName);
        var picker = new GameObject("Picker").AddComponent<ImagePicker>();
        Assert.Throws<AndroidJavaException>(() => picker.Open("{}"));
    }

    public static TheoryData<string?, float> KeyboardTexts => new()
    {
        { "0.4", 768f },
        { "", 0f },
        { null, 0f },
        { "1", 1920f },
    };

    [Theory]
    [MemberData(nameof(KeyboardTexts))]
    public void Keyboard_height_is_the_fraction_of_the_screen_height(string? text, float pixels)
    {
        Screen.SetSize(1080, 1920);
        var listener = new GameObject("L").AddComponent<NativeEditBoxGlobalListener>();
        // A nonzero height comes first, so the rows expecting 0 prove that an empty or null text
        // resets the height and does not merely leave the starting value.
        listener.FromNative_KeyboardChange("0.1");
        listener.FromNative_KeyboardChange(text);
        // The text is a fraction of the screen height: 0.4 × 1920 = 768. The listener and
        // NativeEditBox must report the same number.
        Assert.Equal(pixels, NativeEditBoxGlobalListener.KeyboardHeight, 3);
        Assert.Equal(pixels, NativeEditBox.KeyboardHeight, 3);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("NaN")]
    [InlineData("-0.1")]
    [InlineData("1.5")]
    [InlineData("0,4")]
    public void Keyboard_heights_that_are_no_fraction_of_the_screen_are_ignored_with_a_warning(string text)
    {
        Screen.SetSize(1080, 1920);
        var listener = new GameObject("L").AddComponent<NativeEditBoxGlobalListener>();
        listener.FromNative_KeyboardChange("0.25");
        listener.FromNative_KeyboardChange(text);
        // The earlier 0.25 × 1920 = 480 must survive the rejected text.
        Assert.Equal(480f, NativeEditBoxGlobalListener.KeyboardHeight, 3);
        Assert.True(Log.Contains(Tovrell.LogLevel.Warning, text));
    }

    /// <summary>
    /// Margins are given for the upright device and move round with the screen. Portrait starts at
    /// x = 0.01 × 2000 = 20 and y = 0.05 × 1000 = 50, with width 2000 × (1 - 0.04) = 1920. In
    /// LandscapeLeft the top margin becomes the left one, so x = 0.05 × 2000 = 100, y = 0.03 × 1000
    /// = 30 and width = 2000 × (1 - 0.07) = 1860. AutoRotation counts as Portrait.
    /// </summary>
    public static TheoryData<ScreenOrientation, Rect> Orientations => new()
    {
        // L 0.01, T 0.05, R 0.03, B 0.02 on 2000 × 1000
        { ScreenOrientation.Portrait, new Rect(20, 50, 1920, 930) },
        { ScreenOrientation.PortraitUpsideDown, new Rect(60, 20, 1920, 930) },
        { ScreenOrientation.LandscapeLeft, new Rect(100, 30, 1860, 960) },
        { ScreenOrientation.LandscapeRight, new Rect(40, 10, 1860, 960) },
        { ScreenOrientation.AutoRotation, new Rect(20, 50, 1920, 930) },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void Safe_area_turns_the_upright_margins_to_the_orientation(ScreenOrientation orientation, Rect expected)
    {
        Screen.SetSize(2000, 1000);
        Screen.orientation = orientation;
        SafeAreaHelperStandIn.HasCutout = true;
        (SafeAreaHelperStandIn.PaddingLeft, SafeAreaHelperStandIn.PaddingTop, SafeAreaHelperStandIn.PaddingRight, SafeAreaHelperStandIn.PaddingBottom) =
            (0.01f, 0.05f, 0.03f, 0.02f);
        AssertRect(expected, SafeAreaHelper.rect);
    }

    [Fact]
    public void Safe_area_of_the_worked_landscape_example()
    {
        Screen.SetSize(2000, 1000);
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        SafeAreaHelperStandIn.HasCutout = true;
        (SafeAreaHelperStandIn.PaddingTop, SafeAreaHelperStandIn.PaddingBottom) = (0.05f, 0.02f);
        // The top margin gives x = 0.05 × 2000 = 100, and top plus bottom take 7 % of the width,
        // leaving 1860. With no left or right margin the full height of 1000 remains.
        AssertRect(new Rect(100, 0, 1860, 1000), SafeAreaHelper.rect);
    }

    /// <summary>
    /// Rows cover a value that is no number, a negative one, 0.5 + 0.5 = 1 which leaves zero width,
    /// 0.7 + 0.4 = 1.1 which leaves less than nothing, and infinity.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    [InlineData(-0.1f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    [InlineData(0f, 0.7f, 0f, 0.4f)]
    [InlineData(0f, float.PositiveInfinity, 0f, 0f)]
    public void Safe_area_with_margins_that_leave_no_screen_is_the_engines_with_a_warning(float l, float t, float r, float b)
    {
        Screen.SetSize(2000, 1000);
        // Differs from the full screen, so the result shows that the fallback is the engine's safe
        // area and not simply 0, 0, 2000, 1000.
        Screen.safeArea = new Rect(10, 20, 1900, 950);
        SafeAreaHelperStandIn.HasCutout = true;
        (SafeAreaHelperStandIn.PaddingLeft, SafeAreaHelperStandIn.PaddingTop, SafeAreaHelperStandIn.PaddingRight, SafeAreaHelperStandIn.PaddingBottom) = (l, t, r, b);
        AssertRect(new Rect(10, 20, 1900, 950), SafeAreaHelper.rect);
        Assert.True(Log.Contains(Tovrell.LogLevel.Warning, "SafeAreaHelper"));
    }

    [Fact]
    public void Safe_area_without_cut_out_is_the_engines_and_a_missing_helper_reaches_the_caller()
    {
        Screen.safeArea = new Rect(1, 2, 3, 4);
        AssertRect(new Rect(1, 2, 3, 4), SafeAreaHelper.rect);
        JavaClassRegistry.Unregister(SafeAreaHelper.JavaClassName);
        // The helper was already used above. Its state is cleared so the next read has to look for
        // the class again.
        SafeAreaHelper.ResetState();
        Assert.Throws<AndroidJavaException>(() => SafeAreaHelper.rect);
    }

    [Fact]
    public void Battery_level_is_the_engines_and_is_kept()
    {
        var battery = new GameObject("B").AddComponent<Batterylevel>();
        SystemInfo.batteryLevel = 0.42f;
        Assert.Equal(0.42f, battery.GetBatterylevel());
        // GetBatterylevel also stores the value it returns in this field.
        Assert.Equal(0.42f, battery.test);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }
}
