using System.Text.Json;
using System.Text.RegularExpressions;
using ContentBuilder;

namespace EndToEnd.Tests;

/// <summary>
/// The player headless against its own content server over the demo content built fresh: the whole boot
/// flow (configuration, SDK, version check, update, server list) runs for real and hands over to the game.
/// </summary>
public sealed class BootFlowTests
{
    // Where the update flow keeps the demo's packages: application version 1.0.0, patch locale "cn".
    private static readonly string[] s_updateFiles = { "mainpkgs/main.pkg", "patches/0_1.pkg", "patches/extra_0_1.pkg", "patches/wwise_0_1.pkg" };

    [Fact]
    public void The_first_run_downloads_the_update_and_the_next_run_finds_it_on_the_device()
    {
        using var content = new TempFolder();
        using var data = new TempFolder();
        new ContentBuild(BuildDescription.Load(DemoSceneFiles.FindGameFolder()), TextWriter.Null).BuildTo(content.Path);
        // The built-in archive ships beside the application, in its data folder.
        File.Copy(Path.Combine(content.Path, "main.zip"), data.File("main.zip"));

        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "150", "--data-dir", data.Path, "--content", content.Path);

        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        // Manifest, then the main package downloaded, then each patch (the audio one too) downloaded and its CRC-32 verified.
        Assert.Equal("1000,2000,3000,4000,5000,6000,7000,8000,8010,8070,8070,8080,8070,8080,8070,8080,8110,9000,9010,10000", EnteredAfter(result));
        string home = Path.Combine(data.Path, "persistent", "patches", "1.0.0", "cn");
        var published = PublishedSizes(Path.Combine(content.Path, "res", "1.0.0", "Patches.json"));
        Assert.Equal(new[] { "0_1.pkg", "extra_0_1.pkg", "main.pkg", "wwise_0_1.pkg" }, published.Keys.Order());
        foreach (string file in s_updateFiles)
        {
            var local = new FileInfo(Path.Combine(home, file));
            Assert.True(local.Exists, file);
            Assert.Equal(published[local.Name], local.Length);
            Assert.Equal(File.ReadAllBytes(Path.Combine(content.Path, "res", "1.0.0", local.Name)), File.ReadAllBytes(local.FullName));
        }
        // The entry script of the mounted patch runs in place of the built-in one.
        Assert.Contains("demo game: resource patch 1 applied", result.Output);
        Assert.Contains("[DefaultStartup] start scene loaded: assets/scenes/start", result.Output);
        Assert.True(File.Exists(Path.Combine(data.Path, "persistent", "gamecache", "server_list.pkg")));
        Assert.DoesNotContain("Exception", result.Output);
        Assert.DoesNotContain("[Error]", result.Output); // the demo scripts find every asset they load
        var written = s_updateFiles.ToDictionary(f => f, f => File.GetLastWriteTimeUtc(Path.Combine(home, f)));

        // A second launch finds the update and the server list of the same version on the device: nothing is downloaded.
        PlayerProcess.Result again = PlayerProcess.Run("--headless", "--frames", "90", "--data-dir", data.Path, "--content", content.Path);

        Assert.True(again.ExitCode == 0, again.Errors + again.Output);
        Assert.Equal("1000,2000,3000,4000,5000,6000,7000,8000,8010,8110,9000,9020,10000", EnteredAfter(again));
        foreach (string file in s_updateFiles) Assert.Equal(written[file], File.GetLastWriteTimeUtc(Path.Combine(home, file)));
        Assert.Contains("demo game: resource patch 1 applied", again.Output);
        Assert.Contains("[DefaultStartup] start scene loaded: assets/scenes/start", again.Output);
    }

    private static string EnteredAfter(PlayerProcess.Result result)
    {
        Match entering = Regex.Match(result.Output, @"\[DefaultStartup\] entering the game after steps ([\d,]+)");
        Assert.True(entering.Success, result.Output);
        return entering.Groups[1].Value;
    }

    private static Dictionary<string, long> PublishedSizes(string manifest)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(manifest));
        return doc.RootElement.GetProperty("Package").EnumerateArray().Concat(doc.RootElement.GetProperty("Patch").EnumerateArray())
            .ToDictionary(e => e.GetProperty("Name").GetString()!, e => long.Parse(e.GetProperty("Size").GetString()!));
    }
}
