namespace Engine;

/// <summary>
/// Player preferences: small typed values kept between runs in one file of the persistent
/// folder ("playerprefs.json"). Values live in memory; <see cref="Save"/> and the application's
/// shutdown write them to the disk.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>Name of the preferences file inside <see cref="Application.persistentDataPath"/>.</summary>
    public const string FileName = "playerprefs.json";

    private static PlayerPrefsFile? s_file;

    /// <summary>The open preferences, read from the persistent folder on first use.</summary>
    public static PlayerPrefsFile File => s_file ??= PlayerPrefsFile.Open(Application.persistentDataPath + "/" + FileName);

    /// <summary>Reads the preferences again from the persistent folder, dropping unsaved values (host start-up and tests).</summary>
    public static void Reload() => s_file = PlayerPrefsFile.Open(Application.persistentDataPath + "/" + FileName);

    public static void SetInt(string key, int value) => File.SetInt(key, value);

    public static void SetFloat(string key, float value) => File.SetFloat(key, value);

    public static void SetString(string key, string value) => File.SetString(key, value);

    public static int GetInt(string key, int defaultValue = 0) => File.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => File.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => File.GetString(key, defaultValue);

    public static bool HasKey(string key) => File.HasKey(key);

    public static void DeleteKey(string key) => File.DeleteKey(key);

    public static void DeleteAll() => File.DeleteAll();

    /// <summary>
    /// Writes the preferences to the disk when they changed. A failed write is reported on the
    /// console and leaves the previous file whole; the values stay in memory for the next try.
    /// </summary>
    public static void Save()
    {
        if (s_file is null || !s_file.IsDirty) return;
        try
        {
            s_file.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PlayerPrefs: could not save \"{s_file.FilePath}\": {ex.Message}");
        }
    }

    /// <summary>Forgets the open preferences without saving, for tests.</summary>
    internal static void ResetState() => s_file = null;
}
