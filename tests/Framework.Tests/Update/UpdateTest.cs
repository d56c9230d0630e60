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
        FrameworkState.Reset();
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

    /// <summary>The frame time the download tests step with.</summary>
    protected const float FrameSeconds = 0.05f;

    protected static byte[] Bytes(int length, int seed)
    {
        var b = new byte[length];
        new System.Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Whether a listener event ends an update run.</summary>
    protected static bool IsTerminal(string e) =>
        e.StartsWith("OnPatchUpdateSuccess") || e.StartsWith("OnCheckPatchesError") || e.StartsWith("OnNoPatch")
        || e.StartsWith("OnPatchCrcInvalid") || e.StartsWith("OnUpdateStop")
        || (e.StartsWith("OnPatchDownloadError") && e.Contains(" True "));

    /// <summary>Steps frames until <paramref name="done"/> holds, failing after a bounded number of frames or 30 s.</summary>
    protected static void FramesUntil(Func<bool> done, int maxFrames = 20_000)
    {
        var limit = DateTime.UtcNow.AddSeconds(30);
        for (int i = 0; !done(); i++)
        {
            Assert.True(i < maxFrames && DateTime.UtcNow < limit, "the update did not reach the expected point");
            EngineLoop.Step(FrameSeconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>A few more frames, to show that nothing else happens.</summary>
    protected static void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            EngineLoop.Step(FrameSeconds);
            Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        FrameworkState.Reset();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
