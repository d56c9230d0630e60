namespace Tovrell;

/// <summary>One entry of the manifest's "Patch" list.</summary>
public sealed class PatchesJSONItem
{
    public string Name { get; set; } = "";
    public string Size { get; set; } = "0";
    public string Crc { get; set; } = "0";
}
