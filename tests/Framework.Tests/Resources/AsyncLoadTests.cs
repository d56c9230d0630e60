/*
 * Follows asynchronous loads through ResourceManager frame by frame. Each test starts the manager
 * on a small archive, requests an asset, and calls Step to advance frames, since an operation
 * completes and calls back only as frames run. The cases cover timing, coroutines that wait on an
 * operation, bad requests, callbacks firing once, and release before completion.
 */
using System.Collections;
using Engine;
using Tovrell;
using static Framework.Tests.ResourceLoading.ResourceFixtures;

namespace Framework.Tests.ResourceLoading;

public sealed class AsyncLoadTests : ResourceTest
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_load_completes_in_the_frame_after_its_bundles_arrive(bool deflated, bool loadedBefore)
    {
        StartWithMain(Archive(deflated, ("a", ["b"]), ("b", [])));
        if (loadedBefore)
            ResourceManager.LoadAsset("a", typeof(TextAsset));
        var frames = new List<int>();
        string? text = null;

        // The callback appends the frame number instead of overwriting it, so a second call would
        // show as [2, 2].
        ResourceManager.LoadAssetAsync("a", typeof(TextAsset), asset => (text, frames) = (TextOf(asset), [.. frames, Time.frameCount]));
        Step(4);

        // Frame 1 brings the bundles and starts the asset request at once; frame 2 has the asset.
        Assert.Equal([2], frames);
        Assert.Equal("text of a in a", text);
        // b was never requested by name; it is loaded because the archive lists it as a dependency
        // of a.
        Assert.True(AssetBundle.GetLoaded("b") is not null);
        // Of the four cases only a deflated entry that was not loaded before gives the warning: a
        // bundle already in memory needs no further read.
        Assert.Equal(deflated && !loadedBefore, Logged(LogLevel.Warning, "[ResourceManager] [Async]a will load from memory"));
    }

    [Fact]
    public void A_routine_waiting_on_an_operation_resumes_once_it_is_done()
    {
        StartWithMain(Archive(false, ("a", [])));
        var host = new GameObject("host").AddComponent<RoutineHost>();
        LoadAssetOperation op = ResourceManager.LoadAssetAsync("a", typeof(TextAsset), null);
        int resumedAt = 0;
        host.StartCoroutine(Wait(op, () => resumedAt = Time.frameCount));

        Step(4);

        Assert.Equal(2, resumedAt); // routines run after the manager's step of the same frame
        Assert.Equal("text of a in a", op.GetAsset<TextAsset>()?.text);
        // The loaded asset is a TextAsset, so asking for another class gives null and no
        // exception.
        Assert.Null(op.GetAsset<Texture2D>());
    }

    [Theory]
    [InlineData("absent", "absent", typeof(TextAsset), "[ResourceManager] [Async]absent file not exists")]
    [InlineData("a", "a", typeof(string), "System.String is not an asset type, loading a of a")]
    [InlineData("a", "a", null, "no type is not an asset type")]
    [InlineData("", "a", typeof(TextAsset), "[ResourceManager] Load without a bundle or asset name")]
    [InlineData("a", "other", typeof(TextAsset), null)] // a bundle without that asset
    public void Bad_requests_are_logged_answer_none_and_still_call_back(string bundle, string asset, Type? type, string? error)
    {
        StartWithMain(Archive(false, ("a", [])));
        int calls = 0;
        // Starts as a real object so that the null check below proves the callback itself
        // delivered null.
        Engine.Object? got = new TextAsset("sentinel");

        LoadAssetOperation op = ResourceManager.LoadAssetAsync(bundle, asset, type!, a => (got, calls) = (a, calls + 1));
        Step(3);

        Assert.Equal(1, calls);
        Assert.Null(got);
        Assert.True(op.IsAllDone());
        if (error != null)
            Assert.True(Logged(LogLevel.Error, error));
        // The synchronous call answers the same bad request with null too.
        Assert.Null(ResourceManager.LoadAsset(bundle, asset, type!));
    }

    [Fact]
    public void Operation_names_and_callbacks_fire_once()
    {
        StartWithMain(Archive(false, ("a", [])));
        int calls = 0;
        LoadAssetOperation op = ResourceManager.LoadAssetAsync("a", typeof(TextAsset), _ => calls++);
        Assert.Equal("a", op.DebugName);
        op.DebugName = "";
        Assert.Equal("", op.DebugName);

        Step(3);
        // The callback already ran during the steps; firing it again by hand must leave the count
        // at 1.
        op.FireCallback();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_released_operation_drops_its_callback_and_its_protection()
    {
        StartWithMain(Archive(false, ("a", [])));
        bool called = false;
        LoadAssetOperation op = ResourceManager.LoadAssetAsync("a", typeof(TextAsset), _ => called = true);

        // The release comes before any frame has run, so the load is still pending. It still runs
        // to its end, but without the callback, and the collection may then unload a because
        // nothing holds it.
        ResourceManager.UnloadAsyncLoadedBundle(op);
        Step(3);
        ResourceManager.GC();

        Assert.False(called);
        Assert.True(op.IsAllDone());
        Assert.Null(AssetBundle.GetLoaded("a"));
    }

    private static IEnumerator Wait(LoadOperation op, Action done)
    {
        // Yielding the operation suspends the routine until the operation reports that it is done.
        yield return op;
        done();
    }

    private sealed class RoutineHost : MonoBehaviour
    {
    }
}
