using Engine;

namespace Tovrell;

/// <summary>
/// Throws away downloaded update files on request. A request stored in the preferences is carried out at
/// the next start, before the resource manager or the update flow look at those folders; it is consumed
/// before any folder is touched, so a repair that fails half-way is never repeated.
/// </summary>
/// <remarks>
/// Only folders that lie under the persistent data folder and end in the folder name the repair expects
/// are deleted: the paths come from settings and versions, and a wrong one must never take anything else
/// with it. A refused or failed deletion is logged and the repair goes on with the next folder.
/// </remarks>
public static class AppRepair
{
    public const string REPAIR_PREFS_KEY = "Tovrell.RepairOnRestart";

    public enum RepairType
    {
        RepairPatches = 1,
        RepairMainPkgs = 2,
        RepairPatchesAndMainPkgs = 3,
    }

    // The last folder name of each path, as the configuration manager builds them.
    private const string PatchesSegment = "patches";
    private const string MainPkgsSegment = "mainpkgs";
    private const string GameCacheSegment = "gamecache";

    /// <summary>Stores a repair for the next start and saves the preferences at once; a later request replaces it.</summary>
    public static void RequestRepairOnRestart(RepairType type)
    {
        PlayerPrefs.SetInt(REPAIR_PREFS_KEY, (int)type);
        PlayerPrefs.Save();
    }

    /// <summary>Carries out a stored request: its folder, then the game cache. Any other stored value is left alone.</summary>
    public static void RepairImmediateIfNeeded()
    {
        int value = PlayerPrefs.GetInt(REPAIR_PREFS_KEY, 0);
        if (value is < (int)RepairType.RepairPatches or > (int)RepairType.RepairPatchesAndMainPkgs) return;

        PlayerPrefs.DeleteKey(REPAIR_PREFS_KEY);
        PlayerPrefs.Save();
        EnsureHomePaths();
        switch ((RepairType)value)
        {
            case RepairType.RepairPatches: ClearPatches(); break;
            case RepairType.RepairMainPkgs: ClearMainPkgs(); break;
            case RepairType.RepairPatchesAndMainPkgs: ClearMainPkgsAndPatches(); break;
        }
        ClearGameCache();
    }

    /// <summary>Deletes the patches of the current version and patch locale.</summary>
    public static void ClearPatches() => Delete(() => AppConfigManager.PatchesPath, PatchesSegment);

    /// <summary>Deletes the main packages of the current version and patch locale.</summary>
    public static void ClearMainPkgs() => Delete(() => AppConfigManager.MainPkgsPath, MainPkgsSegment);

    /// <summary>Deletes the whole patch home: every version and locale, the cached manifests and update state.</summary>
    public static void ClearMainPkgsAndPatches() => Delete(() => AppConfigManager.PatchesHomePath, PatchesSegment);

    /// <summary>Deletes the game cache (the server list among others).</summary>
    public static void ClearGameCache() => Delete(() => AppConfigManager.GameCacheHomePath, GameCacheSegment);

    /// <summary>Deletes a folder with everything in it, when it lies under the persistent data folder.</summary>
    public static void TryDeleteDirectory(string path) => Delete(() => path, expectedSegment: null);

    /// <summary>
    /// Whether <paramref name="path"/> may be deleted: absolute, strictly under the persistent data folder
    /// (after resolving "." and ".."), and, when given, ending in <paramref name="expectedSegment"/>.
    /// </summary>
    internal static bool IsSafeToDelete(string? path, string? expectedSegment, out string reason)
    {
        if (string.IsNullOrWhiteSpace(path)) { reason = "the path is empty"; return false; }
        if (!Path.IsPathFullyQualified(path)) { reason = "the path is not absolute"; return false; }
        if (!PathRule.IsUnder(Application.persistentDataPath, path))
        {
            reason = "it does not lie under the persistent data folder " + Application.persistentDataPath;
            return false;
        }
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (expectedSegment is not null && !string.Equals(Path.GetFileName(full), expectedSegment, StringComparison.Ordinal))
        {
            reason = "it does not end in \"" + expectedSegment + "\"";
            return false;
        }
        reason = "";
        return true;
    }

    private static void Delete(Func<string?> path, string? expectedSegment)
    {
        try
        {
            string? folder = path();
            if (!IsSafeToDelete(folder, expectedSegment, out string reason))
            {
                Logger.LogError("[AppRepair] refused to delete \"" + folder + "\": " + reason);
                return;
            }
            Directory.Delete(folder!, recursive: true);
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
        }
    }

    /// <summary>The first start of a process repairs before the configuration manager starts, so the home folders are fixed here first.</summary>
    private static void EnsureHomePaths()
    {
        if (AppConfigManager.PatchesHomePath is not null && AppConfigManager.GameCacheHomePath is not null) return;
        try
        {
            AppConfigManager.InitHomePath();
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
        }
    }
}
