/*
 * Runs the player in a real window and checks what comes out: the pixels of a screenshot in one
 * test, the sound fallback message in the other. Each test has its own data folder and reads the
 * exit code first, so a crashed run shows the player's output instead of a missing file.
 */
using StbImageSharp;

namespace EndToEnd.Tests;

public sealed class WindowPlayerTests
{
    // The boot screen's background (0.10, 0.14, 0.22), which covers the window from the first frame.
    private static readonly (byte R, byte G, byte B) s_background = (26, 36, 56);

    [WindowFact]
    public void The_first_frames_show_the_boot_screen_background()
    {
        using var data = new TempFolder();
        string shot = data.File("shots/first.png");

        PlayerProcess.Result result = PlayerProcess.Run(
            "--frames", "3", "--screenshot", shot, "--width", "320", "--height", "200", "--data-dir", data.Path);

        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((320, 200), (image.Width, image.Height));
        foreach ((int x, int y) in new[] { (160, 120), (5, 195), (315, 5) })
        {
            // Each pixel takes four bytes, row after row: (160, 120) in a 320-wide image starts at
            // byte 154240.
            int at = (y * image.Width + x) * 4;
            Assert.Equal(s_background, (image.Data[at], image.Data[at + 1], image.Data[at + 2]));
        }
    }

    [WindowFact]
    public void Without_a_sound_device_the_window_mixes_into_the_null_sink_and_says_so_once()
    {
        using var data = new TempFolder();
        string config = data.File("no-alsa.conf");
        File.WriteAllText(config, "");
        // No sound card: ALSA finds no devices in an empty configuration and PulseAudio has no server.
        var noDevice = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config, ["PULSE_SERVER"] = data.File("no-pulse"), ["JACK_NO_START_SERVER"] = "1" };

        PlayerProcess.Result result = PlayerProcess.Run(noDevice, "--frames", "5", "--width", "320", "--height", "200", "--data-dir", data.Path, "--server", "none");

        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        string all = result.Output + result.Errors;
        int first = all.IndexOf("the mix goes to the null sink", StringComparison.Ordinal);
        Assert.True(first >= 0, all);
        // Searching from one past the first hit finds any repeat. The check on first must precede
        // this, since a missing message would otherwise pass here too.
        Assert.Equal(-1, all.IndexOf("the mix goes to the null sink", first + 1, StringComparison.Ordinal));
    }
}
