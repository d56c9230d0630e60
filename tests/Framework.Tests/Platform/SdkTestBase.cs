using Engine;
using Engine.Android;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Platform;

/// <summary>
/// A fresh engine, SDK facade, telemetry and Java registry over a temporary data folder. Shares the core's
/// non-parallel collection, because all of it is static state.
/// </summary>
[Collection(CoreCollection.Name)]
public abstract class SdkTestBase : IDisposable
{
    protected readonly string DataFolder;

    protected SdkTestBase()
    {
        ResetStatics();
        DataFolder = Path.Combine(Path.GetTempPath(), "tovrell-sdk-" + Guid.NewGuid().ToString("N"));
        Application.SetDataFolder(DataFolder);
        PlayerPrefs.Reload();
        // Without the Java class the facade falls back to the built-in settings, which every build carries.
        AccountSettings.Register(AccountSettings.Local());
    }

    private static void ResetStatics()
    {
        FrameworkState.Reset();
        SimulatedSdkClass.Reset();
    }

    public void Dispose()
    {
        ResetStatics();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
