/*
 * Exercises the awkward paths of bundle loading: short reads, shared buffers, missing files, and
 * loads overtaken by Clear or by a synchronous load. The first tests call the buffer and reader
 * helpers directly; the others go through ResourceManager on a small archive. In those, a load
 * stays in flight until Step runs frames, so whatever a test does between the request and Step
 * happens in the middle of that load.
 */
using System.Collections;
using Engine;
using Tovrell;
using static Framework.Tests.ResourceLoading.ResourceFixtures;

namespace Framework.Tests.ResourceLoading;

public sealed class FaultTests : ResourceTest
{
    [Fact]
    public void Entries_up_to_one_mebibyte_share_the_read_buffer_and_larger_ones_get_their_own()
    {
        // 1,048,576 bytes is the largest size that still shares; one byte more, below, gets an
        // array of exactly its own length.
        byte[] shared = LoadTask.ChooseBuffer(1_048_576);

        Assert.Same(shared, LoadTask.ChooseBuffer(10));
        byte[] own = LoadTask.ChooseBuffer(1_048_577);
        Assert.NotSame(shared, own);
        Assert.Equal(1_048_577, own.Length);
    }

    [Theory]
    [InlineData(10, 10, 10)]
    [InlineData(10, 4, 4)] // the file ends early: the count says so
    public void Reading_goes_on_through_short_reads_until_the_length_or_the_end(int asked, int present, int expected)
    {
        // The stream gives three bytes at most per read, so ten bytes arrive as 3, 3, 3 and 1. A
        // reader that trusted a single read would stop at 3.
        var stream = new TrickleStream(Enumerable.Range(1, present).Select(i => (byte)i).ToArray());
        var buffer = new byte[16];

        int count = BundleFileReader.ReadFully(stream, buffer, asked);

        Assert.Equal(expected, count);
        Assert.Equal(Enumerable.Range(1, expected).Select(i => (byte)i), buffer.Take(expected));
        // The buffer has 16 bytes, so the result must be cut to the count or stale bytes would
        // follow the data.
        Assert.Equal(expected, BundleFileReader.ExactLength(buffer, count).Length);
    }

    [Fact]
    public void Compressed_bundles_after_a_larger_one_load_from_their_own_bytes()
    {
        var big = new BundleWriter("big");
        // 1,200,000 bytes is above the sharing limit, so big gets its own buffer while small uses
        // the shared one. The zero bytes decode to one character each, which gives the text length
        // expected below.
        big.AddEntry("big", "TextAsset", new byte[1_200_000]);
        StartWithMain(Zip(("main", ManifestBundle(("big", []), ("small", [])), true),
            ("big", big.ToArray(), true), ("small", TextBundle("small"), true)));
        var texts = new List<string?>();

        ResourceManager.LoadAssetAsync("big", typeof(TextAsset), a => texts.Add((a as TextAsset)?.text.Length.ToString()));
        ResourceManager.LoadAssetAsync("small", typeof(TextAsset), a => texts.Add(TextOf(a)));
        Step(3);

        Assert.Equal(["1200000", "text of small in small"], texts);
    }

    [Fact]
    public void Clear_during_loads_ends_the_forgotten_operations_and_unloads_bundles_that_arrive_later()
    {
        StartWithMain(Archive(false, ("a", []), ("b", [])));
        var got = new List<Engine.Object?>();
        LoadAssetOperation forgotten = ResourceManager.LoadAssetAsync("a", typeof(TextAsset), got.Add);
        ResourceManager.LoadAssetAsync("b", typeof(TextAsset), got.Add);

        // No frame has run yet, so both loads are still in flight when they are forgotten.
        ResourceManager.Clear();
        Assert.True(forgotten.IsAllDone()); // a routine waiting on it goes on
        Step(3);

        // Forgotten operations still call back, once each and with null, so callers are not left
        // waiting.
        Assert.Equal([null, null], got);
        Assert.Null(AssetBundle.GetLoaded("a"));
        Assert.Null(AssetBundle.GetLoaded("b"));
        Assert.NotNull(ResourceManager.LoadAsset("b", typeof(TextAsset))); // nothing left behind blocks the name
    }

    [Fact]
    public void A_load_after_a_clearing_takes_over_the_forgotten_load_of_its_bundle()
    {
        StartWithMain(Archive(false, ("a", [])));
        ResourceManager.LoadAssetAsync("a", typeof(TextAsset), null);
        // The operation is forgotten here but its bundle load goes on. The next request for a must
        // join that load, because the engine would refuse to load the same bundle twice.
        ResourceManager.Clear();
        string? text = null;

        ResourceManager.LoadAssetAsync("a", typeof(TextAsset), a => text = TextOf(a));
        Step(3);

        Assert.Equal("text of a in a", text);
        Assert.DoesNotContain(Console.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void A_synchronous_load_takes_the_bundle_of_a_load_in_flight_and_ends_that_load()
    {
        StartWithMain(Archive(false, ("a", [])));
        string? again = null;
        // Releasing the operation does not stop its bundle load, so the synchronous call below
        // finds a in flight.
        ResourceManager.LoadAssetAsync("a", typeof(TextAsset), null).Unload();

        string? now = TextOf(ResourceManager.LoadAsset("a", typeof(TextAsset)));
        ResourceManager.UnloadSyncLoadedBundle("a");
        ResourceManager.GC(); // unloads a before the frame in which the taken load would have been recorded
        ResourceManager.LoadAssetAsync("a", typeof(TextAsset), a => again = TextOf(a));
        Step(3);

        Assert.Equal("text of a in a", now);
        Assert.Equal("text of a in a", again); // from a fresh bundle, not the unloaded one
        Assert.DoesNotContain(Console.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void A_level_whose_bundle_is_missing_or_holds_no_scene_completes_with_nothing()
    {
        StartWithMain(Archive(false, ("notascene", [])));
        var calls = new List<string>();

        LoadLevelOperation missing = ResourceManager.LoadLevelAsync("scenes/absent", false, a => calls.Add("absent:" + (a is null)));
        LoadLevelOperation sceneless = ResourceManager.LoadLevelAsync("notascene", true, a => calls.Add("sceneless:" + (a is null)));
        // Progress is 0 until frames run, and reaches 1 even for a level that fails.
        Assert.Equal(0f, sceneless.progress);
        Step(2);

        Assert.Equal(["absent:True", "sceneless:True"], calls);
        Assert.Equal(1f, missing.progress);
        // With no scene in the bundle there is no scene request to hold.
        Assert.Null(sceneless.request);
        Assert.True(Logged(LogLevel.Error, "[ResourceManager] notascene holds no scene"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dependency_listed_in_the_manifest_but_absent_is_logged_and_the_bundle_loads_all_the_same(bool async)
    {
        // The manifest names gone as a dependency of a, but the archive has no entry for it.
        StartWithMain(Zip(("main", ManifestBundle(("a", ["gone"]), ("gone", [])), false), ("a", TextBundle("a"), false)));
        string? text = null;

        if (async)
            ResourceManager.LoadAssetAsync("a", typeof(TextAsset), asset => text = TextOf(asset));
        else
            text = TextOf(ResourceManager.LoadAsset("a", typeof(TextAsset)));
        Step(3);

        Assert.Equal("text of a in a", text);
        Assert.True(Logged(LogLevel.Error, async ? "[ResourceManager] [Async]gone file not exists" : "[ResourceManager] [Sync]gone file not exists"));
    }

    /// <summary>A stream that hands out at most three bytes per read, as a slow source may.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// Capping the count forces callers to loop; the end of the data still reads as 0.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 3));
    }
}
