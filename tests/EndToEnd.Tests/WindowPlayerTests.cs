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
            int at = (y * image.Width + x) * 4;
            Assert.Equal(s_background, (image.Data[at], image.Data[at + 1], image.Data[at + 2]));
        }
    }
}
