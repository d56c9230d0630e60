using Engine;
using Engine.UI;
using Framework.Tests.RemoteConfig;
using Tovrell;

namespace Framework.Tests.Boot;

/// <summary>
/// A boot screen made from the built-in template over the remote-configuration fixture: the product "demo" on
/// channel "ch", its configuration host the test's content server, and an SDK that answers by script.
/// </summary>
public abstract class BootFlowTest : RemoteTest
{
    protected const string PatchesPath = "/res/1.0.0/Patches.json";
    protected readonly ScriptedSdk Scripted = new();
    protected int EnterGameCalls;

    protected BootFlowTest(params string[] mirrors) : base(mirrors)
    {
        SDKProxyManager.SetProxyForTests(Scripted);
        Application.version = "1.0.0";
        DefaultStartup.onBeforeEnterGame = () => EnterGameCalls++;
    }

    /// <summary>A configuration whose content node and manifest host are this server, with <paramref name="extra"/> keys added.</summary>
    protected void WriteConfig(string extra = "")
    {
        WriteFile(ConfigPath, "{\"cdn_list\":\"local$" + Host() + "\",\"res_url\":\"/res/\",\"res_version\":\"1\","
            + "\"update_range\":\"0.0.0-0.0.0\",\"mainland_status\":\"1\"" + (extra.Length > 0 ? "," + extra : "") + "}");
        WriteFile(PatchesPath, "{\"MaxVersion\":\"0\",\"Package\":[],\"Patch\":[]}");
    }

    /// <summary>Loads the settings, puts up a live copy of the template and lets it start.</summary>
    protected DefaultStartup Boot(Action<AppConfig>? edit = null)
    {
        StartManager([Host()], c =>
        {
            c.UseServerListUpdate = false;
            edit?.Invoke(c);
        });
        GameObject screen = Engine.Object.Instantiate(DefaultStartupTemplate.Create("cn", "assets/scenes/none"));
        Step();
        return screen.GetComponent<DefaultStartup>()!;
    }

    protected static IReadOnlyList<int> Steps => CollectionManager.StartupCollection.Reported;

    protected static void StepUntilStep(int id) => StepUntil(() => Steps.Contains(id));

    /// <summary>Clicks the first button of <paramref name="dialog"/> whose caption is <paramref name="caption"/>.</summary>
    protected static void Click(GameObject dialog, string caption)
    {
        var binding = dialog.GetComponentsInChildren<DefaultStartupButton>(true)
            .First(b => b.GetComponentInChildren<Text>(true)?.text == caption);
        binding.GetComponent<Button>()!.onClick.Invoke();
    }
}
