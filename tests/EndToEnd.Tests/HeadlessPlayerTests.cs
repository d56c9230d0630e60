/*
 * Starts the player with various command lines and checks its exit code and messages: 0 after a
 * finished run, 2 for options it refuses, 1 when no window can be opened. Each test gives the
 * player a fresh temporary data folder, and none of them needs the demo content to be built.
 */
namespace EndToEnd.Tests;

public sealed class HeadlessPlayerTests
{
    [Fact]
    public void Runs_the_asked_frames_and_exits_cleanly()
    {
        using var data = new TempFolder();

        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "5", "--data-dir", data.Path);

        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("ran 5 frames", result.Output);
        // No --persistent-dir is given, so the folder must appear under the data folder.
        Assert.True(Directory.Exists(Path.Combine(data.Path, "persistent")));
    }

    [Fact]
    public void Starts_its_own_content_server_on_loopback()
    {
        using var data = new TempFolder();
        // An empty folder is enough, because only the server's start message is checked.
        using var content = new TempFolder();

        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "3", "--data-dir", data.Path, "--content", content.Path);

        Assert.True(result.ExitCode == 0, result.Errors);
        // The test sets no port, so any number is accepted.
        Assert.Matches(@"content server http://127\.0\.0\.1:\d+ serving ", result.Output);
    }

    [Theory]
    [InlineData("--headless", "--frames", "-1")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--width", "0")]
    [InlineData("--headless", "--server", "http://example/path")]
    [InlineData("--headless", "--deny-permission", "android.permission.CAMERA:sometimes")]
    [InlineData("--camera-frames", "/no/such/folder")]
    public void Refuses_options_that_cannot_work(params string[] args)
    {
        using var data = new TempFolder();

        // The data folder is added to each case, so the only thing wrong with a command line is
        // what its row shows.
        PlayerProcess.Result result = PlayerProcess.Run([.. args, "--data-dir", data.Path]);

        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("player: ", result.Errors);
    }

    [Fact]
    public void A_window_run_without_a_display_says_so_instead_of_crashing()
    {
        using var data = new TempFolder();

        // Both variables are emptied so that neither an X11 nor a Wayland display is found, even
        // when the test runs on a desktop.
        PlayerProcess.Result result = PlayerProcess.Run(new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" },
            "--frames", "3", "--data-dir", data.Path, "--server", "none");

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("player: The window could not be opened: is there a display (DISPLAY)", result.Errors);
    }
}
