using Engine;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Update;

/// <summary>
/// A fresh engine and update manager over a temporary data folder, with the update folders laid out as the boot
/// screen sets them (locale "zh", application version "1.0.0").
/// </summary>
[Collection(CoreCollection.Name)]
public abstract class UpdateTest : IDisposable
{
    protected readonly string DataFolder;

    protected UpdateTest()
    {
        EngineLoop.ResetForTests();
        UpdateManager.ResetForTests();
        Application.ResetForTests();
        Logger.RemoveAllAppenders(false);
        DataFolder = Path.Combine(Path.GetTempPath(), "tovrell-update-" + Guid.NewGuid().ToString("N"));
        Application.SetDataFolder(DataFolder);
        Application.version = "1.0.0";
        string home = Application.persistentDataPath + "/patches/";
        UpdateManager.HomePath = home;
        UpdateManager.Locale = "zh";
        UpdateManager.PatchesPath = home + "1.0.0/zh/patches/";
        UpdateManager.MainPkgsPath = home + "1.0.0/zh/mainpkgs/";
        UpdateManager.PatchesJsonPath = home + "1.0.0/zh/Patches.json";
        UpdateManager.CacheJsonPath = home + "zh_cache.json";
    }

    protected static string PatchesPath => UpdateManager.PatchesPath!;

    public virtual void Dispose()
    {
        UpdateManager.ResetForTests();
        EngineLoop.ResetForTests();
        Application.ResetForTests();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
