using System.Text;
using System.Text.Json;
using Engine;

namespace Tovrell;

/// <summary>
/// The account cache "cache.json": the device id the account service assigned, and the last passport and
/// password. On disk the password is sealed with the installation's key (<see cref="CacheCipher"/>); in
/// memory it is clear. Files and folder are private to the user.
/// </summary>
[Serializable]
public class SDKCacheConfig
{
    public const string FileName = "cache.json";

    public string uuid = "";
    public string passport = "";
    public string password = "";

    /// <summary>The folder of the cache: the application cache home, "sdkcache" and "/".</summary>
    public static string Folder => AppConfigManager.BuildAppCacheHomePath() + SimpleSDKObject.SDKCacheHome + "/";

    public static string FilePath => Folder + FileName;

    /// <summary>
    /// A new record, with the stored file's fields when there is a readable one. A file that is not JSON
    /// counts as absent; a password that does not open with this installation's key reads as empty.
    /// </summary>
    public static SDKCacheConfig Load()
    {
        var cache = new SDKCacheConfig();
        string path = FilePath;
        if (!File.Exists(path)) return cache;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            var stored = new SDKCacheConfig();
            FieldSerializer.Populate(stored, doc.RootElement, null);
            cache.uuid = stored.uuid ?? "";
            cache.passport = stored.passport ?? "";
            string? clear = CacheCipher.Open(stored.password, Folder);
            if (clear is null) Logger.LogWarning("[SimpleSDK] the stored password does not open with this installation's key; it is left empty");
            cache.password = clear ?? "";
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("[SimpleSDK] the account cache \"" + path + "\" cannot be read (" + ex.GetType().Name + "); starting with an empty cache");
            return new SDKCacheConfig();
        }
        return cache;
    }

    /// <summary>Writes the record as the cache file, the password sealed, atomically and private to the user.</summary>
    public void Save()
    {
        string folder = Folder;
        PrivateFiles.CreateFolder(folder);
        var stored = new SDKCacheConfig
        {
            uuid = uuid ?? "",
            passport = passport ?? "",
            password = CacheCipher.Seal(password ?? "", folder),
        };
        PrivateFiles.WriteAtomic(FilePath, Encoding.UTF8.GetBytes(FieldSerializer.Write(stored).ToJsonString()));
    }
}
