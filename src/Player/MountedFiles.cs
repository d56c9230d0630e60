using Tovrell;

namespace Player;

/// <summary>
/// How the sound engine reads its relative base paths: from the mounted archives, where entries have lower-case
/// names (the built-in audio package sits under its sound-bank path in "main.zip").
/// </summary>
internal static class MountedFiles
{
    public static byte[]? Read(string path)
    {
        string name = path.ToLowerInvariant();
        if (!PhysFS.Exists(name)) return null;
        try
        {
            using var stream = new PhysFSFileStream(name, PhysFSFileMode.Read);
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }
        catch (IOException)
        {
            return null;
        }
    }
}
