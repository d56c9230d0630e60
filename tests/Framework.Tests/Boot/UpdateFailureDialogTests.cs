using Framework.Tests.Update;
using Tovrell;

namespace Framework.Tests.Boot;

/// <summary>
/// A package that every content node fails reaches the player: after one round of the nodes the error dialog names
/// the file and the reason, and the update waits for the player's retry instead of going round for ever.
/// </summary>
public sealed class UpdateFailureDialogTests : BootFlowTest
{
    public UpdateFailureDialogTests() : base("a", "b") { }

    private const string ResFolder = "/res/1.0.0/";

    private void WriteTwoNodeConfig(string manifest)
    {
        WriteConfig("\"cdn_list\":\"A$" + Host("a") + ",B$" + Host("b") + "\"");
        WriteFile(PatchesPath, manifest);
    }

    private int Requests(string name, string method) =>
        Server.Log.Entries.Count(e => e.Method == method && e.Path == ResFolder + name);

    private DefaultStartup BootUntilDialog()
    {
        DefaultStartup boot = Boot();
        StepUntil(() => boot.updateErrorDialog!.activeSelf, delta: 0.05f);
        return boot;
    }

    /// <summary>The dialog's text: what to do, then the file, the status and its URL without the query.</summary>
    private void AssertDialogNames(DefaultStartup boot, string name, string? host = null)
    {
        string text = boot.updateErrorText!.text;
        Assert.StartsWith(boot.networkErrorString + "\n" + name + ": 404 http://" + (host ?? Host()), text);
        Assert.Contains(ResFolder + name, text);
        Assert.DoesNotContain("?", text);
    }

    [Fact]
    public void A_missing_patch_ends_in_the_dialog_after_one_round_of_the_nodes_naming_the_file_and_status()
    {
        WriteTwoNodeConfig(Update.ManifestJson.Names(1, "0_1.pkg"));
        DefaultStartup boot = BootUntilDialog();

        AssertDialogNames(boot, "0_1.pkg");
        // Three HEAD requests at each node, one restart on the second node, then the dialog.
        Assert.Equal(6, Requests("0_1.pkg", "HEAD"));
        Assert.Equal(3, Server.Log.Entries.Count(e => e.Mirror == "a" && e.Method == "HEAD"));
        Assert.Equal(2, Steps.Count(s => s == StartupContants.update_check_patches));
        Assert.True(Log.Contains(LogLevel.Warning, "[UpdateManager] 0_1.pkg not downloaded: 404"));

        // The dialog holds: nothing is fetched until the player retries, which starts a new round.
        for (int i = 0; i < 200; i++) Engine.EngineLoop.Step(0.05f);
        Assert.Equal(6, Requests("0_1.pkg", "HEAD"));
        boot.RetryUpdate();
        Assert.False(boot.updateErrorDialog!.activeSelf);
        StepUntil(() => boot.updateErrorDialog!.activeSelf, delta: 0.05f);
        Assert.Equal(12, Requests("0_1.pkg", "HEAD"));
    }

    [Fact]
    public void A_missing_main_package_ends_in_the_dialog_naming_the_file_and_status()
    {
        var data = new byte[5000];
        new System.Random(3).NextBytes(data);
        WriteTwoNodeConfig(Update.ManifestJson.Build(0, [], [("main.pkg", data)]));
        DefaultStartup boot = BootUntilDialog();

        AssertDialogNames(boot, "main.pkg");
        // One segment, three failed requests at each of the two nodes.
        Assert.Equal(6, Requests("main.pkg", "GET"));
        Assert.True(Log.Contains(LogLevel.Warning, "[SegmentedDownloader] GET Error 404"));
        for (int i = 0; i < 100; i++) Engine.EngineLoop.Step(0.05f);
        Assert.Equal(6, Requests("main.pkg", "GET"));
    }

    [NginxFact]
    public void Against_nginx_a_missing_patch_ends_in_the_dialog_within_one_rotation() =>
        AgainstNginx(Update.ManifestJson.Names(1, "0_1.pkg"), "0_1.pkg", "HEAD");

    [NginxFact]
    public void Against_nginx_a_missing_main_package_ends_in_the_dialog_within_one_rotation()
    {
        var data = new byte[5000];
        new System.Random(4).NextBytes(data);
        AgainstNginx(Update.ManifestJson.Build(0, [], [("main.pkg", data)]), "main.pkg", "GET");
    }

    /// <summary>Both content nodes are folders of one nginx that lacks <paramref name="name"/>: three requests at each, then the dialog.</summary>
    private void AgainstNginx(string manifest, string name, string method)
    {
        using var nginx = NginxHost.Start();
        WriteConfig("\"cdn_list\":\"A$127.0.0.1:" + nginx.Port + "/a,B$127.0.0.1:" + nginx.Port + "/b\"");
        WriteFile(PatchesPath, manifest);
        DefaultStartup boot = BootUntilDialog();

        AssertDialogNames(boot, name, "127.0.0.1:" + nginx.Port);
        var asked = nginx.Requests().Where(r => r.StartsWith(method + " /") && r.Contains(ResFolder + name + " ")).ToList();
        Assert.Equal(6, asked.Count);
        Assert.Equal(3, asked.Count(r => r.StartsWith(method + " /a/")));
        Assert.All(asked, r => Assert.EndsWith(" 404", r));
    }

    [Fact]
    public void A_rotation_reads_the_node_list_again_when_it_changed_since_the_start()
    {
        WriteTwoNodeConfig(Update.ManifestJson.Names(1, "0_1.pkg"));
        DefaultStartup boot = Boot();
        StepUntil(() => UpdateManager.ResCDNUrl is not null);
        int index = boot.cdnNodeIndex;
        AppConfigManager.ClientConfig!.cdn_list = "X$x.test,Y$y.test,Z$z.test";

        string next = boot.NextPatchCDNUrl();

        string[] fresh = ["x.test", "y.test", "z.test"];
        Assert.Equal((index + 1) % 3, boot.cdnNodeIndex);
        Assert.Equal(fresh[(index + 1) % 3], boot.currentCDN);
        Assert.EndsWith(fresh[(index + 1) % 3], next);
    }
}
