/*
 * Starts the player as a process of its own with no server, then judges the boot screen by the log
 * and by one pixel of the saved screenshot.
 */
using StbImageSharp;

namespace EndToEnd.Tests;

public sealed class BootScreenWindowTests
{
    // The template's button colour (0.20, 0.45, 0.80).
    private static readonly (byte R, byte G, byte B) s_button = (51, 115, 204);

    [WindowFact]
    public void Without_a_configuration_host_the_window_shows_the_retry_dialog()
    {
        using var data = new TempFolder();
        string shot = data.File("boot.png");

        PlayerProcess.Result result = PlayerProcess.Run(
            "--frames", "40", "--screenshot", shot, "--width", "320", "--height", "568", "--data-dir", data.Path, "--server", "none");

        // A failed configuration must not end the player with an error: it still runs its 40
        // frames and exits with 0.
        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        Assert.Contains("[DefaultStartup] remote configuration failed", result.Output + result.Errors);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The retry button sits in the middle of the dialog, a little below the screen's centre.
        int at = (336 * image.Width + 160) * 4;
        (byte R, byte G, byte B) pixel = (image.Data[at], image.Data[at + 1], image.Data[at + 2]);
        // Each channel may be off by 2, so red passes from 49 to 53. The sampled row 336 is 52
        // below the middle row, 284.
        Assert.True(Math.Abs(pixel.R - s_button.R) <= 2 && Math.Abs(pixel.G - s_button.G) <= 2 && Math.Abs(pixel.B - s_button.B) <= 2, pixel.ToString());
    }
}
