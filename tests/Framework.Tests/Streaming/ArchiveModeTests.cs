/*
 * Loads bundles through the resource manager and reads a loose file through LuaExtension while the
 * debug helper mirrors both from a local content server into a cache folder. The constructor lays
 * out the source tree, starts the server and then the managers, and the tests judge the traffic by
 * the status codes in the server's log. The managers, PhysFS and the Application paths are static
 * state, so the constructor and Dispose both reset them.
 */
using ContentServer;
using Engine;
using Framework.Tests.ResourceLoading;
using Tovrell;
using static Framework.Tests.ResourceLoading.ResourceFixtures;

namespace Framework.Tests.Streaming;

/// <summary>The resource manager and the whole-file read in the debug archive mode, against the content server's debug route.</summary>
[Collection(Framework.Tests.PhysFS.PhysFSCollection.Name)]
public sealed class ArchiveModeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("resdebug-vfs-src-").FullName;
    private readonly string _temp = Directory.CreateTempSubdirectory("resdebug-vfs-cache-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("resdebug-vfs-data-").FullName;
    private readonly ContentServerHost _server;
    private readonly LogRecorder _log;

    public ArchiveModeTests()
    {
        FrameworkState.Reset();
        _log = new LogRecorder();
        Tovrell.PhysFS.Deinitialize();
        Application.temporaryCachePath = _temp;
        Application.dataPath = _data;
        // A main package that must not be read: archive mode mounts the cache folder instead.
        File.WriteAllBytes(Path.Combine(_data, "main.zip"), Zip(("main", ManifestBundle(("a", [])), false), ("a", TextBundle("a", "a", "from the package"), false)));
        // The manifest makes "a" depend on "b", so loading "a" alone must also bring a request for
        // "b".
        Serve("main", ManifestBundle(("a", ["b"]), ("b", [])));
        Serve("a", TextBundle("a", "a"));
        Serve("b", TextBundle("b", "b"));
        Serve("cfg/data.txt", "twelve bytes"u8.ToArray());
        _server = ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = _root, DebugRoot = _root }).GetAwaiter().GetResult();
        Start();
    }

    private void Serve(string path, byte[] data)
    {
        string file = Path.Combine(_root, "PC", "main", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
        // The write time is pinned, so both starts see the same version of each source and the
        // second can be answered with 304.
        File.SetLastWriteTimeUtc(file, new DateTime(2026, 3, 1, 12, 0, 0, 123, DateTimeKind.Utc));
    }

    private void Start()
    {
        ResourceDebugHelper.Initialize(_server.DebugServer, enableVFS: true, enableAssets: false, developmentBuild: true);
        ResourceManager.Initialize();
    }

    /// <summary>
    /// Gives the status codes logged for one path under PC/main. The folder prefix keeps a short
    /// name such as "a" from matching a longer path that merely ends in that letter.
    /// </summary>
    private int[] Statuses(string path) =>
        [.. _server.Log.Entries.Where(r => r.Path.EndsWith("/PC/main/" + path, StringComparison.Ordinal)).Select(r => r.Status)];

    [Fact]
    public void Bundles_AndFiles_ComeFromTheServer_ThenOnlyRevalidate()
    {
        Assert.Equal(ResourceDebugHelper.VFSCacheDir, ResourceManager.PackagePath);
        Assert.Equal("text of a in a", (ResourceManager.LoadAsset("a", typeof(TextAsset)) as TextAsset)?.text);
        Assert.Equal("twelve bytes"u8.ToArray(), LuaExtension.LoadFileFromVFS("cfg/data.txt"));
        Assert.Equal([200], Statuses("main"));
        Assert.Equal([200], Statuses("a"));
        Assert.Equal([200], Statuses("b")); // the dependency too
        Assert.Equal([200], Statuses("cfg/data.txt"));

        // A second start: every copy stands, so the server answers only 304s.
        ResourceManager.Deinitialize();
        FrameworkState.Reset();
        // The same cache folder is set again before Start, because the copies from the first start
        // must be found there for the revalidation to happen.
        Application.temporaryCachePath = _temp;
        Application.dataPath = _data;
        Start();
        Assert.Equal("text of a in a", (ResourceManager.LoadAsset("a", typeof(TextAsset)) as TextAsset)?.text);
        Assert.Equal("twelve bytes"u8.ToArray(), LuaExtension.LoadFileFromVFS("cfg/data.txt"));
        Assert.Equal([200, 304], Statuses("main"));
        Assert.Equal([200, 304], Statuses("a"));
        Assert.Equal([200, 304], Statuses("cfg/data.txt"));
    }

    [Fact]
    public void AFileTheServerLacks_ReadsAsNone_AndALoadedBundleIsNotAskedAgain()
    {
        Assert.Null(LuaExtension.LoadFileFromVFS("cfg/missing.txt"));
        // A missing path is asked for once per try, and only then does the read give null.
        Assert.Equal(ResourceDebugHelper.MaxRetry, Statuses("cfg/missing.txt").Length);
        ResourceManager.LoadAsset("b", typeof(TextAsset));
        ResourceManager.LoadAsset("b", typeof(TextAsset));
        // The second load is met by the bundle already in memory, so the log holds one request,
        // not a 200 followed by a 304.
        Assert.Single(Statuses("b"));
    }

    public void Dispose()
    {
        // The managers stop while the server still runs, and the folders go last, after PhysFS has
        // let go of what it mounted.
        ResourceManager.Deinitialize();
        _server.Dispose();
        _log.Dispose();
        FrameworkState.Reset();
        Tovrell.PhysFS.Deinitialize();
        foreach (string d in new[] { _root, _temp, _data })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }
}
