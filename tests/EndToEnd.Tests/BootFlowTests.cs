using System.Text.RegularExpressions;
using ContentBuilder;

namespace EndToEnd.Tests;

/// <summary>
/// The player headless against its own content server over the demo content built fresh: the whole boot
/// flow (configuration, SDK, version check, update, server list) runs for real and hands over to the game.
/// </summary>
public sealed class BootFlowTests
{
    [Fact]
    public void The_player_boots_through_every_step_and_loads_the_start_scene()
    {
        using var content = new TempFolder();
        using var data = new TempFolder();
        new ContentBuild(BuildDescription.Load(DemoSceneFiles.FindGameFolder()), TextWriter.Null).BuildTo(content.Path);
        // The built-in archive ships beside the application, in its data folder.
        File.Copy(Path.Combine(content.Path, "main.zip"), data.File("main.zip"));

        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "90", "--data-dir", data.Path, "--content", content.Path);

        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        Match entering = Regex.Match(result.Output, @"\[DefaultStartup\] entering the game after steps ([\d,]+)");
        Assert.True(entering.Success, result.Output);
        Assert.Equal("1000,2000,3000,4000,5000,6000,7000,8000,8010,8030,9000,9010,10000", entering.Groups[1].Value);
        Assert.Contains("[DefaultStartup] start scene loaded: assets/scenes/start", result.Output);
        Assert.True(File.Exists(Path.Combine(data.Path, "persistent", "gamecache", "server_list.pkg")));
        Assert.DoesNotContain("Exception", result.Output);

        // A second launch finds the server list of the same version on the device and skips its download.
        PlayerProcess.Result again = PlayerProcess.Run("--headless", "--frames", "90", "--data-dir", data.Path, "--content", content.Path);

        Assert.True(again.ExitCode == 0, again.Errors + again.Output);
        Assert.Matches(@"entering the game after steps [\d,]*9000,9020,10000", again.Output);
        Assert.Contains("[DefaultStartup] start scene loaded: assets/scenes/start", again.Output);
    }
}
