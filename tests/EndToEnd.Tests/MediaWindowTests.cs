using System.Diagnostics;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The widget gallery's Media page in a window: a clip of colour bars made here with ffmpeg plays from the streaming
/// assets into a raw image, whose rectangle the page logs; the screenshot shows the bars where they belong.
/// </summary>
[Collection(DemoRunCollection.Name)]
public sealed class MediaWindowTests
{
    [WindowFact]
    public void Media_page_plays_the_colour_bars_into_its_raw_image()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        string clip = data.File("StreamingAssets/media/bars.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(clip)!);
        MakeBars(clip);
        string shot = data.File("shots/media.png");

        PlayerProcess.Result window = PlayerProcess.Run(["--frames", "240", "--data-dir", data.Path, "--content", content,
            "--pref", "demo.screen=gallery/media", "--screenshot", shot]);
        Assert.True(window.ExitCode == 0, window.Errors + window.Output);
        Match rect = Regex.Match(window.Output, @"gallery/media rect video (-?\d+) (-?\d+) (\d+) (\d+)");
        Assert.True(rect.Success, window.Output);
        Assert.Contains("gallery/media event 3 0", window.Output); // the first picture reached the texture
        Assert.Matches(@"gallery/media score \d+", window.Output);
        int x = int.Parse(rect.Groups[1].Value), y = int.Parse(rect.Groups[2].Value);
        int w = int.Parse(rect.Groups[3].Value), h = int.Parse(rect.Groups[4].Value);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

        // The upper two thirds hold seven bars: light grey, yellow, cyan, green, magenta, red, blue.
        void Bar(int index, (int R, int G, int B) want, string what)
        {
            int px = x + (int)((index + 0.5) * w / 7), py = y + h / 3;
            int i = (py * image.Width + px) * 4;
            (int r, int g, int b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            Assert.True(Math.Abs(r - want.R) <= 30 && Math.Abs(g - want.G) <= 30 && Math.Abs(b - want.B) <= 30,
                $"the {what} bar at ({px}, {py}) is ({r}, {g}, {b}), not {want}");
        }
        Bar(0, (191, 191, 191), "grey");
        Bar(1, (191, 191, 0), "yellow");
        Bar(5, (191, 0, 0), "red");
    }

    private static void MakeBars(string path)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["-v", "error", "-y", "-f", "lavfi", "-i", "smptebars=size=320x240:rate=25:duration=20", "-pix_fmt", "yuv420p", path])
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg made no clip: " + errors);
    }
}
