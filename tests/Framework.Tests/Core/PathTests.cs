/*
 * Checks the folder and file paths that AppConfigManager derives from the data folder, the app
 * version, the locale and two settings of the app configuration. Start registers the
 * configuration, saves a locale, initializes AppConfig and then has InitHomePath work out the home
 * paths. A test that needs another platform, data path or files-folder query sets it before Start,
 * because the home paths are settled there. The results are read from properties and Build methods
 * and compared as whole strings.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Core;

public sealed class PathTests : CoreTest
{
    /// <summary>
    /// Runs the set-up in the order the paths depend on: version, configuration and saved locale
    /// first, then AppConfig, then the home paths. The two flags cover the settings that move
    /// paths, a forced default locale for patches and internal storage on Android.
    /// </summary>
    private void Start(bool force = false, bool internalStorage = false)
    {
        Application.version = "1.2.0";
        RegisterConfig(AppConfig.APP_CONFIG_NAME, c =>
        {
            c.SupportedLocales = new() { "cn", "en" };
            c.ForcePatchUseDefaultLocale = force;
            c.AndroidUseInternalStorage = internalStorage;
        });
        // "en" is second in SupportedLocales, so an "en" in a path cannot come from simply taking
        // the first entry.
        PlayerPrefs.SetString(AppConfig.CurrentLocaleKey, "en");
        AppConfig.Initialize("");
        AppConfigManager.InitHomePath();
    }

    [Fact]
    public void Every_path_is_built_under_the_data_folder()
    {
        Start();
        string d = D;
        // Each pair holds the actual value first and the expected one second. The text is compared
        // exactly, trailing slashes included, so a change in how the parts are joined shows up
        // here.
        var expected = new (string Actual, string Expected)[]
        {
            (AppConfigManager.PatchesHomePath!, d + "/patches/"),
            (AppConfigManager.GameCacheHomePath!, d + "/gamecache/"),
            (AppConfigManager.PatchesCacheJsonPath, d + "/patches/en_cache.json"),
            (AppConfigManager.PatchesJsonPath, d + "/patches/1.2.0/en/Patches.json"),
            (AppConfigManager.PatchesPath, d + "/patches/1.2.0/en/patches/"),
            (AppConfigManager.MainPkgsPath, d + "/patches/1.2.0/en/mainpkgs/"),
            (AppConfigManager.ServerlistZipPath, d + "/gamecache/server_list.pkg"),
            (AppConfigManager.ClientConfigZipPath, d + "/gamecache/clientConf.pkg"),
            (AppConfigManager.BuildAppCacheHomePath(), d + "/appcache/"),
            (AppConfigManager.BuildUserCacheHomePath(), d + "/appcache/usercache/"),
            (AppConfigManager.BuildLocalServerlistZipPath(), d + "/appcache/usercache/server_list.pkg"),
            (AppConfigManager.BuildLocalServerlistJsonPath(), d + "/appcache/usercache/server_list.json"),
            (AppConfigManager.BuildLocalClientConfigZipPath(), d + "/appcache/usercache/clientConf.pkg"),
            (AppConfigManager.BuildPatchesCacheHomePath(), d + "/appcache/patches/"),
            (AppConfigManager.BuildPatchesCacheCacheJsonPath(), d + "/appcache/patches/en_cache.json"),
            (AppConfigManager.BuildPatchesCacheAppVersionHomePath(), d + "/appcache/patches/1.2.0/"),
            (AppConfigManager.BuildPatchesCacheLocaleHomePath(), d + "/appcache/patches/1.2.0/en/"),
            (AppConfigManager.BuildPatchesCachePatchJsonPath(), d + "/appcache/patches/1.2.0/en//Patches.json"),
            (AppConfigManager.BuildPatchesCachePathesHomePath(), d + "/appcache/patches/1.2.0/en/patches/"),
            (AppConfigManager.BuildPatchesCacheMainPkgsHomePath(), d + "/appcache/patches/1.2.0/en/mainpkgs/"),
            (AppConfigManager.BuildGameCacheHomePath(), d + "/gamecache/"),
            (AppConfigManager.BuildActiveCacheHome(), d + "/gamecache/activecache/"),
        };
        Assert.All(expected, p => Assert.Equal(p.Expected, p.Actual));
        // Start and the Build calls above have both run by now, so these checks cover folders made
        // by either.
        Assert.True(Directory.Exists(d + "/patches"));
        Assert.True(Directory.Exists(d + "/gamecache/activecache"));
    }

    [Fact]
    public void A_forced_patch_locale_changes_the_update_paths_but_not_the_cache_state_file_of_the_build_members()
    {
        // With "en" still saved, forcing moves the update paths to "cn": 1.2.0/cn/patches/ and
        // cn_cache.json. The Build member goes on using the saved locale and gives en_cache.json.
        Start(force: true);

        Assert.Equal(D + "/patches/1.2.0/cn/patches/", AppConfigManager.PatchesPath);
        Assert.Equal(D + "/patches/cn_cache.json", AppConfigManager.PatchesCacheJsonPath);
        Assert.Equal(D + "/appcache/patches/en_cache.json", AppConfigManager.BuildPatchesCacheCacheJsonPath());
    }

    [Fact]
    public void Build_members_follow_a_version_change()
    {
        Start();
        // The version changes after InitHomePath has run, so "2.0.0" in the result shows that the
        // Build member reads it at call time.
        Application.version = "2.0.0";
        Assert.Equal(D + "/appcache/patches/2.0.0/", AppConfigManager.BuildPatchesCacheAppVersionHomePath());
    }

    [Fact]
    public void On_android_with_internal_storage_the_game_cache_moves_but_the_active_cache_stays_under_the_data_folder()
    {
        // Backslashes are replaced because the expected paths are joined with forward slashes.
        string files = Path.Combine(DataFolder, "internal").Replace('\\', '/');
        // The query and the platform are both set before Start, since InitHomePath picks the game
        // cache folder from them.
        AppConfigManager.s_internalFilesFolderQuery = () => files;
        Application.platform = RuntimePlatform.Android;

        Start(internalStorage: true);

        Assert.Equal(files + "/gamecache/server_list.pkg", AppConfigManager.ServerlistZipPath);
        Assert.True(Directory.Exists(files + "/gamecache"));
        Assert.Equal(D + "/gamecache/activecache/", AppConfigManager.BuildActiveCacheHome());
    }

    [Fact]
    public void A_failing_files_folder_query_keeps_the_folder_under_the_data_folder()
    {
        // The exception must stay inside InitHomePath: if it got out, Start would throw. The game
        // cache path then falls back to the data folder.
        AppConfigManager.s_internalFilesFolderQuery = () => throw new InvalidOperationException("no activity");
        Application.platform = RuntimePlatform.Android;

        Start(internalStorage: true);

        Assert.Equal(D + "/gamecache/", AppConfigManager.GameCacheHomePath);
    }

    [Fact]
    public void Folders_that_cannot_be_created_keep_their_paths_and_do_not_throw()
    {
        // A file where the folders should go makes every creation fail.
        string blocked = Path.Combine(DataFolder, "blocked");
        File.WriteAllText(blocked, "");
        // Has to precede Start, which builds the home paths from this value.
        Application.persistentDataPath = blocked;

        Start();

        Assert.Equal(blocked.Replace('\\', '/') + "/patches/", AppConfigManager.PatchesHomePath);
        Assert.Equal(blocked.Replace('\\', '/') + "/gamecache/", AppConfigManager.GameCacheHomePath);
    }
}
