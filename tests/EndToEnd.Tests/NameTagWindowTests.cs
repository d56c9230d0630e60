using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The demo's name tag, placed over the cube by CommonUtil every frame: in a window's screenshot its pink text
/// forms one label with the cube's orange right under it, wherever the demo's camera path has taken the view.
/// </summary>
[Collection(DemoRunCollection.Name)]
public sealed class NameTagWindowTests
{
    [WindowFact]
    public void The_cubes_name_tag_shows_over_the_cube()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        string shot = data.File("shots/nametag.png");

        PlayerProcess.Result window = PlayerProcess.Run("--data-dir", data.Path, "--content", content, "--frames", "150", "--screenshot", shot);

        Assert.True(window.ExitCode == 0, window.Errors + window.Output);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        bool Is(int x, int y, Func<int, int, int, bool> colour)
        {
            int i = (y * image.Width + x) * 4;
            return colour(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The tag's colour FF50B0, which nothing else in the scene has.
        static bool Pink(int r, int g, int b) => r >= 240 && Math.Abs(g - 80) <= 14 && Math.Abs(b - 176) <= 14;
        // The lit faces of the orange cube.
        static bool Orange(int r, int g, int b) => r >= 170 && g >= 70 && g <= 140 && b <= 80;

        var pink = new List<(int X, int Y)>();
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (Is(x, y, Pink)) pink.Add((x, y));
        Assert.True(pink.Count >= 40, $"{pink.Count} pixels of the tag's colour");
        (int left, int right, int top, int bottom) = (pink.Min(p => p.X), pink.Max(p => p.X), pink.Min(p => p.Y), pink.Max(p => p.Y));
        Assert.True(right - left <= 170 && bottom - top <= 50, $"the tag's colour spreads over ({left}, {top})-({right}, {bottom})");

        int cx = (left + right) / 2, orange = 0;
        for (int y = bottom; y < Math.Min(image.Height, bottom + 150); y++)
            for (int x = Math.Max(0, cx - 40); x < Math.Min(image.Width, cx + 40); x++)
                if (Is(x, y, Orange)) orange++;
        Assert.True(orange >= 100, $"{orange} cube pixels under the tag at ({left}, {top})-({right}, {bottom})");
    }
}
