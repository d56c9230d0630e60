using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The dress-up scene in a real window, opened at start by "demo.screen" = "scene/dressup": the avatar's body
/// shows its red texture, and blue after a replayed tap on the Colour button, uncombined and in combine mode
/// (after a tap on Combine, whose atlas carries the same colours); and with its skeleton hierarchy optimised
/// (a tap on Optimise), re-dressed in combine mode, still red where it was.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DressupWindowTests
{
    private const int Width = 640, Height = 360;
    // The Colour, Combine and Optimise buttons, 90 px from the right edge, 100, 220 and 280 px from the top; a pixel of the body.
    private const int ButtonX = 550, ColourY = 100, CombineY = 220, OptimiseY = 280, BodyX = 345, BodyY = 180;

    private static PlayerProcess.Result Run(TempFolder data, string content, string name, string taps)
    {
        string input = data.File(name + ".input");
        File.WriteAllText(input, taps);
        return PlayerProcess.Run("--frames", "300", "--width", $"{Width}", "--height", $"{Height}", "--screenshot", data.File(name + ".png"),
            "--data-dir", data.Path, "--persistent-dir", data.File(name + "-persistent"), "--content", content,
            "--pref", "demo.screen=scene/dressup", "--input", input);
    }

    // A tap: press and release two frames apart.
    private static string Tap(int frame, int x, int y) => $"{frame} move {x} {y}\n{frame + 1} press\n{frame + 3} release\n";

    [WindowFact]
    public void The_body_shows_red_then_blue_after_a_tap_on_Colour_uncombined_and_combined()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        var runs = new (string Name, string Taps, bool Blue, string Log)[]
        {
            ("plain", "0 move 10 10\n", false, "dressup: built body body01 texture dress_red combine false"),
            ("colour", Tap(150, ButtonX, ColourY), true, "dressup: DressColour body body01 texture dress_blue combine false"),
            ("combined", Tap(150, ButtonX, CombineY), false, "dressup: DressCombine body body01 texture dress_red combine true"),
            ("combined-colour", Tap(150, ButtonX, CombineY) + Tap(190, ButtonX, ColourY), true, "dressup: DressColour body body01 texture dress_blue combine true"),
            ("optimised-combined", Tap(150, ButtonX, OptimiseY) + Tap(190, ButtonX, CombineY), false,
                "dressup: DressCombine body body01 texture dress_red combine true high true optimised true"),
        };
        // Two windows at a time, as the other window tests open them, so the display is never crowded.
        var results = new PlayerProcess.Result[runs.Length];
        for (int pair = 0; pair < runs.Length; pair += 2)
        {
            Task<PlayerProcess.Result>[] started = runs.Skip(pair).Take(2).Select(r => Task.Run(() => Run(data, content, r.Name, r.Taps))).ToArray();
            for (int k = 0; k < started.Length; k++) results[pair + k] = started[k].Result;
        }

        for (int i = 0; i < runs.Length; i++)
        {
            PlayerProcess.Result result = results[i];
            Assert.True(result.ExitCode == 0, runs[i].Name + ": " + result.Errors + result.Output);
            Assert.Contains(runs[i].Log, result.Output);
            ImageResult shot = ImageResult.FromMemory(File.ReadAllBytes(data.File(runs[i].Name + ".png")), ColorComponents.RedGreenBlueAlpha);
            int at = (BodyY * shot.Width + BodyX) * 4;
            (byte r, byte g, byte b) = (shot.Data[at], shot.Data[at + 1], shot.Data[at + 2]);
            bool red = r > 170 && g < 90 && b < 90, blue = b > 170 && r < 90 && g < 120;
            Assert.True(runs[i].Blue ? blue : red, $"{runs[i].Name}: the body pixel is ({r}, {g}, {b})");
        }
    }
}
