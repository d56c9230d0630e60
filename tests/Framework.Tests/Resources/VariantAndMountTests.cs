/*
 * Checks which bundle a requested name leads to: by locale variant, by the order of mounted
 * archives, and by where the main archive is found at start-up. The archives hold text assets
 * whose content or name differs from copy to copy, so the asset that comes back shows which bundle
 * answered. Locale, package path, platform and data path are static settings that the tests set
 * before the manager starts. Bundles stay loaded while uses are counted, so tests that need a
 * fresh copy release the uses and then collect.
 */
using Engine;
using Tovrell;
using static Framework.Tests.ResourceLoading.ResourceFixtures;

namespace Framework.Tests.ResourceLoading;

public sealed class VariantAndMountTests : ResourceTest
{
    /// <summary>
    /// Both variants hold the same three asset names, so the part of the text after "in" alone
    /// tells which bundle was opened.
    /// </summary>
    private static byte[] LoginArchive() => Zip(
        ("main", ManifestBundle(("ui/login.cn", []), ("ui/login.en", []), ("ui/plain", [])), false),
        ("ui/login.cn", TextBundle("ui/login.cn", "ui/login", "ui/login.cn", "ui/login.en"), false),
        ("ui/login.en", TextBundle("ui/login.en", "ui/login", "ui/login.cn", "ui/login.en"), false),
        ("ui/plain", TextBundle("ui/plain"), false));

    /// <summary>
    /// Only the bundle name is mapped; the asset name stays as asked. With "en", "ui/login.cn"
    /// opens the bundle ui/login.en but still looks for the asset "ui/login.cn" in it. With "fr"
    /// there is no variant to move to, so "ui/login.cn" is opened as named.
    /// </summary>
    [Theory]
    [InlineData("en", "ui/login", "text of ui/login in ui/login.en")]
    [InlineData("en", "ui/login.cn", "text of ui/login.cn in ui/login.en")]
    [InlineData("cn", "ui/login.en", "text of ui/login.en in ui/login.cn")]
    [InlineData("fr", "ui/login.cn", "text of ui/login.cn in ui/login.cn")]
    [InlineData("fr", "ui/login", null)] // no variant for the locale: the base name stands for itself
    [InlineData("en", "ui/plain", "text of ui/plain in ui/plain")]
    public void Bundle_names_map_to_the_variant_of_the_locale(string locale, string path, string? expected)
    {
        StartWithMain(LoginArchive(), locale);

        Assert.Equal(expected, TextOf(ResourceManager.LoadAsset(path, typeof(TextAsset))));
    }

    [Fact]
    public void A_use_counted_under_the_variant_is_released_by_any_name_that_maps_to_it()
    {
        StartWithMain(LoginArchive(), "en");
        Assert.NotNull(ResourceManager.LoadAsset("ui/login", typeof(TextAsset)));

        // The load above still counts as a use, so this collection must leave the bundle alone.
        ResourceManager.GC();
        Assert.NotNull(AssetBundle.GetLoaded("ui/login.en"));

        // The name given here differs from the one loaded, but under "en" both map to ui/login.en,
        // so the same count drops.
        ResourceManager.UnloadSyncLoadedBundle("ui/login.cn");
        ResourceManager.GC();
        Assert.Null(AssetBundle.GetLoaded("ui/login.en"));
    }

    [Fact]
    public void An_asynchronous_load_of_a_variant_completes_with_the_asset_and_protects_its_bundle()
    {
        StartWithMain(LoginArchive(), "en");
        Engine.Object? got = null;
        LoadAssetOperation op = ResourceManager.LoadAssetAsync("ui/login", typeof(TextAsset), a => got = a);
        // The name is already mapped when the call returns, before any frame has run.
        Assert.Equal("ui/login.en", op.BundleName);

        Step();
        ResourceManager.GC(); // while the operation is active
        Step();

        Assert.Equal("text of ui/login in ui/login.en", TextOf(got));
        Assert.NotNull(AssetBundle.GetLoaded("ui/login.en"));
    }

    [Fact]
    public void An_archive_mounted_later_shadows_the_main_archive_for_bundles_not_loaded_yet()
    {
        StartWithMain(Zip(("main", ManifestBundle(("a", []), ("b", [])), false),
            ("a", TextBundle("a"), false), ("b", TextBundle("b"), false)));
        Assert.Equal("text of a in a", TextOf(ResourceManager.LoadAsset("a", typeof(TextAsset))));
        // The patch deflates "a" and stores "b", so only the later load of "a" has to go through
        // memory and log the warning checked below.
        File.WriteAllBytes(PathOf("patch.zip"), Zip(
            ("a", TextBundle("a", "a", "patched"), true), ("b", TextBundle("b", "b", "patched"), false)));

        Assert.True(ResourceManager.Mount(PathOf("patch.zip"), 0, 0, ""));

        Assert.Equal("text of patched in b", TextOf(ResourceManager.LoadAsset("b", "patched", typeof(TextAsset))));
        Assert.Null(ResourceManager.LoadAsset("a", "patched", typeof(TextAsset))); // loaded from the old copy
        // One release for each of the two loads of "a" so far; the one that found no asset counted
        // too. With a single release the old copy would survive the collection.
        ResourceManager.UnloadSyncLoadedBundle("a");
        ResourceManager.UnloadSyncLoadedBundle("a");
        ResourceManager.GC();
        Assert.Equal("text of patched in a", TextOf(ResourceManager.LoadAsset("a", "patched", typeof(TextAsset))));
        Assert.True(Logged(LogLevel.Warning, "[ResourceManager] [Sync]a will load from memory"));
        Assert.True(ResourceManager.Unmount(PathOf("patch.zip"), ""));
    }

    /// <summary>
    /// The undamaged case writes no file at all; the damaged one starts with a zip entry signature
    /// but has no archive behind it. Both must give the same refusal and the same log line.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_damaged_archive_is_logged_with_its_path_and_refused(bool damaged)
    {
        StartWithMain(Zip(("main", ManifestBundle(), false)));
        string path = PathOf("patch.zip");
        if (damaged)
            File.WriteAllBytes(path, [.. "PK\u0003\u0004 not really a zip"u8]);

        Assert.False(ResourceManager.Mount(path, 0, 0, ""));

        Assert.True(Logged(LogLevel.Error, "[ResourceManager] Failed to mount: " + path));
    }

    [Fact]
    public void Without_a_main_archive_start_up_goes_on_and_loads_answer_none()
    {
        // Called directly and not through StartWithMain, so the fresh data folder holds no
        // main.zip.
        ResourceManager.Initialize();
        // Starts as a real object, so a null afterwards proves that the callback handed over null.
        Engine.Object? got = new TextAsset("sentinel");
        bool called = false;
        ResourceManager.LoadAssetAsync("a", typeof(TextAsset), a => (got, called) = (a, true));
        Step(2);

        Assert.True(Logged(LogLevel.Error, "[ResourceManager] Failed to mount: " + Application.dataPath + "/main.zip"));
        Assert.True(Logged(LogLevel.Error, "[ResourceManager] [Async]a file not exists"));
        Assert.True(called);
        Assert.Null(got);
        Assert.Null(ResourceManager.LoadAsset("a", typeof(TextAsset))); // meets the failure record
        // The collection also drops the failure record, which is why the next load looks for the
        // file again and logs the [Sync] error.
        ResourceManager.GC();
        Assert.Null(ResourceManager.LoadAsset("a", typeof(TextAsset))); // tries the file again
        Assert.True(Logged(LogLevel.Error, "[ResourceManager] [Sync]a file not exists"));
    }

    [Fact]
    public void A_package_path_set_before_start_wins_over_the_data_folder_and_a_second_start_does_nothing()
    {
        // Both archives offer bundle "a" but with differently named assets, so finding "from
        // expansion" proves which one was mounted.
        File.WriteAllBytes(PathOf("main.zip"), Zip(("main", ManifestBundle(("a", [])), false), ("a", TextBundle("a", "a", "from main"), false)));
        File.WriteAllBytes(PathOf("expansion.obb"), Zip(("main", ManifestBundle(("a", [])), false), ("a", TextBundle("a", "a", "from expansion"), false)));
        ResourceManager.PackagePath = PathOf("expansion.obb");

        ResourceManager.Initialize();
        ResourceManager.Initialize();

        // A second start that was not ignored would show up here as a second behaviour, or below
        // as a second archive in the search path.
        Assert.Single(GameObject.FindObjectsOfType<ResourceManagerBehaviour>());
        Assert.NotNull(ResourceManager.LoadAsset("a", "from expansion", typeof(TextAsset)));
        Assert.Equal([PathOf("expansion.obb")], Tovrell.PhysFS.GetSearchPath().Where(p => p.EndsWith(".obb") || p.EndsWith(".zip")));
    }

    [Fact]
    public void Deinitialize_unloads_every_bundle_and_a_new_start_mounts_again()
    {
        StartWithMain(Archive(false, ("a", [])));
        // Even a preserved bundle with a counted use must go at shutdown.
        ResourceManager.Preserve("a");
        TextAsset? asset = ResourceManager.LoadAsset("a", typeof(TextAsset)) as TextAsset;

        ResourceManager.Deinitialize();

        Assert.Null(AssetBundle.GetLoaded("a"));
        Assert.False(Engine.Object.IsAlive(asset)); // shutdown destroys what was loaded
        Assert.Empty(Tovrell.PhysFS.GetSearchPath());
        ResourceManager.Initialize();
        Assert.NotNull(ResourceManager.LoadAsset("a", typeof(TextAsset)));
    }

    /// <summary>
    /// With the entry, the package holds main.zip as an inner archive, and bundle "a" comes from
    /// there. Without it, the manifest and "a" lie directly in the package, which is then mounted
    /// itself. The asset name in each case exists in just one of the two layouts.
    /// </summary>
    [Theory]
    [InlineData(true, "from the inner main.zip")]
    [InlineData(false, "from the package itself")] // no entry main.zip: the whole package file is the archive
    public void On_android_the_main_archive_is_the_stored_entry_of_the_installed_package(bool withEntry, string expected)
    {
        // This archive goes into the package stored, not deflated, so it can be read in place.
        byte[] inner = Zip(("main", ManifestBundle(("a", [])), false), ("a", TextBundle("a", "a", "from the inner main.zip"), false));
        byte[] package = withEntry
            ? Zip(("classes.dex", new byte[100], true), ("main.zip", inner, false))
            : Zip(("main", ManifestBundle(("a", [])), false), ("a", TextBundle("a", "a", "from the package itself"), false));
        File.WriteAllBytes(PathOf("base.apk"), package);
        // Here the data path names the package file and not a folder, and both settings must be in
        // place before the manager starts.
        Application.platform = RuntimePlatform.Android;
        Application.dataPath = PathOf("base.apk");

        ResourceManager.Initialize();

        Assert.NotNull(ResourceManager.LoadAsset("a", expected, typeof(TextAsset)));
    }
}
