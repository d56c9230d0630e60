using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The demo's name tag, placed over the cube by CommonUtil: the point it logs in a headless run is where a
/// window's screenshot of the same frame shows its yellow text.
/// </summary>
[Collection(DemoRunCollection.Name)]
public sealed class NameTagWindowTests
{
    [WindowFact]
    public void The_cubes_name_tag_shows_over_the_cube()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        // The default window size is the headless screen's, so both runs place the tag alike.
        const int width = 1280, height = 720;
        string[] run = ["--data-dir", data.Path, "--content", content];

        PlayerProcess.Result headless = PlayerProcess.Run([.. run, "--headless", "--frames", "100"]);
        Assert.True(headless.ExitCode == 0, headless.Errors + headless.Output);
        Match m = Regex.Match(headless.Output, @"demo name tag: over the cube at (-?\d+) (-?\d+) in frame (\d+)");
        Assert.True(m.Success, headless.Output);
        (int x, int y) = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        Assert.InRange(x, 40, width - 40);
        Assert.InRange(y, 20, height - 20);

        string shot = data.File("shots/nametag.png");
        PlayerProcess.Result window = PlayerProcess.Run([.. run, "--frames", "100", "--screenshot", shot]);
        Assert.True(window.ExitCode == 0, window.Errors + window.Output);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((width, height), (image.Width, image.Height));
        // The text colour FFD040 fills part of the tag's 160 × 40 box around its point (screen y counts from the
        // bottom), and hardly any of the same box above it (sky) or beside it (the wall).
        int Yellow(int cx, int cy)
        {
            int n = 0;
            for (int py = height - 1 - cy - 20; py <= height - 1 - cy + 20; py++)
                for (int px = cx - 80; px <= cx + 80; px++)
                {
                    int i = (py * image.Width + px) * 4;
                    if (Math.Abs(image.Data[i] - 255) <= 40 && Math.Abs(image.Data[i + 1] - 208) <= 40 && image.Data[i + 2] <= 130) n++;
                }
            return n;
        }
        int onTag = Yellow(x, y), above = Yellow(x, y + 150), right = Yellow(x + 200, y);
        Assert.True(onTag >= 40 && onTag > 8 * Math.Max(above, right), $"{onTag} tag pixels around ({x}, {y}); {above} above and {right} beside it");
    }
}
