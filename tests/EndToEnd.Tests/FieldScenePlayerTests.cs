using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The field scene's scene player: the red role's position sync replayed by the blue ghost half a second
/// later, and the yellow teleport pad that sends the role onto the blue area.</summary>
[Collection(WindowCollection.Name)]
public sealed class FieldScenePlayerTests
{
    private sealed record Report(float Time, float X, float Z, float Speed, string Kind);

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static List<Report> Reports(string output) =>
        Regex.Matches(output, @"field: sync ([0-9.]+) (-?[0-9.]+) (-?[0-9.]+) (-?[0-9.]+) -?[0-9.]+ \d+ (\w+)")
            .Select(m => new Report(F(m.Groups[1].Value), F(m.Groups[2].Value), F(m.Groups[3].Value), F(m.Groups[4].Value), m.Groups[5].Value))
            .ToList();

    [Fact]
    public void Two_seconds_of_walking_are_reported_a_fifth_of_a_second_apart_and_the_ghost_ends_where_the_player_stopped()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        // Well after the field stands (about frame 30): one second to the right, then one second ahead, at 30 frames a second.
        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "330", "--keys", "D@150-180,W@180-210",
            "--pref", FieldSceneTests.OpenField, "--data-dir", data.Path, "--content", content);

        Assert.True(result.ExitCode == 0, result.Errors);
        int stands = result.Output.IndexOf("scenes: field stands", StringComparison.Ordinal);
        Assert.True(stands >= 0 && stands < result.Output.IndexOf("field: sync", StringComparison.Ordinal), result.Output);
        List<Report> reports = Reports(result.Output);
        List<Report> moved = reports.Where(r => r.Kind == "moved").ToList();
        Assert.True(moved.Count >= 4, result.Output);
        for (int i = 1; i < moved.Count; i++)
            Assert.True(moved[i].Time - moved[i - 1].Time >= 0.2f - 1e-3f, $"reports at {moved[i - 1].Time} and {moved[i].Time}");
        Assert.All(moved, r => Assert.InRange(r.Speed, 2.9f, 6.1f));

        // Letting go of the keys is reported at once, with the place the role stopped at.
        Report stop = Assert.Single(reports, r => r.Kind == "stopped");
        Assert.Equal(0f, stop.Speed);
        Assert.True(stop.Time - moved[^1].Time < 0.8f, "the stop comes with the end of the walk");
        Assert.True(MathF.Sqrt((stop.X - 4.35f) * (stop.X - 4.35f) + (stop.Z - 3f) * (stop.Z - 3f)) < 1f, $"stopped at {stop.X} {stop.Z}");

        Match rest = Regex.Matches(result.Output, @"field: ghost rests at (-?[0-9.]+) (-?[0-9.]+), player at (-?[0-9.]+) (-?[0-9.]+)").Last();
        Assert.True(rest.Index > result.Output.IndexOf("stopped", StringComparison.Ordinal), "the ghost rests after the stop");
        float gx = F(rest.Groups[1].Value), gz = F(rest.Groups[2].Value), px = F(rest.Groups[3].Value), pz = F(rest.Groups[4].Value);
        Assert.True(MathF.Sqrt((gx - px) * (gx - px) + (gz - pz) * (gz - pz)) <= 0.5f, $"ghost at {gx} {gz}, player at {px} {pz}");
        Assert.Equal((stop.X, stop.Z), (px, pz));
    }

    [WindowFact]
    public void A_tap_on_the_yellow_pad_puts_the_role_on_the_blue_area_within_90_frames()
    {
        using var data = new TempFolder();
        // The camera's first placement (see the field scene's click test) shows the pad's centre (-1.5, -3) at
        // (232, 235). The role walks half a second onto it and stands there for a second; the last frame is the
        // 90th after the tap, give or take the few frames the start scene takes to load.
        string shot = data.File("pad.png");
        PlayerProcess.Result result = FieldSceneTests.TapInWindow(data, 232, 235, 124, shot);

        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        Assert.Contains("field: teleported to 3.50 -3.00", result.Output);
        Report teleport = Assert.Single(Reports(result.Output), r => r.Kind == "teleported");
        Assert.Equal((3.5f, -3f), (teleport.X, teleport.Z));

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (byte r, byte g, byte b) centre = FieldSceneTests.Pixel(image, 320, 180), under = FieldSceneTests.Pixel(image, 320, 250);
        Assert.True(centre.r > 80 && centre.r > 3 * centre.g && centre.r > 3 * centre.b, $"red role at the centre, got {centre}");
        Assert.True(under.b > 80 && under.b > 2 * under.r && under.b > 1.5 * under.g, $"blue area under it, got {under}");
    }
}
