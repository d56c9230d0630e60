namespace EndToEnd.Tests;

/// <summary>The demo's Lua places the 2D face template in the start scene of the player, which knows the rig types.</summary>
[Collection(DemoRunCollection.Name)]
public sealed class RigFaceDemoTests
{
    [Fact]
    public void The_face_is_placed_once_the_start_scene_is_up()
    {
        using var data = new TempFolder();
        string content = data.File("content");
        LuaGameTests.BuildDemoContent(content);
        File.Copy(Path.Combine(content, "main.zip"), data.File("main.zip"));

        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "90", "--data-dir", data.Path, "--content", content);

        Assert.True(result.ExitCode == 0, result.Errors);
        string[] lines = result.Output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("face demo:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "face demo: placed" }, lines);
        Assert.DoesNotContain("Exception", result.Output + result.Errors);
    }
}
