using Engine;

namespace Tovrell;

// Local folders and files. Every path is plain string joining with "/" exactly as the update flow, the
// cache repair and Lua expect it; folder paths end in "/". The Build members are recomputed on each
// call so that they follow the current locale and version.
public partial class AppConfigManager
{
    /// <summary>The update folder: the data folder + "/patches/", fixed by <see cref="InitHomePath"/>.</summary>
    public static string? PatchesHomePath { get; private set; }

    /// <summary>The game cache folder, fixed by <see cref="InitHomePath"/>: under the Android activity's internal files folder when the settings ask for it, else under the data folder.</summary>
    public static string? GameCacheHomePath { get; private set; }

    public static string PatchesCacheJsonPath => PatchesHomePath + Settings.PatchLocale + "_cache.json";

    public static string PatchesJsonPath => PatchesHomePath + AppVersion + "/" + Settings.PatchLocale + "/Patches.json";

    public static string PatchesPath => PatchesHomePath + AppVersion + "/" + Settings.PatchLocale + "/" + m_sPatchCachePatchesHome + "/";

    public static string MainPkgsPath => PatchesHomePath + AppVersion + "/" + Settings.PatchLocale + "/" + m_sPatchCacheMainpkgsHome + "/";

    public static string ServerlistZipPath => GameCacheHomePath + "server_list.pkg";

    public static string ClientConfigZipPath => GameCacheHomePath + "clientConf.pkg";

    public static string BuildAppCacheHomePath() => DataFolder + "/" + m_sAppCacheHome + "/";

    public static string BuildUserCacheHomePath() => BuildAppCacheHomePath() + m_sUserCacheHome + "/";

    public static string BuildLocalServerlistZipPath() => BuildUserCacheHomePath() + "server_list.pkg";

    public static string BuildLocalServerlistJsonPath() => BuildUserCacheHomePath() + "server_list.json";

    public static string BuildLocalClientConfigZipPath() => BuildUserCacheHomePath() + "clientConf.pkg";

    public static string BuildPatchesCacheHomePath() => BuildAppCacheHomePath() + m_sPatchCacheHome + "/";

    /// <summary>Uses the player's locale, not the patch locale.</summary>
    public static string BuildPatchesCacheCacheJsonPath() => BuildPatchesCacheHomePath() + Settings.Locale + "_cache.json";

    public static string BuildPatchesCacheAppVersionHomePath() => BuildPatchesCacheHomePath() + AppVersion + "/";

    public static string BuildPatchesCacheLocaleHomePath() => BuildPatchesCacheAppVersionHomePath() + Settings.PatchLocale + "/";

    // The doubled separator before the file name is what existing caches were written with.
    public static string BuildPatchesCachePatchJsonPath() => BuildPatchesCacheLocaleHomePath() + "/Patches.json";

    public static string BuildPatchesCachePathesHomePath() => BuildPatchesCacheLocaleHomePath() + m_sPatchCachePatchesHome + "/";

    public static string BuildPatchesCacheMainPkgsHomePath() => BuildPatchesCacheLocaleHomePath() + m_sPatchCacheMainpkgsHome + "/";

    /// <summary>Always under the data folder, whatever <see cref="GameCacheHomePath"/> chose.</summary>
    public static string BuildGameCacheHomePath() => DataFolder + "/" + m_sGameCacheHome + "/";

    public static string BuildActiveCacheHome() => BuildGameCacheHomePath() + m_sActiveCacheHome + "/";

    /// <summary>
    /// Fixes and creates the home folders. A folder that cannot be created is logged and its path kept, so a
    /// read-only or full disk never stops the start; the failure shows again where the folder is used.
    /// </summary>
    public static void InitHomePath()
    {
        FixHomePaths();
        TryCreateFolder(PatchesHomePath!);
        TryCreateFolder(GameCacheHomePath!);
        TryCreateFolder(BuildActiveCacheHome());
    }

    /// <summary>
    /// Works out the patch home and the game cache without creating them. The start-up hook needs both
    /// before the cache repair, which runs ahead of <see cref="Initialize"/>.
    /// </summary>
    internal static void FixHomePaths()
    {
        PatchesHomePath = DataFolder + "/" + m_sPatchCacheHome + "/";
        string gameCache = DataFolder + "/" + m_sGameCacheHome + "/";
        // Off Android there is no activity to ask; the folder under the data folder is the answer, not a failure.
        if (AppConfig.Instance is { AndroidUseInternalStorage: true } && Application.platform == RuntimePlatform.Android)
        {
            try
            {
                gameCache = s_internalFilesFolderQuery() + "/" + m_sGameCacheHome + "/";
            }
            catch (Exception ex)
            {
                Logger.LogException(ex);
            }
        }
        GameCacheHomePath = gameCache;
    }

    /// <summary>Asks the Android activity for its internal files folder (tests put their own answer in).</summary>
    internal static Func<string> s_internalFilesFolderQuery = QueryAndroidFilesFolder;

    private static string QueryAndroidFilesFolder() =>
        throw new PlatformNotSupportedException("No Android activity is reachable; the game cache stays under the data folder.");

    private static void TryCreateFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.LogException(ex);
        }
    }

    private static string DataFolder => Application.persistentDataPath.TrimEnd('/', '\\');

    private static string AppVersion => Application.version;
}
