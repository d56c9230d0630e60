namespace ContentBuilder;

/// <summary>A file of the game folder copied as it is into the output folder.</summary>
/// <param name="Source">Path relative to the game folder; it may not leave it.</param>
/// <param name="Path">Path relative to the output folder; it may not leave it.</param>
public sealed record FileDefinition(string Source, string Path);
