/*
 * Checks a pager, a curved list and an accordion by comparing logged rectangles with a screenshot.
 * A headless run supplies the "start" rectangles, from which the test works out where to drag and
 * click; a window run then replays that script and supplies both the "end" log and the picture.
 * Parse turns log lines into Logged records, Rect reads the named rectangles, and Shot compares
 * pixels. Aiming works only if both runs lay the page out alike, which is why they share their
 * arguments.
 */
using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's Loops page in a window, driven by the mouse: a short drag on the pager's first page flips to page
/// 1, and a click on the accordion's third header opens that section. A headless run of the same frames gives the
/// rectangles to aim at; the window run's own log at frame 200 gives what the screenshot must show.
/// </summary>
[Collection(DemoRunCollection.Name)]
public sealed class LoopsWindowTests
{
    /// <summary>
    /// Indexed by page number, so a further page with items needs a colour here.
    /// </summary>
    private static readonly (int R, int G, int B)[] s_pageColours = [(235, 120, 89), (89, 191, 120), (89, 140, 230)];
    private static readonly (int R, int G, int B) s_pageBack = (92, 97, 117), s_face = (242, 191, 77), s_curveBack = (127, 127, 140),
        s_sectionZeroCell = (242, 153, 153), s_sectionTwoCell = (153, 178, 242);

    /// <summary>
    /// Keys holds the numbers logged before the rectangle: one index for a page, section, row or
    /// face, page and item for an item, and section, cell and a shown flag for a cell.
    /// </summary>
    private sealed record Logged(string Kind, int[] Keys, (int X, int Y, int W, int H) Rect);

    private static List<Logged> Parse(string output, string phase)
    {
        var list = new List<Logged>();
        // Lines of the form "rect NAME ..." do not match, because a name and not a number follows
        // the word; Rect reads those.
        foreach (Match m in Regex.Matches(output, $@"gallery/loops {phase} (\w+)((?: -?\d+)+)"))
        {
            int[] numbers = m.Groups[2].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            // Lines with fewer than four numbers, such as "current 1", carry no rectangle.
            if (numbers.Length < 4) continue;
            // The last four numbers are the rectangle: "item 2 3 10 20 30 40" gives Keys [2, 3]
            // and Rect (10, 20, 30, 40).
            int k = numbers.Length - 4;
            list.Add(new Logged(m.Groups[1].Value, numbers[..k], (numbers[k], numbers[k + 1], numbers[k + 2], numbers[k + 3])));
        }
        return list;
    }

    private static (int X, int Y, int W, int H) Rect(string output, string phase, string name)
    {
        Match m = Regex.Match(output, $@"gallery/loops {phase} rect {name} (-?\d+) (-?\d+) (\d+) (\d+)");
        Assert.True(m.Success, output);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
    }

    private sealed class Shot(ImageResult image)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        /// <summary>
        /// Returns the answer instead of asserting it, so a test can also require that a colour is
        /// absent.
        /// </summary>
        public bool Near((int R, int G, int B) want, int x, int y, int tolerance = 10)
        {
            (int r, int g, int b) = At(x, y);
            return Math.Abs(r - want.R) <= tolerance && Math.Abs(g - want.G) <= tolerance && Math.Abs(b - want.B) <= tolerance;
        }

        public void AssertNear((int R, int G, int B) want, int x, int y, string what) =>
            Assert.True(Near(want, x, y), $"{what} at ({x}, {y}) is {At(x, y)}, not {want}");
    }

    [WindowFact]
    public void A_drag_flips_the_pager_the_list_bends_onto_its_arc_and_a_header_click_opens_its_section()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        string[] run = ["--frames", "240", "--data-dir", data.Path, "--content", content, "--pref", "demo.screen=gallery/loops"];
        PlayerProcess.Result headless = PlayerProcess.Run([.. run, "--headless"]);
        Assert.True(headless.ExitCode == 0, headless.Errors + headless.Output);
        List<Logged> start = Parse(headless.Output, "start");
        // Single makes the test fail unless exactly one such line was logged.
        var firstPage = start.Single(l => l.Kind == "page" && l.Keys[0] == 0).Rect;
        var thirdHeader = start.Single(l => l.Kind == "section" && l.Keys[0] == 2).Rect;

        // 40 pixels left on page 0, then a click on the header of section 2; the pointer then leaves the page.
        (int dx, int dy) = (firstPage.X + 60, firstPage.Y + firstPage.H - 60);
        (int hx, int hy) = (thirdHeader.X + thirdHeader.W / 2, thirdHeader.Y + thirdHeader.H / 2);
        string input = data.File("input.txt");
        // The press lands 60 pixels inside page 0's left edge and the drag ends 20 pixels inside
        // it, so the pointer never leaves the page's starting rectangle.
        File.WriteAllText(input, $"60 move {dx} {dy}\n61 press\n62 move {dx - 10} {dy}\n63 move {dx - 25} {dy}\n64 move {dx - 40} {dy}\n65 release\n"
            + $"100 move {hx} {hy}\n101 press\n103 release\n105 move 1270 710\n");
        string file = data.File("shots/loops.png");
        PlayerProcess.Result window = PlayerProcess.Run([.. run, "--input", input, "--screenshot", file]);
        Assert.True(window.ExitCode == 0, window.Errors + window.Output);
        var shot = new Shot(ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha));
        List<Logged> end = Parse(window.Output, "end");

        // The pager: page 1 at the view's left edge, each item in its page's colour, 18 + 18 + 4 items, empty pages after.
        var pager = Rect(window.Output, "end", "pager");
        Assert.Contains("gallery/loops end current 1", window.Output);
        // The current page is found by position: exactly one page may start at the view's left
        // edge, and it must be page 1.
        Assert.Equal(1, end.Single(l => l.Kind == "page" && l.Rect.X == pager.X).Keys[0]);
        var items = end.Where(l => l.Kind == "item").ToList();
        Assert.Equal(4, items.Count(l => l.Keys[0] == 2));
        Assert.DoesNotContain(items, l => l.Keys[0] > 2);
        int shown = 0;
        // Items cut by the view's sides or outside it are skipped, since their sample point may
        // not be visible.
        foreach (Logged item in items.Where(l => l.Rect.X >= pager.X && l.Rect.X + l.Rect.W <= pager.X + pager.W))
        {
            // Above the item's number, in the page's colour.
            shot.AssertNear(s_pageColours[item.Keys[0]], item.Rect.X + item.Rect.W / 2, item.Rect.Y + 6, $"item {item.Keys[1]} of page {item.Keys[0]}");
            shown++;
        }
        // All 18 items of page 1 and the 4 of page 2 lie in view; 40 would mean that page 0 had
        // not moved away.
        Assert.Equal(18 + 4, shown);
        var emptyPage = end.Single(l => l.Kind == "page" && l.Keys[0] == 3).Rect;
        shot.AssertNear(s_pageBack, emptyPage.X + 20, emptyPage.Y + 20, "the empty page 3");

        // The curved list: each face sits where the arc through the rows' centres puts it (60°, cells 170 × 50).
        var curve = Rect(window.Output, "end", "curve");
        // c is half the distance between the centres of the first and last rows that fit, d the
        // distance from the arc's centre to their chord. For a height of 350, c is 150, d about
        // 259.8 and the radius 300.
        double half = 30 * Math.PI / 180, c = (curve.H - 50) * 0.5, d = c / Math.Tan(half), radius = c / Math.Sin(half);
        var faces = end.Where(l => l.Kind == "face").ToDictionary(l => l.Keys[0], l => l.Rect);
        var rows = end.Where(l => l.Kind == "row" && l.Rect.Y >= curve.Y && l.Rect.Y + l.Rect.H <= curve.Y + curve.H).ToList();
        Assert.True(rows.Count >= 7, $"{rows.Count} rows in view");
        var shifts = new List<int>();
        foreach (Logged row in rows)
        {
            var face = faces[row.Keys[0]];
            double above = (curve.Y + curve.H / 2.0) - (row.Rect.Y + row.Rect.H / 2.0);
            // The angle is taken at half the cell width, 85, beyond the chord. With the numbers
            // above, a row in the middle shifts by 300 - 259.8, about 40 pixels, and one 150
            // pixels higher by about 15.
            double expected = radius * Math.Cos(Math.Atan2(above, 85 + d)) - d;
            Assert.InRange(face.X - row.Rect.X, expected - 2, expected + 2);
            // Only x may bend; the vertical centre stays, with one pixel allowed for the integer
            // halves.
            Assert.InRange(face.Y + face.H / 2, row.Rect.Y + row.Rect.H / 2 - 1, row.Rect.Y + row.Rect.H / 2 + 1);
            shot.AssertNear(s_face, face.X + face.W - 10, face.Y + face.H / 2, $"the face of row {row.Keys[0]}");
            int shift = face.X - row.Rect.X;
            // A narrower strip leaves too little background to sample beside the face.
            if (shift >= 8) shot.AssertNear(s_curveBack, row.Rect.X + shift / 2, face.Y + face.H / 2, $"the list left of the face of row {row.Keys[0]}");
            shifts.Add(shift);
        }
        // The shifts must differ clearly from row to row, which a list merely moved sideways would
        // not show.
        Assert.True(shifts.Max() - shifts.Min() >= 20, $"shifts {string.Join(", ", shifts)}");

        // The accordion: section 2 open under closed sections 0 and 1, its five cells shown, every other cell hidden.
        Assert.Contains("gallery/loops opened section 2", window.Output);
        var headers = end.Where(l => l.Kind == "section").ToDictionary(l => l.Keys[0], l => l.Rect);
        // Headers are 40 high and cells 36, so a closed section takes 40 pixels and the open one
        // 40 + 5 * 36 = 220.
        Assert.Equal(headers[0].Y + 40, headers[1].Y);
        Assert.Equal(headers[1].Y + 40, headers[2].Y);
        Assert.Equal(headers[2].Y + 40 + 5 * 36, headers[3].Y);
        var cells = end.Where(l => l.Kind == "cell").ToList();
        // The third key is the shown flag, 1 for cells of section 2 and 0 for those of other
        // sections.
        Assert.All(cells, l => Assert.Equal(l.Keys[0] == 2 ? 1 : 0, l.Keys[2]));
        var open = cells.Where(l => l.Keys[0] == 2).ToList();
        Assert.Equal(5, open.Count);
        foreach (Logged cell in open)
            shot.AssertNear(s_sectionTwoCell, cell.Rect.X + cell.Rect.W - 20, cell.Rect.Y + cell.Rect.H / 2, $"cell {cell.Keys[1]} of section 2");
        var second = headers[1];
        // Section 1's header directly follows section 0's, where the cells of section 0 would
        // begin if they were drawn.
        Assert.False(shot.Near(s_sectionZeroCell, second.X + second.W - 20, second.Y + second.H / 2), "a cell of closed section 0 shows");
    }
}
