namespace Tovrell;

/// <summary>The root object of the update manifest "Patches.json"; every value is a JSON string.</summary>
public sealed class PatchesJSON
{
    public string MaxVersion { get; set; } = "0";
    public List<MainPkgJSONItem>? Package { get; set; }
    public List<PatchesJSONItem>? Patch { get; set; }
}
