using Tovrell;

namespace Framework.Tests.PhysFS;

internal static class VfsRead
{
    /// <summary>Reads a file the way the system's readers do: its length in one read, then dispose.</summary>
    internal static byte[] All(string name)
    {
        using var stream = new PhysFSFileStream(name, PhysFSFileMode.Read);
        var bytes = new byte[stream.Length];
        Assert.Equal(bytes.Length, stream.Read(bytes, 0, bytes.Length));
        return bytes;
    }

    internal static string Text(string name) => System.Text.Encoding.UTF8.GetString(All(name));
}
