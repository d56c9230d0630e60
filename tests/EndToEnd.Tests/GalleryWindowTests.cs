using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The demo's widget gallery on its Text page, opened by the preference "demo.screen": the rectangles the page
/// logs in a headless run, checked in a window's screenshot of the same frame.
/// </summary>
[Collection(DemoRunCollection.Name)]
public sealed class GalleryWindowTests
{
    private static readonly (byte R, byte G, byte B) s_bubble = (255, 245, 214), s_page = (41, 46, 61), s_underline = (30, 110, 230);

    [WindowFact]
    public void Text_page_shows_the_fitted_bubble_its_icon_and_its_underline()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        string[] run = ["--frames", "240", "--data-dir", data.Path, "--content", content, "--pref", "demo.screen=gallery/text"];

        PlayerProcess.Result headless = PlayerProcess.Run([.. run, "--headless"]);
        Assert.True(headless.ExitCode == 0, headless.Errors + headless.Output);
        var rects = new Dictionary<string, (int X, int Y, int W, int H)>();
        foreach (Match m in Regex.Matches(headless.Output, @"gallery/text rect (\w+) (-?\d+) (-?\d+) (\d+) (\d+)"))
            rects[m.Groups[1].Value] = (int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value));
        Assert.True(rects.ContainsKey("background") && rects.ContainsKey("icon") && rects.ContainsKey("underline"), headless.Output);

        string shot = data.File("shots/gallery.png");
        PlayerProcess.Result window = PlayerProcess.Run([.. run, "--screenshot", shot]);
        Assert.True(window.ExitCode == 0, window.Errors + window.Output);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        void Near((byte R, byte G, byte B) want, int x, int y, int tolerance, string what)
        {
            (int r, int g, int b) = At(x, y);
            Assert.True(Math.Abs(r - want.R) <= tolerance && Math.Abs(g - want.G) <= tolerance && Math.Abs(b - want.B) <= tolerance,
                $"{what} at ({x}, {y}) is ({r}, {g}, {b}), not {want}");
        }

        var bg = rects["background"];
        Near(s_bubble, bg.X + bg.W - 4, bg.Y + bg.H - 4, 6, "the bubble inside its fitted background");
        Near(s_page, bg.X + bg.W + 2, bg.Y + bg.H / 2, 6, "the page two pixels past the bubble's right edge");
        var line = rects["underline"];
        Near(s_underline, line.X + line.W / 2, line.Y + line.H / 2, 12, "the underline under its word");

        // The badge sprite's own centre colour fills the middle of the icon's rectangle.
        string badgePath = Path.Combine(DemoSceneFiles.FindGameFolder(), "textures", "badge.png");
        ImageResult badge = ImageResult.FromMemory(File.ReadAllBytes(badgePath), ColorComponents.RedGreenBlueAlpha);
        int c = (badge.Height / 2 * badge.Width + badge.Width / 2) * 4;
        var icon = rects["icon"];
        Near((badge.Data[c], badge.Data[c + 1], badge.Data[c + 2]), icon.X + icon.W / 2, icon.Y + icon.H / 2, 24, "the badge inside the icon's rectangle");
    }
}
