namespace Tovrell;

/// <summary>Converts between project asset paths and the engine's built-in resource paths.</summary>
public static class WhatToDo
{
    private const string AssetsFolder = "Assets/";
    private const string ResourcesFolder = "Resources/";

    /// <summary>
    /// The part after the first "Resources/" without its file extension, for a path under "Assets/";
    /// "" for any other path. Assets/Art/Resources/Light/day_1.asset gives Light/day_1.
    /// </summary>
    public static string AssetsPathToResources(string? path)
    {
        if (path is null || !path.Contains(AssetsFolder, StringComparison.Ordinal)) return "";
        int at = path.IndexOf(ResourcesFolder, StringComparison.Ordinal);
        if (at < 0) return "";
        string rest = path[(at + ResourcesFolder.Length)..];
        int lastSlash = rest.LastIndexOf('/');
        int dot = rest.LastIndexOf('.');
        return dot > lastSlash ? rest[..dot] : rest;
    }

    /// <summary>The resource path <paramref name="path"/> placed under the project's resources folder.</summary>
    public static string ResourcesPathToAssets(string? path) => AssetsFolder + ResourcesFolder + path;
}
