using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>The demo's Lua sends the start scene's NPC over the baked navigation mesh, round the wall.</summary>
[Collection(DemoRunCollection.Name)]
public sealed partial class NavigationDemoTests
{
    [GeneratedRegex(@"npc at (-?\d+\.\d+) (-?\d+\.\d+)")]
    private static partial Regex Position();

    [Fact]
    public void The_npc_reaches_the_point_behind_the_wall_without_crossing_it()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);

        // About 11 units at 3.5 per second once the start scene is up: well inside 420 frames at 60 per second.
        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "420", "--data-dir", data.Path, "--content", content);

        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("npc walks to 4.00 -3.00", result.Output);
        Assert.Contains("npc arrived at 4.00 -3.00 after walk 1", result.Output);
        var positions = Position().Matches(result.Output)
            .Select(m => (x: float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), z: float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .ToList();
        Assert.True(positions.Count > 10, result.Output);
        // The wall stands on x 1.75 to 2.25 from z -5 to 1; the way round passes its end at z = 1.
        Assert.DoesNotContain(positions, p => p.x > 1.76f && p.x < 2.24f && p.z < 0.99f);
        Assert.Contains(positions, p => p.z >= 0.99f && p.x > 1.5f && p.x < 2.5f);
    }
}
