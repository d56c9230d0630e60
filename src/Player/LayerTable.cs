using System.IO.Compression;
using System.Text.Json;
using Engine;

namespace Player;

/// <summary>
/// The project's layer names, which the content builder writes into the built-in archive as the bundle "layers"
/// holding the text "layers.json" (an object of names to numbers 0 to 31). The player names the layers before the
/// first scene, so that scripts and scenes find them by name from the start.
/// </summary>
internal static class LayerTable
{
    public const string BundleName = "layers";
    public const string AssetName = "layers.json";

    /// <summary>Names the layers listed in <paramref name="archivePath"/>; a missing archive or table names none.</summary>
    public static void Apply(string archivePath)
    {
        if (!File.Exists(archivePath)) return;
        try
        {
            byte[] bundleBytes;
            using (ZipArchive zip = ZipFile.OpenRead(archivePath))
            {
                if (zip.GetEntry(BundleName) is not { } entry) return;
                using var data = new MemoryStream();
                using (Stream stream = entry.Open()) stream.CopyTo(data);
                bundleBytes = data.ToArray();
            }
            AssetBundle bundle = AssetBundle.LoadFromMemory(bundleBytes) ?? throw new InvalidDataException($"the entry '{BundleName}' is no bundle");
            string json;
            try { json = bundle.LoadAsset<TextAsset>(AssetName)?.text ?? throw new InvalidDataException($"the bundle '{BundleName}' has no '{AssetName}'"); }
            finally { bundle.Unload(true); }
            using JsonDocument table = JsonDocument.Parse(json);
            foreach (JsonProperty layer in table.RootElement.EnumerateObject())
            {
                if (layer.Value.TryGetInt32(out int number) && number is >= 0 and <= 31 && layer.Name.Length > 0) LayerMask.SetLayerName(number, layer.Name);
                else Debug.LogWarning($"player: {archivePath}: {AssetName} gives the layer '{layer.Name}' the number {layer.Value.GetRawText()}; layers are 0 to 31, so it stays unnamed.");
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"player: cannot read the layer table {AssetName} of {archivePath} ({ex.Message}); layers keep their default names.");
        }
    }
}
