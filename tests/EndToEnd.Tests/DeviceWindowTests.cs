using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's Device page in a window: a click on the name field opens the native field's desktop stand-in over
/// it, the typed "Hello" shows in the field's rectangle, and the engine's own field is hidden meanwhile.
/// </summary>
[Collection(DemoRunCollection.Name)]
public sealed class DeviceWindowTests
{
    [WindowFact]
    public void A_focused_native_field_shows_the_typed_text_in_its_rectangle_over_the_hidden_engine_field()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        string[] run = ["--frames", "240", "--data-dir", data.Path, "--content", content, "--pref", "demo.screen=gallery/device"];

        PlayerProcess.Result headless = PlayerProcess.Run([.. run, "--headless"]);
        Assert.True(headless.ExitCode == 0, headless.Errors + headless.Output);
        Match m = Regex.Match(headless.Output, @"gallery/device rect name (-?\d+) (-?\d+) (\d+) (\d+)");
        Assert.True(m.Success, headless.Output);
        // The player's settings name the embedded content server's weather route and its test key.
        Assert.Contains("gallery/device weather Loopback Sunny 21", headless.Output);
        var (x, y, w, h) = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));

        string input = data.File("input.txt");
        File.WriteAllText(input, $"60 move {x + w / 2} {y + h / 2}\n61 press\n63 release\n80 type Hello\n");
        string shot = data.File("shots/device.png");
        PlayerProcess.Result window = PlayerProcess.Run([.. run, "--input", input, "--screenshot", shot]);
        Assert.True(window.ExitCode == 0, window.Errors + window.Output);
        Assert.Contains("gallery/device engine text shown false", window.Output);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

        (int R, int G, int B) At(int px, int py)
        {
            int i = (py * image.Width + px) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        bool IsFieldBox((int R, int G, int B) c) => Math.Abs(c.R - 255) <= 4 && Math.Abs(c.G - 250) <= 4 && Math.Abs(c.B - 205) <= 4;
        bool IsInk((int R, int G, int B) c) => c.R < 90 && c.G < 90 && c.B < 90;

        // The native field's pale box fills the right part of the rectangle, where no text reaches.
        Assert.True(IsFieldBox(At(x + w - 30, y + h / 2)), $"the field box at ({x + w - 30}, {y + h / 2}) is {At(x + w - 30, y + h / 2)}");
        // "Hello" is drawn in dark ink in the left part of the rectangle.
        int ink = 0;
        for (int py = y + 4; py < y + h - 4; py++)
            for (int px = x + 8; px < x + w / 3; px++)
                if (IsInk(At(px, py))) ink++;
        Assert.True(ink > 60, $"only {ink} dark pixels of text in the field's left third");
    }
}
