using ContentBuilder;
using ContentServer;
using Framework.Tests.Update;

namespace EndToEnd.Tests;

/// <summary>
/// The demo content built for a static deployment and served by nginx alone; only the account routes come from
/// the development content server, as a deployment runs its account service apart from its files.
/// </summary>
public sealed class StaticDeploymentTests
{
    [NginxFact]
    public async Task The_built_content_served_by_nginx_boots_to_the_start_scene()
    {
        using var nginx = NginxHost.Start();
        using var accountRoot = new TempFolder();
        await using var accounts = await ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = accountRoot.Path });
        using var data = new TempFolder();
        string host = "127.0.0.1:" + nginx.Port;
        var description = BuildDescription.Load(DemoSceneFiles.FindGameFolder());
        description.Deploy = new Deployment(host, [("main", host)], accounts.HostAndPort, "dev");
        new ContentBuild(description, TextWriter.Null).BuildTo(nginx.Root);
        File.Copy(Path.Combine(nginx.Root, "main.zip"), data.File("main.zip"));

        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "150", "--data-dir", data.Path, "--server", host);

        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        Assert.Contains("demo game: resource patch 1 applied", result.Output);
        Assert.Contains("[DefaultStartup] start scene loaded: assets/scenes/start", result.Output);
        var requests = nginx.Requests();
        // Configuration, SDK configuration, manifest, main package and patches all came from nginx as files.
        Assert.Contains(requests, r => r.StartsWith("GET /version/dev/client/dev/1/clientConf.json ") && r.EndsWith(" 200"));
        Assert.Contains(requests, r => r.StartsWith("GET /version/dev/client/sdk_android/1/clientConf.json ") && r.EndsWith(" 200"));
        Assert.Contains(requests, r => r.StartsWith("GET /res/1.0.0/main.pkg ") && r.EndsWith(" 206"));
        Assert.Contains(requests, r => r.StartsWith("GET /res/1.0.0/0_1.pkg ") && r.EndsWith(" 206"));
        Assert.Contains(accounts.Log.Entries, e => e.Path.StartsWith("/tl/", StringComparison.Ordinal));
        Assert.All(requests, r => Assert.Matches(" (200|206)$", r));
        Assert.DoesNotContain("[Error]", result.Output);
    }
}
