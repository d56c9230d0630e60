using Engine;
using TestSupport;
using Tovrell;

namespace Framework.Tests.Core;

/// <summary>
/// Framework tests that drive the static engine share its state: they run one at a time in this collection.
/// Tests of other framework areas that touch the engine join it (or derive from <see cref="CoreTest"/>).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CoreCollection
{
    public const string Name = "Engine";
}

/// <summary>
/// A fresh engine and framework state over a temporary data folder, removed afterwards.
/// </summary>
[Collection(CoreCollection.Name)]
public abstract class CoreTest : EngineTestBase
{
    protected readonly string DataFolder;

    protected CoreTest() : base(FrameworkState.Reset)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "tovrell-core-" + Guid.NewGuid().ToString("N"));
        Application.SetDataFolder(DataFolder);
        PlayerPrefs.Reload();
        // The first start-up hook starts the SDK facade, whose built-in fallback needs its settings.
        AccountSettings.Register(AccountSettings.Local());
    }

    /// <summary>Runs short frames until <paramref name="done"/> holds; the network or a worker gets a moment of real time between them.</summary>
    protected static void StepUntil(Func<bool> done, float delta = 0.01f)
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "nothing answered");
            Thread.Sleep(1);
            EngineLoop.Step(delta);
        }
    }

    /// <summary>The persistent folder as the paths use it ("/" separators, no trailing one).</summary>
    protected static string D => Application.persistentDataPath;

    /// <summary>Registers a built-in settings record under <paramref name="name"/>.</summary>
    protected static AppConfig RegisterConfig(string name, Action<AppConfig>? edit = null)
    {
        var config = DataAsset.CreateInstance<AppConfig>();
        edit?.Invoke(config);
        Resources.Register<AppConfig>(name, () => config);
        return config;
    }

    protected static void Step(int frames = 1, float delta = 1f / 30f)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step(delta);
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
