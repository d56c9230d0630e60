/*
 * Exercises the startup repair that a stored preference asks for: which files it removes, when the
 * request is cleared and which folders the delete helper accepts. The constructor writes a small
 * file tree under the persistent data folder before each test. The repair tests store a request or
 * a raw value, call RepairImmediateIfNeeded and compare the files that are left. The last two
 * tests call the path check and the delete helper directly.
 */
using Engine;
using Framework.Tests.Platform;
using Tovrell;

namespace Framework.Tests.Update;

public sealed class RepairTests : SdkTestBase
{
    private readonly string _root;

    public RepairTests()
    {
        var config = DataAsset.CreateInstance<AppConfig>();
        Resources.Register<AppConfig>(AppConfig.APP_CONFIG_NAME, () => config);
        AppConfig.Initialize(null);
        // This version matches the 1.0.0 folders in TreeFiles, which makes them the current ones,
        // while 0.9.0 stands for another version.
        Application.version = "1.0.0";
        _root = Application.persistentDataPath;
        foreach (var file in TreeFiles) Touch(file);
    }

    /// <summary>
    /// The order matters: Remaining filters this array in sequence, so the expected lists in the
    /// test data must name the survivors in the same order.
    /// </summary>
    private static readonly string[] TreeFiles =
    [
        "patches/1.0.0/cn/patches/p1.pkg",
        "patches/1.0.0/cn/mainpkgs/base.pkg",
        "patches/1.0.0/cn/Patches.json",
        "patches/cn_cache.json",
        "patches/0.9.0/cn/patches/old.pkg",
        "gamecache/server_list.pkg",
        "appcache/usercache/keep.txt",
    ];

    /// <summary>
    /// The parent folder is created first because WriteAllText fails when it is missing, which also
    /// lets the tree be rebuilt after a repair has deleted folders.
    /// </summary>
    private void Touch(string relative)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
    }

    private string[] Remaining() =>
        TreeFiles.Where(f => File.Exists(Path.Combine(_root, f))).ToArray();

    /// <summary>
    /// Type 1 removes the current version's patches folder, type 2 its mainpkgs folder and type 3
    /// everything under the top patches folder, cn_cache.json and 0.9.0 included. The gamecache
    /// file goes in all three cases and the usercache file stays.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "patches/1.0.0/cn/mainpkgs/base.pkg", "patches/1.0.0/cn/Patches.json", "patches/cn_cache.json", "patches/0.9.0/cn/patches/old.pkg", "appcache/usercache/keep.txt" })]
    [InlineData(2, new[] { "patches/1.0.0/cn/patches/p1.pkg", "patches/1.0.0/cn/Patches.json", "patches/cn_cache.json", "patches/0.9.0/cn/patches/old.pkg", "appcache/usercache/keep.txt" })]
    [InlineData(3, new[] { "appcache/usercache/keep.txt" })]
    public void AStoredRequestDeletesItsFolderAndTheGameCacheOnce(int type, string[] expected)
    {
        AppRepair.RequestRepairOnRestart((AppRepair.RepairType)type);
        // Reloading before the read means the request has to survive a reload of the preferences,
        // as it must across a restart.
        PlayerPrefs.Reload();
        Assert.Equal(type, PlayerPrefs.GetInt(AppRepair.REPAIR_PREFS_KEY));

        AppRepair.RepairImmediateIfNeeded();

        Assert.Equal(expected, Remaining());
        Assert.False(PlayerPrefs.HasKey(AppRepair.REPAIR_PREFS_KEY));
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey(AppRepair.REPAIR_PREFS_KEY));

        // The tree is rebuilt so that a second repair would have something to delete; a full list
        // afterwards shows the request was used up.
        foreach (var file in TreeFiles) Touch(file);
        AppRepair.RepairImmediateIfNeeded();
        Assert.Equal(TreeFiles, Remaining());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void OtherValuesTouchNothingAndStay(int value)
    {
        PlayerPrefs.SetInt(AppRepair.REPAIR_PREFS_KEY, value);

        AppRepair.RepairImmediateIfNeeded();

        Assert.Equal(TreeFiles, Remaining());
        // The fallback of 99 matches none of the tested values, so a removed key would fail here
        // instead of being read as 0.
        Assert.Equal(value, PlayerPrefs.GetInt(AppRepair.REPAIR_PREFS_KEY, 99));
    }

    [Fact]
    public void TheLastRequestWinsAndAMissingFolderIsLoggedWithoutStoppingTheRepair()
    {
        // This is the folder the second request targets, so the repair meets a missing directory.
        Directory.Delete(Path.Combine(_root, "patches/1.0.0/cn/patches"), recursive: true);
        AppRepair.RequestRepairOnRestart(AppRepair.RepairType.RepairMainPkgs);
        AppRepair.RequestRepairOnRestart(AppRepair.RepairType.RepairPatches);
        using var log = new LogRecorder();

        AppRepair.RepairImmediateIfNeeded();

        Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
        Assert.False(File.Exists(Path.Combine(_root, "gamecache/server_list.pkg")));
        // The main package survives, so the later patches request replaced the earlier one instead
        // of adding to it.
        Assert.True(File.Exists(Path.Combine(_root, "patches/1.0.0/cn/mainpkgs/base.pkg")));
    }

    /// <summary>
    /// Attribute arguments must be constants, so {root} is swapped for the real folder at run time.
    /// The root itself is refused however it is spelled, and "{root}-sibling" shows that a shared
    /// text prefix is not enough. A null segment waives the name check, and a trailing slash does
    /// not hide the last folder's name.
    /// </summary>
    [Theory]
    [InlineData("", null, false)]
    [InlineData("relative/patches", "patches", false)]
    [InlineData("{root}", null, false)]
    [InlineData("{root}/", null, false)]
    [InlineData("{root}/patches/..", null, false)]
    [InlineData("{root}/../elsewhere/patches", "patches", false)]
    [InlineData("{root}-sibling/patches", "patches", false)]
    [InlineData("{root}/appcache", "patches", false)]
    [InlineData("{root}/patches/", "patches", true)]
    [InlineData("{root}/patches/1.0.0/cn/mainpkgs/", "mainpkgs", true)]
    [InlineData("{root}/anything", null, true)]
    public void OnlyFoldersUnderThePersistentFolderWithTheExpectedNameMayBeDeleted(string path, string? segment, bool safe)
    {
        Assert.Equal(safe, AppRepair.IsSafeToDelete(path.Replace("{root}", _root), segment, out _));
    }

    [Fact]
    public void TryDeleteDirectoryRefusesAFolderOutsideThePersistentFolder()
    {
        string outside = Path.Combine(Path.GetTempPath(), "tovrell-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        using var log = new LogRecorder();
        try
        {
            AppRepair.TryDeleteDirectory(outside);
            Assert.True(Directory.Exists(outside));
            Assert.Equal(1, log.Count(LogLevel.Error, "[AppRepair] refused"));

            AppRepair.TryDeleteDirectory(Path.Combine(_root, "appcache"));
            Assert.False(Directory.Exists(Path.Combine(_root, "appcache")));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}
