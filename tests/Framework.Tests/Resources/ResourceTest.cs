// The namespace is not "Resources", which would hide the engine's built-in store from sibling test namespaces.
using Engine;
using Framework.Tests.PhysFS;
using Tovrell;

namespace Framework.Tests.ResourceLoading;

/// <summary>
/// A fresh engine, a stopped virtual file system and a data folder per test. The resource manager's state
/// is static and the library is one per process, so these tests share the library's collection.
/// </summary>
[Collection(PhysFSCollection.Name)]
public abstract class ResourceTest : IDisposable
{
    protected const float Frame = 1f / 30f;

    protected readonly string Folder;
    protected readonly ConsoleCapture Console;
    protected readonly LogRecorder Log;

    protected ResourceTest()
    {
        FrameworkState.Reset();
        Log = new LogRecorder(); // after the reset has detached every appender
        Application.targetFrameRate = 30;
        Tovrell.PhysFS.Deinitialize();
        Folder = Directory.CreateTempSubdirectory("resmgr-tests-").FullName;
        Application.dataPath = Folder;
        Console = Debug.Capture();
    }

    protected string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Writes main.zip into the data folder and starts the manager over it.</summary>
    protected void StartWithMain(byte[] mainZip, string locale = "")
    {
        File.WriteAllBytes(PathOf("main.zip"), mainZip);
        ResourceManager.Locale = locale;
        ResourceManager.Initialize();
    }

    protected static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            EngineLoop.Step(Frame);
    }

    protected static string? TextOf(Engine.Object? asset) => (asset as TextAsset)?.text;

    protected bool Logged(LogLevel level, string text) => Log.Contains(level, text);

    public void Dispose()
    {
        Console.Dispose();
        Log.Dispose();
        ResourceManager.Deinitialize();
        FrameworkState.Reset();
        Tovrell.PhysFS.Deinitialize();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
