/*
 * Exercises opening, reading and unloading asset bundles through the public engine API, on small
 * bundles built in memory by a writer. Each test gets a fresh instance: the constructor resets the
 * engine and starts capturing its console, and Dispose unloads the registered bundles, ends the
 * capture, resets the engine again and deletes the temporary folder. TextBundle supplies the
 * bytes, and Keep asserts that an open succeeded and registers the bundle for that clean-up.
 * Asynchronous requests finish only when a test calls EngineLoop.Step or reads the result early,
 * so the tests decide when time passes.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Assets;

// Bundles are engine state: an engine reset unloads them, so these run with the other engine tests.
[Collection(EngineCollection.Name)]
public sealed class AssetBundleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("asset-bundle-tests").FullName;
    /// <summary>
    /// Bundles that Dispose must unload. A test may have unloaded an entry itself, so Unload has to
    /// accept a second call on the same bundle.
    /// </summary>
    private readonly List<AssetBundle> _open = new();
    private readonly ConsoleCapture _console;

    public AssetBundleTests()
    {
        // The reset comes before the capture, so messages it writes stay out of _console and
        // cannot satisfy an assertion about a test's own errors.
        EngineLoop.ResetForTests();
        _console = Debug.Capture();
    }

    public void Dispose()
    {
        // Bundles go before the folder: on Windows a file that is still open normally blocks its
        // deletion.
        foreach (var b in _open) b.Unload(true);
        _console.Dispose();
        EngineLoop.ResetForTests();
        Directory.Delete(_dir, true);
    }

    private static byte[] TextBundle(string bundleName, params (string Name, string Text)[] assets)
    {
        var w = new BundleWriter(bundleName);
        foreach (var (n, t) in assets) w.AddEntry(n, "TextAsset", System.Text.Encoding.UTF8.GetBytes(t));
        return w.ToArray();
    }

    /// <summary>
    /// Fails the test at once if the open answered null, and registers the bundle before any later
    /// assertion can fail, so a failing test still leaves no loaded bundle behind.
    /// </summary>
    private AssetBundle Keep(AssetBundle? b)
    {
        Assert.NotNull(b);
        _open.Add(b);
        return b;
    }

    [Fact]
    public void OpensFromAFileOffsetAndFromMemory()
    {
        byte[] bundle = TextBundle("abt/offset", ("assets/a.txt", "alpha"));
        string path = Path.Combine(_dir, "host.bin");
        // The bundle starts at index 77, after 77 zero bytes, and 13 more follow it. The reader
        // gets only the start offset, so it has to find the end from the bundle's own data.
        File.WriteAllBytes(path, new byte[77].Concat(bundle).Concat(new byte[13]).ToArray());

        var fromFile = Keep(AssetBundle.LoadFromFile(path, 0, 77));
        Assert.Equal("alpha", fromFile.LoadAsset<TextAsset>("assets/a.txt")!.text);
        // Both opens use the name abt/offset, and a loaded name is refused a second time, so the
        // first bundle must go before the in-memory open.
        fromFile.Unload(false);

        var fromMemory = Keep(AssetBundle.LoadFromMemory(bundle.Concat(new byte[5]).ToArray()));
        Assert.Equal("alpha", fromMemory.LoadAsset<TextAsset>("assets/a.txt")!.text);
        Assert.Same(fromMemory, AssetBundle.GetLoaded("abt/offset"));
    }

    [Fact]
    public void BadInputAnswersNoneWithoutThrowing()
    {
        string foreign = Path.Combine(_dir, "foreign.bin");
        File.WriteAllText(foreign, "certainly not a bundle, but long enough for a header");
        Assert.Null(AssetBundle.LoadFromFile(foreign));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_dir, "missing.bundle")));
        // Cuts a valid bundle to its first 40 bytes, so its beginning is genuine but the rest is
        // absent. The whole must be at least 40 bytes long, or the slice itself would throw before
        // the loader ran.
        Assert.Null(AssetBundle.LoadFromMemory(TextBundle("abt/cut", ("assets/a.txt", "x"))[..40]));
    }

    [Fact]
    public void ASecondBundleOfTheSameNameIsRefusedWhileTheFirstIsLoaded()
    {
        byte[] bundle = TextBundle("abt/twice", ("assets/a.txt", "x"));
        var first = Keep(AssetBundle.LoadFromMemory(bundle));
        // The name stays taken until the first bundle is unloaded; after that the very same bytes
        // open again.
        Assert.Null(AssetBundle.LoadFromMemory(bundle));
        first.Unload(false);
        Keep(AssetBundle.LoadFromMemory(bundle));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnloadKeepsOrDestroysWhatTheBundleProduced(bool unloadAll)
    {
        // The flag is part of the bundle name, so the two cases never share one.
        var bundle = Keep(AssetBundle.LoadFromMemory(TextBundle("abt/unload" + unloadAll, ("assets/a.txt", "alpha"))));
        var asset = bundle.LoadAsset<TextAsset>("assets/a.txt")!;
        bundle.Unload(unloadAll);

        // Unload(false) leaves the asset alive with its text still readable, while Unload(true)
        // destroys it together with the bundle.
        Assert.Equal(!unloadAll, Object.IsAlive(asset));
        if (!unloadAll) Assert.Equal("alpha", asset.text);
        Assert.Null(AssetBundle.GetLoaded("abt/unload" + unloadAll));
        // The engine's == reports an unloaded bundle as null although the C# reference is still
        // set. That is why the next call reaches a real instance and answers null instead of
        // throwing.
        Assert.True(bundle == null);
        Assert.Null(bundle!.LoadAsset("assets/a.txt"));
    }

    [Fact]
    public void SameAssetLoadsOnceAndNamesAreCaseInsensitive()
    {
        var bundle = Keep(AssetBundle.LoadFromMemory(TextBundle("abt/cache", ("assets/a.txt", "alpha"), ("assets/b.txt", "beta"))));
        // The untyped load creates the asset, and the typed load with other casing must find that
        // same object rather than decode the entry again.
        Assert.Same(bundle.LoadAsset("assets/a.txt"), bundle.LoadAsset<TextAsset>("Assets/A.txt"));
        Assert.Equal(new[] { "assets/a.txt", "assets/b.txt" }, bundle.GetAllAssetNames());
        Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length);
    }

    [Fact]
    public void AsyncOpenCompletesInTheNextFrameOrWhenReadEarly()
    {
        // The bundle fills only the start of the 4096 bytes, so the asynchronous open must also
        // cope with trailing zeros.
        byte[] buffer = new byte[4096];
        TextBundle("abt/async", ("assets/a.txt", "alpha")).CopyTo(buffer, 0);
        var request = AssetBundle.LoadFromMemoryAsync(buffer);
        Array.Clear(buffer); // the request took its own copy when it started
        AsyncOperation? done = null;
        request.completed += op => done = op;
        Assert.False(request.isDone);
        Assert.Equal(0f, request.progress);

        EngineLoop.Step(0.02f);
        Assert.True(request.isDone);
        Assert.Equal(1f, request.progress);
        Assert.Same(request, done);
        var bundle = Keep(request.assetBundle);

        var load = bundle.LoadAssetAsync<TextAsset>("assets/a.txt");
        Assert.False(load.isDone);
        Assert.Equal("alpha", ((TextAsset)load.asset!).text); // read early: forced to complete
        Assert.True(load.isDone);
        // The entry is a TextAsset, so asking for a Texture2D completes with null. Reading asset
        // forces this request too, without another step.
        Assert.Null(bundle.LoadAssetAsync<Texture2D>("assets/a.txt").asset);
    }

    [Fact]
    public void RequestsRunByPriorityThenStartOrderAndRoutinesWaitForThem()
    {
        var bundle = Keep(AssetBundle.LoadFromMemory(TextBundle("abt/order", ("assets/a.txt", "a"), ("assets/b.txt", "b"), ("assets/c.txt", "c"))));
        var order = new List<string>();
        // Requests start in the order a, b, c, and the priority is set after the start but before
        // the step, which is still in time. b runs first with 5; a and c tie at 0 and keep their
        // start order, giving b, a, c.
        foreach (var (name, priority) in new[] { ("a", 0), ("b", 5), ("c", 0) })
        {
            var r = bundle.LoadAssetAsync<TextAsset>($"assets/{name}.txt");
            r.priority = priority;
            r.completed += op => order.Add(((TextAsset)((AssetBundleRequest)op).asset!).text);
        }
        var host = new GameObject("host").AddComponent<RequestWaiter>();
        // This fourth request has no completed handler, so it adds nothing to order. It must be
        // assigned before the routine starts, because Wait yields it.
        host.Request = bundle.LoadAssetAsync<TextAsset>("assets/a.txt");
        host.StartCoroutine(host.Wait());

        EngineLoop.Step(0.02f);
        Assert.Equal(new[] { "b", "a", "c" }, order);
        Assert.Equal("a", host.Seen); // done in the early phase, so the waiting routine goes on in the same frame
    }

    private sealed class RequestWaiter : MonoBehaviour
    {
        public AssetBundleRequest? Request;
        public string? Seen;

        public System.Collections.IEnumerator Wait()
        {
            // Yielding the request suspends the routine until the request is done, so the next
            // line reads a finished asset.
            yield return Request;
            Seen = ((TextAsset)Request!.asset!).text;
        }
    }

    [Fact]
    public void AnEngineResetUnloadsEveryBundleAndDropsPendingRequests()
    {
        // Not passed to Keep, because the engine reset below is what has to unload it.
        var bundle = AssetBundle.LoadFromMemory(TextBundle("abt/reset", ("assets/a.txt", "a")))!;
        var text = bundle.LoadAsset<TextAsset>("assets/a.txt");
        var pending = bundle.LoadAssetAsync<TextAsset>("assets/a.txt");

        EngineLoop.ResetForTests();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(bundle == null && text == null);
        EngineLoop.Step(0.02f);
        Assert.False(pending.isDone);
        // later requests subscribe to the new engine's frames again
        var again = Keep(AssetBundle.LoadFromMemory(TextBundle("abt/reset", ("assets/a.txt", "a"))));
        // The name abt/reset could be opened again because the reset released it, and this request
        // completes in one step, unlike the dropped one.
        var request = again.LoadAssetAsync<TextAsset>("assets/a.txt");
        EngineLoop.Step(0.02f);
        Assert.True(request.isDone);
    }

    [Fact]
    public void ASingleReleasedAssetIsDecodedAfreshByTheNextLoad()
    {
        var bundle = Keep(AssetBundle.LoadFromMemory(TextBundle("abt/release", ("assets/a.txt", "alpha"), ("assets/b.txt", "beta"))));
        var a = bundle.LoadAsset<TextAsset>("assets/a.txt")!;
        var b = bundle.LoadAsset<TextAsset>("assets/b.txt")!;

        // Releasing one asset destroys only that object: b stays alive, and the bundle stays open
        // to produce a again.
        Assert.True(AssetBundle.UnloadAsset(a));
        Assert.True(a == null);
        Assert.True(b);
        var again = bundle.LoadAsset<TextAsset>("assets/a.txt")!;
        // Compares references, not engine equality, so the destroyed a can still be told apart
        // from its replacement.
        Assert.NotSame(a, again);
        Assert.Equal("alpha", again.text);
        // Neither object came from a bundle, so both calls answer false. The console check is met
        // if at least one of them logged the error.
        Assert.False(AssetBundle.UnloadAsset(new TextAsset("not from a bundle")));
        Assert.False(AssetBundle.UnloadAsset(new GameObject("scene object")));
        Assert.True(_console.Contains(LogType.Error, "individual assets"));
    }

    [Fact]
    public void ProblemsAreReportedOnTheEngineConsole()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_dir, "missing.bundle")));
        Assert.Contains(_console.Entries, e => e.Type == LogType.Error && e.Message.Contains("missing.bundle"));
    }

    [Fact]
    public void AsyncOpenOfBadDataCompletesWithNone()
    {
        // No frame is stepped here: reading assetBundle forces completion, which answers null for
        // the missing file and still marks the request done.
        var request = AssetBundle.LoadFromFileAsync(Path.Combine(_dir, "nothing.bundle"));
        Assert.Null(request.assetBundle);
        Assert.True(request.isDone);
    }
}
