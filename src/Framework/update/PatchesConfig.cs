using System.Globalization;
using System.Text.Json;

namespace Tovrell;

/// <summary>
/// A parsed update manifest. Either every entry is valid and the whole manifest is returned, or nothing is:
/// a bad number, a bad version token, an unsafe or repeated name rejects it as a whole.
/// </summary>
public sealed class PatchesConfig
{
    [Engine.ProcessCache] // serializer options, frozen with their contract cache on first use
    private static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = false };

    public int MaxVersion;

    /// <summary>The main packages, in manifest order.</summary>
    public List<MainPkg> MainPkgs = new();

    /// <summary>Every patch of every type by name.</summary>
    public Dictionary<string, Patch> Patches = new(StringComparer.Ordinal);

    /// <summary>Every distinct patch type in order of its first appearance.</summary>
    public List<string> PatchTypes = new();

    /// <summary>
    /// Parses <paramref name="text"/>; null when it is empty, lacks "MaxVersion", "Package" or "Patch", or holds
    /// any fault (the fault is logged). Local paths come from the update manager's folders at this moment.
    /// </summary>
    public static PatchesConfig? FromJSON(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var json = JsonSerializer.Deserialize<PatchesJSON>(text, s_json);
            if (json is null || string.IsNullOrEmpty(json.MaxVersion) || json.Package is null || json.Patch is null) return null;
            return Build(json, UpdateManager.MainPkgsPath ?? "", UpdateManager.PatchesPath ?? "");
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or ArgumentException)
        {
            Logger.LogException(e);
            return null;
        }
    }

    /// <summary>The patch of that name, or null.</summary>
    public Patch? FindPatchByName(string name) => Patches.GetValueOrDefault(name);

    private static PatchesConfig Build(PatchesJSON json, string mainPkgsPath, string patchesPath)
    {
        var config = new PatchesConfig { MaxVersion = int.Parse(json.MaxVersion, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) };
        // Names are unique regardless of case, as they may land on a file system that ignores it.
        var mainNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var patchNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var item in json.Package!)
        {
            PackageName.EnsureSafe(item.Name);
            if (!mainNames.Add(item.Name)) throw new FormatException("main package \"" + item.Name + "\" listed twice");
            config.MainPkgs.Add(new MainPkg
            {
                Name = item.Name,
                Size = ParseUInt(item.Size),
                SegCrc = new List<string>(item.SegCrc ?? new List<string>()),
                Path = mainPkgsPath + item.Name,
                Type = PackageName.MainPkgType(item.Name),
            });
        }
        foreach (var item in json.Patch!)
        {
            PackageName.EnsureSafe(item.Name);
            var (type, version) = PackageName.ParsePatch(item.Name);
            var patch = new Patch
            {
                Name = item.Name,
                Crc = ParseUInt(item.Crc),
                Size = ParseUInt(item.Size),
                Path = patchesPath + item.Name,
                Type = type,
                Version = version,
            };
            if (!patchNames.Add(item.Name) || !config.Patches.TryAdd(item.Name, patch)) throw new FormatException("patch \"" + item.Name + "\" listed twice");
            if (!config.PatchTypes.Contains(type)) config.PatchTypes.Add(type);
        }
        return config;
    }

    private static uint ParseUInt(string? text) => uint.Parse(text ?? "", NumberStyles.None, CultureInfo.InvariantCulture);
}
