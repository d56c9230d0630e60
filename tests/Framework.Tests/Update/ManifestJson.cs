using System.Text.Json.Nodes;
using Tovrell;

namespace Framework.Tests.Update;

/// <summary>Writes manifests the way the content builder publishes them: every value a string.</summary>
internal static class ManifestJson
{
    public static string Build(int maxVersion, IEnumerable<(string Name, byte[] Data)> patches, IEnumerable<(string Name, byte[] Data)>? mainPkgs = null)
    {
        var patchItems = new JsonArray();
        foreach (var (name, data) in patches)
            patchItems.Add(new JsonObject { ["Name"] = name, ["Size"] = data.Length.ToString(), ["Crc"] = CRC32.GetCRC32(data).ToString() });
        var packageItems = new JsonArray();
        foreach (var (name, data) in mainPkgs ?? [])
            packageItems.Add(new JsonObject { ["Name"] = name, ["Size"] = data.Length.ToString(), ["Crc"] = "0", ["SegCrc"] = new JsonArray(CRC32.GetCRC32(data).ToString()) });
        return new JsonObject { ["MaxVersion"] = maxVersion.ToString(), ["Package"] = packageItems, ["Patch"] = patchItems }.ToJsonString();
    }

    /// <summary>A manifest naming the patches with sizes and CRCs that nothing checks.</summary>
    public static string Names(int maxVersion, params string[] patchNames) =>
        Build(maxVersion, patchNames.Select(n => (n, new byte[] { 1 })));
}
