using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The demo's streaming scene (opened at start by "demo.screen" = "scene/streaming"): tiles, NPCs and crates
/// stream round the walker as it goes round its square, the NPCs wander, and a half-minute day turns to night.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class StreamingSceneTests
{
    private const string OpenStreaming = "demo.screen=scene/streaming";

    private readonly record struct Sample(int Frame, int Tiles, int Seen, int Gone, int Npcs, int Wandered, int Crates, float Sun, float Moon);

    [GeneratedRegex(@"streaming: frame (\d+) tiles (\d+) seen (\d+) gone (\d+) npcs (\d+) wandered (\d+) crates (\d+) sun ([0-9.]+) moon ([0-9.]+)")]
    private static partial Regex SampleLine();

    private static List<Sample> Samples(string output)
    {
        static float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);
        return [.. SampleLine().Matches(output).Select(m => new Sample(
            (int)F(m.Groups[1]), (int)F(m.Groups[2]), (int)F(m.Groups[3]), (int)F(m.Groups[4]), (int)F(m.Groups[5]),
            (int)F(m.Groups[6]), (int)F(m.Groups[7]), F(m.Groups[8]), F(m.Groups[9])))];
    }

    [Fact]
    public void Content_streams_round_the_walker_the_npcs_wander_and_the_day_turns_to_night()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        // NPCs start a wander on a one-in-a-thousand draw a frame: unseeded, a run can end with none; seed 2 gives
        // the same walks every run, the first within 120 frames.
        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "720", "--seed", "2", "--pref", OpenStreaming,
            "--data-dir", data.Path, "--content", content);

        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("scenes: streaming stands", result.Output);
        List<Sample> samples = Samples(result.Output);
        Assert.True(samples.Count >= 20, result.Output);
        Sample last = samples[^1];
        // Only what is near stands: of 225 tiles a few dozen at a time, and the walker has left its first ones behind.
        Assert.All(samples, s => Assert.InRange(s.Tiles, 1, 60));
        Assert.True(last.Gone > 0 && last.Seen > last.Tiles, $"nothing streamed out: {last}");
        Assert.Contains(samples, s => s.Npcs > 0 && s.Crates > 0);
        Assert.Contains(samples, s => s.Wandered > 0);
        // Day: the sun up to its brightest; night (past half of the 900-frame day): the sun out and the moon on.
        Assert.Contains(samples, s => s.Frame < 450 && s.Sun > 1.5f && s.Moon == 0f);
        Assert.Contains(samples, s => s.Frame > 450 && s.Sun == 0f && s.Moon > 0.4f);
        Assert.DoesNotContain("Exception", result.Output + result.Errors);
    }

    [WindowFact]
    public void The_window_shows_green_tiles_by_day_and_a_darker_blue_field_by_night()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        ImageResult day = Shot(data, content, "day", 150), night = Shot(data, content, "night", 600);

        (double r, double g, double b, double greenShare) d = Measure(day), n = Measure(night);
        Assert.True(d.greenShare > 0.05, $"streamed green tiles by day: {d}");
        Assert.True(n.r + n.g + n.b < 0.6 * (d.r + d.g + d.b), $"night {n} is not darker than day {d}");
        Assert.True(n.b > n.r, $"the moon light is blue: {n}");
    }

    private static ImageResult Shot(TempFolder data, string content, string name, int frames)
    {
        string shot = data.File(name + ".png");
        PlayerProcess.Result result = PlayerProcess.Run("--frames", frames.ToString(CultureInfo.InvariantCulture), "--width", "640", "--height", "360",
            "--screenshot", shot, "--pref", OpenStreaming, "--data-dir", data.Path, "--persistent-dir", data.File("persistent-" + name), "--content", content);
        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
    }

    // Mean channels over the field between the start scene's overlays (640 × 360: x 170 to 410, y 180 to 310, left of
    // the colour boxes and right of the pool panel) and the share of green-dominant pixels there.
    private static (double, double, double, double) Measure(ImageResult image)
    {
        double r = 0, g = 0, b = 0;
        int green = 0, count = 0;
        for (int y = 180; y < 310; y++)
            for (int x = 170; x < 410; x++)
            {
                int at = (y * image.Width + x) * 4;
                byte pr = image.Data[at], pg = image.Data[at + 1], pb = image.Data[at + 2];
                r += pr; g += pg; b += pb; count++;
                if (pg > 60 && pg > 1.5 * pr && pg > 1.2 * pb) green++;
            }
        return (r / count, g / count, b / count, (double)green / count);
    }
}
