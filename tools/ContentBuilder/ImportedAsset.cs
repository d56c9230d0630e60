using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// One source file read into the build: its asset path, and the entries it gives (the main asset first,
/// then sub-assets such as sprites). JSON entries keep their document until references are resolved.
/// </summary>
public sealed class ImportedAsset
{
    /// <summary>Creates the asset for <paramref name="path"/> read from <paramref name="sourcePath"/>.</summary>
    public ImportedAsset(string path, string sourcePath)
    {
        Path = path;
        SourcePath = sourcePath;
    }

    /// <summary>Lower-case asset path inside its bundle.</summary>
    public string Path { get; }

    /// <summary>Full path of the source file, for error messages.</summary>
    public string SourcePath { get; }

    /// <summary>Entries in order: registered type name, then raw bytes or a JSON document.</summary>
    public List<(string TypeName, byte[]? Bytes, JsonNode? Json)> Entries { get; } = new();
}
