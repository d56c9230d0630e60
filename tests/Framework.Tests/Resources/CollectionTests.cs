/*
 * Pins down which bundles ResourceManager.GC and Clear unload. A bundle is held by counted
 * synchronous uses, by an operation that has not been released, or by preservation, and a held
 * bundle holds its dependencies as well. GC respects all three holds, while Clear respects
 * preservation alone. The tests set up holds, collect, and ask the engine through
 * AssetBundle.GetLoaded what is still there.
 */
using Engine;
using Tovrell;
using static Framework.Tests.ResourceLoading.ResourceFixtures;

namespace Framework.Tests.ResourceLoading;

public sealed class CollectionTests : ResourceTest
{
    private static bool IsLoaded(string name) => AssetBundle.GetLoaded(name) is not null;

    [Fact]
    public void Counted_uses_keep_a_bundle_until_the_last_release()
    {
        StartWithMain(Archive(false, ("a", [])));
        ResourceManager.LoadAsset("a", typeof(TextAsset));
        ResourceManager.LoadAsset("a", typeof(TextAsset));

        // Two loads counted two uses, so this release leaves one and the bundle stays. Releasing a
        // name that was never loaded is ignored.
        ResourceManager.UnloadSyncLoadedBundle("a");
        ResourceManager.UnloadSyncLoadedBundle("never-loaded");
        ResourceManager.GC();
        Assert.True(IsLoaded("a"));

        ResourceManager.UnloadSyncLoadedBundle("a");
        ResourceManager.GC();
        Assert.False(IsLoaded("a"));
    }

    [Fact]
    public void A_use_is_counted_when_the_bundle_is_found_even_if_the_asset_is_not()
    {
        StartWithMain(Archive(false, ("a", [])));

        Assert.Null(ResourceManager.LoadAsset("a", "missing", typeof(TextAsset)));
        Assert.Null(ResourceManager.LoadAsset("a", typeof(Texture2D))); // of another class

        // Both loads above returned null but found the bundle, so each counted a use and the
        // collection must keep a.
        ResourceManager.GC();
        Assert.True(IsLoaded("a"));
    }

    [Fact]
    public void Collection_keeps_what_uses_operations_and_preservation_name_with_their_dependencies()
    {
        // a→b (counted use), c→d (active operation), p→q (preserved), f unused, g a failure record.
        StartWithMain(Archive(false, ("a", ["b"]), ("b", []), ("c", ["d"]), ("d", []), ("p", ["q"]), ("q", []), ("f", [])));
        ResourceManager.LoadAsset("a", typeof(TextAsset));
        LoadAssetOperation op = ResourceManager.LoadAssetAsync("c", typeof(TextAsset), null);
        ResourceManager.LoadAsset("p", typeof(TextAsset));
        // Gives back the counted use, so that only the Preserve call below holds p and, through
        // it, q.
        ResourceManager.UnloadSyncLoadedBundle("p");
        ResourceManager.Preserve("p");
        ResourceManager.LoadAsset("f", typeof(TextAsset));
        ResourceManager.UnloadSyncLoadedBundle("f");
        // The archive has no g, so this load leaves a failure record; the operation is released at
        // once so that nothing holds that record.
        ResourceManager.LoadAssetAsync("g", typeof(TextAsset), null).Unload();
        Step(2);
        Assert.True(op.IsAllDone()); // done without a callback: still in use

        ResourceManager.GC();

        // Only f is gone: its single use was released and nothing else names it.
        Assert.Equal([true, true, true, true, true, true, false],
            new[] { "a", "b", "c", "d", "p", "q", "f" }.Select(IsLoaded));
        Assert.True(Logged(LogLevel.Error, "[Async]g file not exists"));

        // Each kind of hold is ended by its own call. The dependencies b, d and q have no hold of
        // their own and go with a, c and p.
        op.Unload();
        ResourceManager.UnloadSyncLoadedBundle("a");
        ResourceManager.ClearPreserve("p");
        ResourceManager.GC();
        Assert.DoesNotContain(new[] { "a", "b", "c", "d", "p", "q" }, IsLoaded);

        // The failure record went too: the next load reads the file again.
        Assert.Null(ResourceManager.LoadAsset("g", typeof(TextAsset)));
        // The earlier error was tagged [Async]; the [Sync] tag shows that this load tried the file
        // afresh and did not answer from the old record.
        Assert.True(Logged(LogLevel.Error, "[Sync]g file not exists"));
    }

    [Fact]
    public void A_preserved_bundle_loaded_again_after_a_clearing_gets_its_dependencies_back()
    {
        StartWithMain(Archive(false, ("p", ["q"]), ("q", [])));
        ResourceManager.Preserve("p");
        ResourceManager.LoadAsset("p", typeof(TextAsset));

        ResourceManager.Clear(); // keeps p, unloads q and forgets the dependency lists
        Assert.True(IsLoaded("p"));
        Assert.False(IsLoaded("q"));

        Engine.Object? got = null;
        // p is still loaded but its dependency list is forgotten, so this load has to work the
        // list out again and bring q back.
        ResourceManager.LoadAssetAsync("p", typeof(TextAsset), a => got = a);
        Step(3);
        Assert.NotNull(got);
        Assert.True(IsLoaded("q"));
    }

    [Fact]
    public void Clear_unloads_what_is_not_preserved_and_leaves_loaded_assets_usable()
    {
        StartWithMain(Archive(false, ("a", []), ("p", [])));
        var asset = ResourceManager.LoadAsset("a", typeof(TextAsset));
        ResourceManager.LoadAsset("p", typeof(TextAsset));
        ResourceManager.Preserve("p");

        ResourceManager.Clear();

        Assert.False(IsLoaded("a"));
        Assert.True(IsLoaded("p"));
        // Unloading the bundle does not destroy assets already taken from it.
        Assert.True(Engine.Object.IsAlive(asset));
        ResourceManager.GC(); // the use of p went with the clearing; preservation alone keeps it
        Assert.True(IsLoaded("p"));
    }
}
