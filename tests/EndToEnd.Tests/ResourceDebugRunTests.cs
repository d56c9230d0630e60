using System.Text.RegularExpressions;
using ContentBuilder;

namespace EndToEnd.Tests;

/// <summary>
/// The player headless with --resdebug over the demo content built fresh: archive files and scripts come from
/// the embedded server's debug route, and a second run only revalidates the copies it keeps.
/// </summary>
public sealed class ResourceDebugRunTests
{
    [Fact]
    public void The_second_run_gets_only_not_modified_answers()
    {
        using var content = new TempFolder();
        using var data = new TempFolder();
        new ContentBuild(BuildDescription.Load(DemoSceneFiles.FindGameFolder()), TextWriter.Null).BuildTo(content.Path);
        Assert.True(File.Exists(Path.Combine(content.Path, "resdebug", "PC", "main", "main")));
        Assert.True(File.Exists(Path.Combine(content.Path, "resdebug", "assets", "game", "lua", "init.txt")));

        PlayerProcess.Result first = PlayerProcess.Run("--headless", "--frames", "120", "--resdebug", "--data-dir", data.Path, "--content", content.Path);

        Assert.True(first.ExitCode == 0, first.Errors + first.Output);
        Assert.Contains("[DefaultStartup] start scene loaded: assets/scenes/start", first.Output);
        (int asked, int sent, int confirmed) = Answers(first);
        // A file asked for twice in one run is sent once and then only confirmed.
        Assert.True(sent > 0 && sent + confirmed == asked, first.Output);
        Assert.True(File.Exists(Path.Combine(data.Path, "cache", "DebugCacheVFS", "PC", "main", "main")));

        PlayerProcess.Result second = PlayerProcess.Run("--headless", "--frames", "120", "--resdebug", "--data-dir", data.Path, "--content", content.Path);

        Assert.True(second.ExitCode == 0, second.Errors + second.Output);
        Assert.Contains("[DefaultStartup] start scene loaded: assets/scenes/start", second.Output);
        Assert.Equal((asked, 0, asked), Answers(second));
    }

    [Fact]
    public void Needs_the_embedded_server()
    {
        using var data = new TempFolder();
        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--resdebug", "--server", "none", "--data-dir", data.Path);
        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("player: --resdebug", result.Errors);
    }

    private static (int Asked, int Sent, int Confirmed) Answers(PlayerProcess.Result result)
    {
        Match m = Regex.Match(result.Output, @"resource debug route: (\d+) request\(s\), (\d+) sent, (\d+) not modified");
        Assert.True(m.Success, result.Output);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
    }
}
