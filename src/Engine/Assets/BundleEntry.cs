namespace Engine;

/// <summary>One asset stored in a bundle: its name, the registered name of its class and where its bytes lie.</summary>
/// <param name="Name">Full lower-case asset path.</param>
/// <param name="TypeName">Registered name of the asset class that decodes the payload.</param>
/// <param name="Offset">Payload position counted from the bundle's first byte.</param>
/// <param name="Length">Payload length in bytes.</param>
/// <param name="Crc">CRC-32 of the payload.</param>
internal readonly record struct BundleEntry(string Name, string TypeName, long Offset, long Length, uint Crc);
