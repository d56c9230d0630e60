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
        Assert.True(Directory.Exists(Path.Combine(data.Path, "persistent")));
    }

    [Theory]
    [InlineData("--headless", "--frames", "-1")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--width", "0")]
    public void Refuses_options_that_cannot_work(params string[] args)
    {
        using var data = new TempFolder();

        PlayerProcess.Result result = PlayerProcess.Run([.. args, "--data-dir", data.Path]);

        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("player: ", result.Errors);
    }
}
