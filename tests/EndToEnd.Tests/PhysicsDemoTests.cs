namespace EndToEnd.Tests;

/// <summary>The demo's capsule, walked by its Lua script with the arrow keys, crosses the trigger pad of the start scene.</summary>
[Collection(DemoRunCollection.Name)]
public sealed class PhysicsDemoTests
{
    [Fact]
    public void Walking_right_across_the_pad_logs_enter_then_exit()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);

        // Held from the start: once the start scene is up the capsule walks right at 3 per second, over the
        // pad and on to the wall, which stops it.
        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "420", "--keys", "RightArrow", "--data-dir", data.Path, "--content", content);

        Assert.True(result.ExitCode == 0, result.Errors);
        // The layer table of the built-in archive named the layers before the first scene.
        Assert.Contains("demo walker: the pad is on layer interactiveItem", result.Output);
        int enter = result.Output.IndexOf("demo pad: Enter Player", StringComparison.Ordinal);
        int exit = result.Output.IndexOf("demo pad: Exit Player", StringComparison.Ordinal);
        Assert.True(enter >= 0 && exit > enter, result.Output);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(result.Output, "demo pad: Enter"));
    }

    [Theory]
    [InlineData("Sideways", "not a key name")]
    [InlineData("UpArrow@9-3", "frame range")]
    public void Bad_key_scripts_are_refused_before_anything_starts(string keys, string message)
    {
        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "1", "--keys", keys, "--server", "none");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Errors);
    }
}
