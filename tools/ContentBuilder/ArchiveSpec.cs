namespace ContentBuilder;

/// <summary>A zip archive of bundles: file name, the bundles it holds (full names, or "*" for all), and whether entries are deflated.</summary>
public sealed record ArchiveSpec(string Name, IReadOnlyList<string> Bundles, bool Deflate);
