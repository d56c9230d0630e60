/*
 * Runs the demo player as a separate process on a gallery page and compares pixels of the
 * screenshot it saves with rectangles the page prints to its output. The text test takes its
 * rectangles from a headless run and its picture from a window run, so it relies on both laying
 * the page out alike. The list test gets both from one window run, through ShootPage and
 * LoggedRects. In either case the player must have exited with 0 before its log or its picture is
 * read. The demo content, the player's data and the screenshot share one TempFolder per test.
 */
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
        // Both runs spread this array, so frame count, content and page stay identical and only
        // --headless or --screenshot differs. An option that affects the layout belongs here, or
        // the logged rectangles no longer fit the picture.
        string[] run = ["--frames", "240", "--data-dir", data.Path, "--content", content, "--pref", "demo.screen=gallery/text"];

        PlayerProcess.Result headless = PlayerProcess.Run([.. run, "--headless"]);
        Assert.True(headless.ExitCode == 0, headless.Errors + headless.Output);
        var rects = new Dictionary<string, (int X, int Y, int W, int H)>();
        // X and y may be negative, width and height may not. A name logged more than once keeps
        // its last rectangle, because the indexer overwrites.
        foreach (Match m in Regex.Matches(headless.Output, @"gallery/text rect (\w+) (-?\d+) (-?\d+) (\d+) (\d+)"))
            rects[m.Groups[1].Value] = (int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value));
        // The names are indexed directly further down; checking them first makes a missing one
        // fail with the player's whole output instead of a bare KeyNotFoundException.
        Assert.True(rects.ContainsKey("background") && rects.ContainsKey("icon") && rects.ContainsKey("underline"), headless.Output);

        string shot = data.File("shots/gallery.png");
        PlayerProcess.Result window = PlayerProcess.Run([.. run, "--screenshot", shot]);
        Assert.True(window.ExitCode == 0, window.Errors + window.Output);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

        (int R, int G, int B) At(int x, int y)
        {
            // Four bytes per pixel, rows from the top: in a picture 100 pixels wide, (10, 2)
            // starts at byte (2 * 100 + 10) * 4 = 840.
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
        // This sample and the next bracket the right edge. For a background at x 100 with width
        // 200, x 296 must be bubble and x 302 must already be page, so a background fitted too
        // wide or too narrow fails one of them.
        Near(s_bubble, bg.X + bg.W - 4, bg.Y + bg.H - 4, 6, "the bubble inside its fitted background");
        Near(s_page, bg.X + bg.W + 2, bg.Y + bg.H / 2, 6, "the page two pixels past the bubble's right edge");
        var line = rects["underline"];
        // Integer halves keep the sample inside even a thin line: at height 3 it reads Y + 1, the
        // middle row.
        Near(s_underline, line.X + line.W / 2, line.Y + line.H / 2, 12, "the underline under its word");

        // The badge sprite's own centre colour fills the middle of the icon's rectangle.
        string badgePath = Path.Combine(DemoSceneFiles.FindGameFolder(), "textures", "badge.png");
        ImageResult badge = ImageResult.FromMemory(File.ReadAllBytes(badgePath), ColorComponents.RedGreenBlueAlpha);
        // The expected colour is read from the texture itself, so new artwork needs no change
        // here. The index uses the badge's own width: for 64 × 64 it is (32 * 64 + 32) * 4 = 8320.
        int c = (badge.Height / 2 * badge.Width + badge.Width / 2) * 4;
        var icon = rects["icon"];
        Near((badge.Data[c], badge.Data[c + 1], badge.Data[c + 2]), icon.X + icon.W / 2, icon.Y + icon.H / 2, 24, "the badge inside the icon's rectangle");
    }

    /// <summary>A window run of 240 frames that opens the gallery page <paramref name="page"/> and saves the last frame to <paramref name="shot"/>.</summary>
    internal static PlayerProcess.Result ShootPage(TempFolder data, string page, string shot)
    {
        string content = LuaGameTests.PrepareDemo(data);
        PlayerProcess.Result window = PlayerProcess.Run(["--frames", "240", "--data-dir", data.Path, "--content", content,
            "--pref", "demo.screen=gallery/" + page, "--screenshot", shot]);
        // A failed run ends the calling test here, so callers can read the screenshot and the
        // output without checking the exit code again.
        Assert.True(window.ExitCode == 0, window.Errors + window.Output);
        return window;
    }

    /// <summary>The rectangles a page logged as "gallery/PAGE rect NAME x y w h" (screen pixels from the top left).</summary>
    internal static Dictionary<string, (int X, int Y, int W, int H)> LoggedRects(string output, string page)
    {
        var rects = new Dictionary<string, (int X, int Y, int W, int H)>();
        // The page goes into the pattern as it is, so it must be a plain name such as "list". With
        // no matching line the result is an empty dictionary, not a failure; callers check for the
        // names they need.
        foreach (Match m in Regex.Matches(output, "gallery/" + page + @" rect (\w+) (-?\d+) (-?\d+) (\d+) (\d+)"))
            rects[m.Groups[1].Value] = (int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value));
        return rects;
    }

    [WindowFact]
    public void List_page_shows_rows_striped_by_their_item_index_and_the_handle_at_the_position()
    {
        using var data = new TempFolder();
        string shot = data.File("shots/list.png");
        PlayerProcess.Result window = ShootPage(data, "list", shot);
        var rects = LoggedRects(window.Output, "list");
        var rows = Regex.Matches(window.Output, @"gallery/list row (\d+) (-?\d+) (-?\d+) (\d+) (\d+)")
            .Select(m => (Index: int.Parse(m.Groups[1].Value), X: int.Parse(m.Groups[2].Value), Y: int.Parse(m.Groups[3].Value),
                W: int.Parse(m.Groups[4].Value), H: int.Parse(m.Groups[5].Value))).ToList();
        // The first position line counts, and it must have a decimal point: "0.5" matches, "1"
        // does not.
        Match position = Regex.Match(window.Output, @"gallery/list position (\d+\.\d+)");
        Assert.True(position.Success && rects.ContainsKey("view") && rects.ContainsKey("handle") && rows.Count > 0, window.Output);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        void Near((int R, int G, int B) want, int x, int y, string what)
        {
            (int r, int g, int b) = At(x, y);
            Assert.True(Math.Abs(r - want.R) <= 8 && Math.Abs(g - want.G) <= 8 && Math.Abs(b - want.B) <= 8,
                $"{what} at ({x}, {y}) is ({r}, {g}, {b}), not {want}");
        }

        // The jump to the middle shows rows around item 5,000, each striped by its own index.
        var view = rects["view"];
        // Either neighbour of the middle is accepted, so the test does not depend on which side of
        // the boundary the jump lands.
        Assert.Contains(rows, r => r.Index == 5000 || r.Index == 4999);
        int checkedRows = 0;
        // Rows cut by the view's edge are left out, because their sample point could lie outside
        // it. With a view from y 100 to 400, a row at y 380 and 40 high ends at 420 and is
        // skipped.
        foreach (var row in rows.Where(r => r.Y >= view.Y && r.Y + r.H <= view.Y + view.H))
        {
            // Even items are grey and odd ones white, so row 5000 is grey and 4999 white wherever
            // they stand on the screen.
            Near(row.Index % 2 == 0 ? (199, 199, 204) : (255, 255, 255), row.X + row.W - 12, row.Y + row.H / 2, $"row {row.Index}");
            checkedRows++;
        }
        // Without this count the loop would pass when no row lies wholly in view.
        Assert.True(checkedRows >= 8, $"{checkedRows} rows in view");

        // The handle sits where the reported position puts it along the bar.
        var bar = rects["bar"];
        var handle = rects["handle"];
        // The log writes a point as decimal separator, so parsing must not follow the culture of
        // the machine running the test.
        float p = float.Parse(position.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The handle can travel only the bar's height less its own. With a bar of 400, a handle of
        // 40 and position 0.5 it must start 180 pixels below the bar's top, give or take 2.
        Assert.InRange(handle.Y - bar.Y, p * (bar.H - handle.H) - 2, p * (bar.H - handle.H) + 2);
        Near((77, 179, 255), handle.X + handle.W / 2, handle.Y + handle.H / 2, "the scrollbar handle");
    }
}
