namespace EndToEnd.Tests;

/// <summary>The demo's Lua switches the arm's animator states and breaks the crate with its legacy animation.</summary>
[Collection(DemoRunCollection.Name)]
public sealed class AnimationDemoTests
{
    [Fact]
    public void The_arm_switches_states_every_two_seconds_and_the_crate_breaks_and_is_gone()
    {
        using var data = new TempFolder();
        string content = data.File("content");
        LuaGameTests.BuildDemoContent(content);
        File.Copy(Path.Combine(content, "main.zip"), data.File("main.zip"));

        // At 60 frames a second: placed once the start scene is up, waving after 2 s, breaking after 3 s, the
        // 0.8 s clip over before 4 s.
        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "330", "--data-dir", data.Path, "--content", content);

        Assert.True(result.ExitCode == 0, result.Errors);
        string[] lines = result.Output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("anim demo:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "anim demo: placed", "anim demo: arm waves", "anim demo: crate breaks", "anim demo: crate is gone" }, lines.Take(4));
        Assert.DoesNotContain("Exception", result.Output + result.Errors);
    }
}
