namespace Tovrell;

/// <summary>A large archive of the manifest's package list, fetched in segments, each with its own CRC-32.</summary>
public class MainPkg : ResPkg
{
    /// <summary>The CRC-32 of each 8 MiB segment in order, as decimal texts, unchanged from the manifest.</summary>
    public List<string> SegCrc = new();
}
