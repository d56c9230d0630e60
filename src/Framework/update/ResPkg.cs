namespace Tovrell;

/// <summary>One package of the current resource version, as the update flow hands it on.</summary>
public class ResPkg
{
    /// <summary>"" for the engine's resource archives; other types belong to other layers (audio packages, say).</summary>
    public string Type = "";

    /// <summary>The package's file name, without folder.</summary>
    public string Name = "";

    public long Size;

    /// <summary>The local file.</summary>
    public string Path = "";

    /// <summary>Downloaded in this run.</summary>
    public bool IsNew;

    public bool IsEnginePatch() => Type.Length == 0;
}
