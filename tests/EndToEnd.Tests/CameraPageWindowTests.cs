using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's Camera page in a real window: the desktop camera's test pattern through the beauty filter, with
/// the page's buttons pressed by the preference "demo.camera" so their stored calls run as a click would run them.
/// </summary>
[Collection(DemoRunCollection.Name)]
public sealed class CameraPageWindowTests
{
    private static (ImageResult Image, int X, int Y) Run(string presses)
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        string shot = data.File("shots/camera.png");
        PlayerProcess.Result window = PlayerProcess.Run(["--frames", "200", "--data-dir", data.Path, "--content", content,
            "--pref", "demo.screen=gallery/camera", "--pref", "demo.camera=" + presses, "--screenshot", shot]);
        Assert.True(window.ExitCode == 0, window.Errors + window.Output);
        Match centre = Regex.Match(window.Output, @"gallery/camera centre (\d+) (\d+)");
        Assert.True(centre.Success, window.Output);
        Assert.DoesNotContain("Exception", window.Output);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        return (image, int.Parse(centre.Groups[1].Value), int.Parse(centre.Groups[2].Value));
    }

    // The pixels of a 200 × 400 box around the preview's centre (inside the turned picture), top-left origin.
    private static IEnumerable<(int R, int G, int B)> Box(ImageResult image, int cx, int cy)
    {
        for (int y = cy - 200; y < cy + 200; y += 2)
            for (int x = cx - 100; x < cx + 100; x += 2)
            {
                int i = (y * image.Width + x) * 4;
                yield return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
    }

    [WindowFact]
    public void With_the_magenta_table_the_preview_is_magenta()
    {
        var (image, x, y) = Run("Start,Magenta");

        var pixels = Box(image, x, y).ToList();
        int magenta = pixels.Count(p => p.R > 220 && p.G < 40 && p.B > 220);
        Assert.True(magenta > pixels.Count * 9 / 10, $"{magenta} of {pixels.Count} preview pixels are magenta");
    }

    [WindowFact]
    public void After_No_table_the_cards_red_bar_is_red_again()
    {
        var (image, x, y) = Run("Start,Magenta,NoTable");

        var pixels = Box(image, x, y).ToList();
        int red = pixels.Count(p => p.R > 190 && p.G < 70 && p.B < 70);
        int magenta = pixels.Count(p => p.R > 220 && p.G < 40 && p.B > 220);
        Assert.True(red > pixels.Count / 30, $"only {red} of {pixels.Count} preview pixels are red");
        // the magenta bar of the card stays, but the table no longer paints everything
        Assert.True(magenta < pixels.Count / 4, $"{magenta} of {pixels.Count} preview pixels are still magenta");
    }
}
