using Engine;
using System.Text;
using System.Text.Json;

namespace Tovrell;

/// <summary>
/// What the device already holds, kept per patch locale in the state file <see cref="UpdateManager.CacheJsonPath"/>.
/// Only these four fields are stored; the file is replaced atomically so a crash never leaves half a state.
/// </summary>
public sealed class UpdateCacheDataConfig
{
    /// <summary>Application version for which the patch home folder was last prepared.</summary>
    public string LastAppVersion = "";

    /// <summary>Resource version of the manifest cached on disk.</summary>
    public string PatchesResVersion = "";

    /// <summary>Highest version among patches verified on this device; 0 means none since the last reset.</summary>
    public int LocalResVersion;

    /// <summary>The manifest's newest version at the first download: the version of the base patches held.</summary>
    public int MaxResVersionFirstDownload;

    /// <summary>The stored state, or the defaults for whatever is missing or unreadable (the failure is logged).</summary>
    public static UpdateCacheDataConfig Load()
    {
        var data = new UpdateCacheDataConfig();
        string? path = UpdateManager.CacheJsonPath;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return data;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case nameof(LastAppVersion): data.LastAppVersion = p.Value.GetString() ?? ""; break;
                    case nameof(PatchesResVersion): data.PatchesResVersion = p.Value.GetString() ?? ""; break;
                    case nameof(LocalResVersion): data.LocalResVersion = p.Value.GetInt32(); break;
                    case nameof(MaxResVersionFirstDownload): data.MaxResVersionFirstDownload = p.Value.GetInt32(); break;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            Logger.LogException(e);
        }
        return data;
    }

    /// <summary>Replaces the state file; a failure reaches the caller.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public void Save()
    {
        string path = UpdateManager.CacheJsonPath ?? throw new InvalidOperationException("UpdateManager.CacheJsonPath is not set.");
        AtomicFile.WriteAllText(path, ToJson());
    }

    internal string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString(nameof(LastAppVersion), LastAppVersion);
            w.WriteString(nameof(PatchesResVersion), PatchesResVersion);
            w.WriteNumber(nameof(LocalResVersion), LocalResVersion);
            w.WriteNumber(nameof(MaxResVersionFirstDownload), MaxResVersionFirstDownload);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
