namespace EndToEnd.Tests;

/// <summary>The demo's name tag: at start its Lua casts a ray through the cube's screen point with CommonUtil and logs the hit.</summary>
[Collection(DemoRunCollection.Name)]
public sealed class NameTagDemoTests
{
    [Fact]
    public void The_ray_through_the_cubes_screen_point_hits_the_cube_first()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);

        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "200", "--data-dir", data.Path, "--content", content);

        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("demo name tag: the ray through the cube hits Cube", result.Output);
        Assert.Contains("demo name tag: hit Cube", result.Output);
        Assert.Contains("hit_name = Cube", result.Output);
        Assert.DoesNotContain("param has null", result.Output + result.Errors);
        Assert.DoesNotContain("ScreenPointToWorldPointInRectangle error", result.Output + result.Errors);
    }
}
