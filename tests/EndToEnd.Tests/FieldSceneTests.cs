using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The demo's field scene (opened at start by "demo.screen" = "scene/field"): the red role walked by
/// keys and by a click on the green pad through its follow camera.</summary>
[Collection(WindowCollection.Name)]
public sealed class FieldSceneTests
{
    internal const string OpenField = "demo.screen=scene/field";

    [Fact]
    public void One_second_of_W_walks_the_role_half_a_second_then_runs()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "300", "--keys", "W", "--pref", OpenField,
            "--data-dir", data.Path, "--content", content);

        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("scenes: field stands", result.Output);
        Match walked = Regex.Match(result.Output, @"field: one second of keys walked ([0-9.]+)");
        Assert.True(walked.Success, result.Output);
        // 0.5 s at 3 units a second, then 6; the run reported by the animation reaches the speed a frame later.
        Assert.InRange(float.Parse(walked.Groups[1].Value, CultureInfo.InvariantCulture), 4.0f, 4.7f);
    }

    [WindowFact]
    public void A_click_on_the_green_pad_walks_the_role_there_and_the_camera_follows_it()
    {
        using var data = new TempFolder();
        // 640 × 360: with the camera's first placement (yaw 0, pitch 20, 5 units from a point 1 above the role
        // at (0, 0, −3)) the pad's centre (1.5, 2.5) is seen at (364, 151) from the top left.
        string shot = data.File("field.png");
        PlayerProcess.Result result = TapInWindow(data, 364, 151, 400, shot);

        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        MatchCollection arrivals = Regex.Matches(result.Output, @"field: arrived at (-?[0-9.]+) (-?[0-9.]+)");
        Assert.True(arrivals.Count == 1, result.Output);
        float x = float.Parse(arrivals[0].Groups[1].Value, CultureInfo.InvariantCulture);
        float z = float.Parse(arrivals[0].Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(MathF.Sqrt((x - 1.5f) * (x - 1.5f) + (z - 2.5f) * (z - 2.5f)) <= 0.5f, $"arrived at {x} {z}");

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (byte r, byte g, byte b) centre = Pixel(image, 320, 180), under = Pixel(image, 320, 250);
        // Lit or in shade, red and green stay the strong channel.
        Assert.True(centre.r > 80 && centre.r > 3 * centre.g && centre.r > 3 * centre.b, $"red role at the centre, got {centre}");
        Assert.True(under.g > 80 && under.g > 1.5 * under.r && under.g > 1.2 * under.b, $"green pad under it, got {under}");
    }

    /// <summary>Opens the field scene in a 640 × 360 window, taps (<paramref name="x"/>, <paramref name="y"/>) in
    /// frames 30 to 34 after the start scene's load and saves the last of <paramref name="frames"/> frames.</summary>
    internal static PlayerProcess.Result TapInWindow(TempFolder data, int x, int y, int frames, string shot)
    {
        string content = LuaGameTests.PrepareDemo(data);
        string input = data.File("tap.input");
        File.WriteAllText(input, $"30 move {x} {y}\n32 press\n34 release\n");
        return PlayerProcess.Run("--frames", frames.ToString(CultureInfo.InvariantCulture), "--width", "640", "--height", "360", "--screenshot", shot,
            "--pref", OpenField, "--data-dir", data.Path, "--persistent-dir", data.File("persistent"), "--content", content, "--input", input);
    }

    internal static (byte, byte, byte) Pixel(ImageResult image, int x, int y)
    {
        int at = (y * image.Width + x) * 4;
        return (image.Data[at], image.Data[at + 1], image.Data[at + 2]);
    }
}
