namespace ContentBuilder;

/// <summary>A zip archive of bundles: file name, the bundles it holds (full names, or "*" for all), and whether entries are deflated.</summary>
/// <param name="LuaFolder">
/// For update packages: a folder of Lua scripts (relative to the game folder) whose bundles replace the build's
/// bundles of the same modules inside this archive only, so a patch can ship changed scripts; null for none.
/// </param>
public sealed record ArchiveDefinition(string Name, IReadOnlyList<string> Bundles, bool Deflate, string? LuaFolder = null);
