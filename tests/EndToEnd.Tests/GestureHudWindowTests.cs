/*
 * Replays scripted mouse input into the player through --input and checks what comes of it. The
 * drag test runs two windows side by side whose scripts differ only in a final release, then looks
 * for the thumb's colour at the stick's centre and 60 pixels to its right in each screenshot.
 * RunWithInput writes the script and starts the player, while Pixel and IsThumb read the pictures.
 * The other test gives a script with an unknown action and expects exit code 2 and an error naming
 * the line.
 */
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The demo's on-screen joystick in a real window, driven by a replayed mouse drag (--input).</summary>
[Collection(WindowCollection.Name)]
public sealed class GestureHudWindowTests
{
    // A 640×360 window: the stick (120×120, radius 60) sits 100 px from the left and bottom edges.
    private const int Width = 640, Height = 360, CentreX = 100, CentreY = Height - 100;
    private static readonly (byte R, byte G, byte B) s_thumb = (255, 204, 26);

    /// <summary>
    /// The name prefixes the script, the screenshot and the persistent folder, so two runs can go
    /// on at once in the same data folder without overwriting each other's files. Use a different
    /// name for each run.
    /// </summary>
    private static PlayerProcess.Result RunWithInput(TempFolder data, string content, string name, string script)
    {
        string input = data.File(name + ".input");
        File.WriteAllText(input, script);
        // The size must be passed on, because the test's coordinates are worked out from it:
        // CentreY is 360 - 100 = 260.
        return PlayerProcess.Run("--frames", "400", "--width", $"{Width}", "--height", $"{Height}", "--screenshot", data.File(name + ".png"),
            "--data-dir", data.Path, "--persistent-dir", data.File(name + "-persistent"), "--content", content, "--input", input);
    }

    private static (byte, byte, byte) Pixel(ImageResult image, int x, int y)
    {
        int at = (y * image.Width + x) * 4;
        return (image.Data[at], image.Data[at + 1], image.Data[at + 2]);
    }

    /// <summary>
    /// Each channel may be off by 8, so green passes from 196 to 212 and blue from 18 to 34.
    /// </summary>
    private static bool IsThumb((byte R, byte G, byte B) c) =>
        Math.Abs(c.R - s_thumb.R) <= 8 && Math.Abs(c.G - s_thumb.G) <= 8 && Math.Abs(c.B - s_thumb.B) <= 8;

    [WindowFact]
    public void A_replayed_drag_of_100_px_from_the_stick_moves_its_thumb_60_px_right_and_a_release_brings_it_back()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        // The pointer goes from (100, 260) to (103, 260) and then (200, 260). There is no release,
        // so the button is still down when the screenshot is taken.
        string drag = $"""
            # press on the stick's centre, pass the click deviation, then 100 px to the right
            0 move {CentreX} {CentreY}
            2 press
            4 move {CentreX + 3} {CentreY}
            6 move {CentreX + 100} {CentreY}
            """;
        // A raw string has no line break after its last line, so the leading one is needed to put
        // the release on a line of its own.
        string released = drag + "\n10 release\n";

        // The content is built once before both tasks start, since both runs read it.
        Task<PlayerProcess.Result> held = Task.Run(() => RunWithInput(data, content, "held", drag));
        Task<PlayerProcess.Result> back = Task.Run(() => RunWithInput(data, content, "back", released));

        // Result blocks until its run has ended, so both pictures are complete before they are
        // loaded below.
        foreach ((string name, PlayerProcess.Result result) in new[] { ("held", held.Result), ("back", back.Result) })
        {
            Assert.True(result.ExitCode == 0, name + ": " + result.Errors + result.Output);
            Assert.Contains("input replay starts with the start scene", result.Output);
        }
        ImageResult heldShot = ImageResult.FromMemory(File.ReadAllBytes(data.File("held.png")), ColorComponents.RedGreenBlueAlpha);
        ImageResult backShot = ImageResult.FromMemory(File.ReadAllBytes(data.File("back.png")), ColorComponents.RedGreenBlueAlpha);
        // The pointer went 100 pixels but the thumb must stop at the stick's radius, at x 160. The
        // next check makes sure it has really left the centre.
        Assert.True(IsThumb(Pixel(heldShot, CentreX + 60, CentreY)), $"held: thumb colour 60 px right of the centre, got {Pixel(heldShot, CentreX + 60, CentreY)}");
        Assert.False(IsThumb(Pixel(heldShot, CentreX, CentreY)), $"held: the centre shows the stick, got {Pixel(heldShot, CentreX, CentreY)}");
        Assert.True(IsThumb(Pixel(backShot, CentreX, CentreY)), $"released: thumb back on the centre, got {Pixel(backShot, CentreX, CentreY)}");
        Assert.False(IsThumb(Pixel(backShot, CentreX + 60, CentreY)), $"released: nothing of the thumb 60 px right, got {Pixel(backShot, CentreX + 60, CentreY)}");
    }

    [Fact]
    public void A_bad_input_line_stops_the_player_before_its_first_frame_naming_the_line()
    {
        using var data = new TempFolder();
        string input = data.File("bad.input");
        File.WriteAllText(input, "0 move 10 10\n# a comment\n5 jump\n");
        PlayerProcess.Result result = PlayerProcess.Run("--frames", "1", "--data-dir", data.Path, "--server", "none", "--input", input);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"--input {input} line 3: '5 jump'", result.Errors);
    }
}
