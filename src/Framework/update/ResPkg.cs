namespace Tovrell;

/// <summary>One package of the current resource version, as the update flow tests, downloads and hands it on.</summary>
public class ResPkg
{
    /// <summary>"" for the engine's resource archives, else the family name (the audio layer uses "wwise").</summary>
    public string Type = "";

    /// <summary>The file name from the manifest: one safe file name, also the last part of its download URL.</summary>
    public string Name = "";

    /// <summary>Size in bytes from the manifest.</summary>
    public uint Size;

    /// <summary>The local file: the main-package or patch folder followed by <see cref="Name"/>.</summary>
    public string Path = "";

    /// <summary>True when this run found the package missing or unfit and therefore downloads it.</summary>
    public bool IsNew;

    /// <summary>Whether the package is one of the engine's resource archives (empty type).</summary>
    public bool IsEnginePatch() => Type.Length == 0;
}
