/*
 * Runs the player twice on the same content, once with the rect mask and once with it switched
 * off, and compares the two screenshots. Each run yields a Shot: the decoded image plus the
 * rectangles the page logged, which tell the test where to look. The unmasked picture shows which
 * pixels outside the mask the cube would cover, and the masked picture must show the page colour
 * at exactly those. This relies on both runs placing the cube and the page alike.
 */
using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's Pickers page in a window: the GIF shows its first, red frame (held for a minute in a run opened at
/// the page), and the 3D cube shows inside its rect mask only: past the mask's edges, where the same cube without
/// the mask reaches, the page background shows.
/// </summary>
[Collection(DemoRunCollection.Name)]
public sealed class PickersWindowTests
{
    private static readonly (byte R, byte G, byte B) s_red = (255, 0, 0), s_cube = (255, 140, 26), s_page = (41, 46, 61);

    private sealed record Shot(ImageResult Image, Dictionary<string, (int X, int Y, int W, int H)> Rects)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            // Four bytes per pixel, rows from the top: in an image 100 wide, (2, 1) starts at byte
            // (100 + 2) * 4 = 408. The caller must keep x and y inside the image.
            int i = (y * Image.Width + x) * 4;
            return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
        }

        /// <summary>
        /// Each channel is compared separately: with tolerance 12, s_cube accepts green from 128 to
        /// 152.
        /// </summary>
        public bool Near((byte R, byte G, byte B) want, int x, int y, int tolerance)
        {
            (int r, int g, int b) = At(x, y);
            return Math.Abs(r - want.R) <= tolerance && Math.Abs(g - want.G) <= tolerance && Math.Abs(b - want.B) <= tolerance;
        }
    }

    /// <summary>
    /// The name keeps the two screenshots apart in the shared data folder; extra arguments go last.
    /// </summary>
    private static Shot Run(TempFolder data, string content, string name, params string[] extra)
    {
        string shot = data.File($"shots/{name}.png");
        PlayerProcess.Result window = PlayerProcess.Run(["--frames", "240", "--data-dir", data.Path, "--content", content,
            "--pref", "demo.screen=gallery/pickers", "--screenshot", shot, .. extra]);
        Assert.True(window.ExitCode == 0, window.Errors + window.Output);
        var rects = new Dictionary<string, (int X, int Y, int W, int H)>();
        // If a name is logged more than once, its last rectangle wins.
        foreach (Match m in Regex.Matches(window.Output, @"gallery/pickers rect (\w+) (-?\d+) (-?\d+) (\d+) (\d+)"))
            rects[m.Groups[1].Value] = (int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value));
        Assert.True(rects.ContainsKey("gif") && rects.ContainsKey("mask"), window.Output);
        return new Shot(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha), rects);
    }

    [WindowFact]
    public void The_gif_shows_red_and_the_cube_shows_only_inside_its_rect_mask()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        Shot masked = Run(data, content, "masked");
        Shot plain = Run(data, content, "plain", "--pref", "demo.rectmask=off");

        var gif = masked.Rects["gif"];
        Assert.True(masked.Near(s_red, gif.X + gif.W / 2, gif.Y + gif.H / 2, 10), $"the GIF's centre is {masked.At(gif.X + gif.W / 2, gif.Y + gif.H / 2)}");
        var mask = masked.Rects["mask"];
        (int cx, int cy) = (mask.X + mask.W / 2, mask.Y + mask.H / 2);
        Assert.True(masked.Near(s_cube, cx, cy, 12), $"the cube inside the mask is {masked.At(cx, cy)}");

        // Bands left of, right of and below the mask, a few pixels clear of its frame.
        var outside = new List<(int X, int Y)>();
        // Distances run 5, 8, ... 59, giving 19 columns on each side of the mask.
        for (int d = 5; d <= 60; d += 3)
            for (int t = 0; t < mask.H; t += 4)
            {
                outside.Add((mask.X - d, mask.Y + t));
                outside.Add((mask.X + mask.W + d, mask.Y + t));
            }
        for (int d = 5; d <= 30; d += 3)
            for (int t = 0; t < mask.W; t += 4) outside.Add((mask.X + t, mask.Y + mask.H + d));
        // Only points the unmasked cube covers can prove clipping; the minimum of 40 keeps the
        // next check from passing on an empty list.
        var reached = outside.Where(p => plain.Near(s_cube, p.X, p.Y, 12)).ToList();
        Assert.True(reached.Count >= 40, $"the unmasked cube reaches only {reached.Count} sampled pixels outside the mask");
        var wrong = reached.Where(p => !masked.Near(s_page, p.X, p.Y, 6)).ToList();
        // The message is built even when the assert passes, so wrong[0] is read only if the list
        // has an entry.
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {reached.Count} pixels outside the mask are not the page, e.g. {wrong.FirstOrDefault()} is {(wrong.Count > 0 ? masked.At(wrong[0].X, wrong[0].Y) : default)}");
    }
}
