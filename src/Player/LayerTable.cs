using System.IO.Compression;
using System.Text.Json;
using Engine;

namespace Player;

/// <summary>
/// The project's layer names, which the content builder writes into the built-in archive as "layers.json" (an
/// object of names to numbers 0 to 31). The player names the layers before the first scene, so that scripts and
/// scenes find them by name from the start.
/// </summary>
internal static class LayerTable
{
    public const string EntryName = "layers.json";

    /// <summary>Names the layers listed in <paramref name="archivePath"/>; a missing archive or table names none.</summary>
    public static void Apply(string archivePath)
    {
        if (!File.Exists(archivePath)) return;
        try
        {
            using ZipArchive zip = ZipFile.OpenRead(archivePath);
            if (zip.GetEntry(EntryName) is not { } entry) return;
            using Stream stream = entry.Open();
            using JsonDocument table = JsonDocument.Parse(stream);
            foreach (JsonProperty layer in table.RootElement.EnumerateObject())
            {
                if (layer.Value.TryGetInt32(out int number) && number is >= 0 and <= 31 && layer.Name.Length > 0) LayerMask.SetLayerName(number, layer.Name);
                else Debug.LogWarning($"player: {archivePath}: {EntryName} gives the layer '{layer.Name}' the number {layer.Value.GetRawText()}; layers are 0 to 31, so it stays unnamed.");
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"player: cannot read the layer table {EntryName} of {archivePath} ({ex.Message}); layers keep their default names.");
        }
    }
}
