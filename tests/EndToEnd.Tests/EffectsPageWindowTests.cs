using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's Effects page in a real window: the blade swings once from 60° left of upright to 60° right of it,
/// its trail controller is paused by the swing's end, so the ribbon of that swing stays on the arc it swept.
/// </summary>
[Collection(DemoRunCollection.Name)]
public sealed class EffectsPageWindowTests
{
    private static (ImageResult Image, int X, int Y, int R, string Output) Run(params string[] extra)
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        string shot = data.File("shots/effects.png");
        PlayerProcess.Result window = PlayerProcess.Run(["--frames", "240", "--data-dir", data.Path, "--content", content,
            "--pref", "demo.screen=gallery/effects", "--screenshot", shot, .. extra]);
        Assert.True(window.ExitCode == 0, window.Errors + window.Output);
        Assert.DoesNotContain("Exception", window.Output);
        Assert.Contains("gallery/effects trail frozen", window.Output);
        Match swing = Regex.Match(window.Output, @"gallery/effects swing (\d+) (\d+) (\d+)");
        Assert.True(swing.Success, window.Output);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        return (image, int.Parse(swing.Groups[1].Value), int.Parse(swing.Groups[2].Value), int.Parse(swing.Groups[3].Value), window.Output);
    }

    // Pixels on the tip's circle between two angles (degrees from the screen's right, counter-clockwise), top-left origin.
    private static List<(int R, int G, int B)> Arc(ImageResult image, int cx, int cy, int radius, int from, int to)
    {
        var pixels = new List<(int, int, int)>();
        for (int a = from; a <= to; a += 2)
        {
            double rad = a * Math.PI / 180;
            int x = cx + (int)Math.Round(radius * Math.Cos(rad)), y = cy - (int)Math.Round(radius * Math.Sin(rad));
            int i = (y * image.Width + x) * 4;
            pixels.Add((image.Data[i], image.Data[i + 1], image.Data[i + 2]));
        }
        return pixels;
    }

    // The ribbon fades from orange to yellow: strong red, some green, little blue.
    private static bool IsTrail((int R, int G, int B) p) => p.R > 200 && p.G > 80 && p.G < 220 && p.B < 90;

    // The page's background (0.16, 0.18, 0.24).
    private static bool IsBackground((int R, int G, int B) p) => Math.Abs(p.R - 41) < 8 && Math.Abs(p.G - 46) < 8 && Math.Abs(p.B - 61) < 8;

    [WindowFact]
    public void After_the_swing_the_trail_covers_the_arc_behind_the_blade_and_none_ahead()
    {
        var (image, x, y, r, _) = Run();

        // the tip went from 150° to 30°; stay clear of the blade at both ends
        var behind = Arc(image, x, y, r, 45, 135);
        var ahead = Arc(image, x, y, r, -40, 15);
        Assert.True(behind.All(IsTrail), "behind: " + string.Join(" ", behind));
        Assert.True(ahead.All(IsBackground), "ahead: " + string.Join(" ", ahead));
    }

    [WindowFact]
    public void After_the_controller_stops_the_arc_shows_the_page_background()
    {
        var (image, x, y, r, output) = Run("--pref", "demo.effects=stop");

        Assert.Contains("gallery/effects trail stopped", output);
        var behind = Arc(image, x, y, r, 45, 135);
        Assert.True(behind.All(IsBackground), "behind: " + string.Join(" ", behind));
    }
}
