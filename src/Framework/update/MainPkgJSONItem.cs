namespace Tovrell;

/// <summary>One entry of the manifest's "Package" list.</summary>
public sealed class MainPkgJSONItem
{
    public string Name { get; set; } = "";
    public string Size { get; set; } = "0";
    public string Crc { get; set; } = "0";
    public List<string> SegCrc { get; set; } = new();
}
