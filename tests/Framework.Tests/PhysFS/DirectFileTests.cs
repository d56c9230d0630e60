/*
 * Checks how a virtual file name is turned into a real file path and a byte position that ordinary
 * file reads can use. The constructor restarts the library before each test case, so mounts never
 * carry over, while the scratch folder lasts for the whole class. A test builds an archive or
 * folder there, mounts it, queries a name, and then reads the reported range from disk to compare
 * it with the known data.
 */
using System.Text;
using Tovrell;
using static Framework.Tests.PhysFS.ZipFixtures;

namespace Framework.Tests.PhysFS;

[Collection(PhysFSCollection.Name)]
public sealed class DirectFileTests : IClassFixture<PhysFSSession>
{
    /// <summary>
    /// Different seeds give the two entries different bytes (the first starts with 'd', the second
    /// with 'e'), so a position that points into the wrong entry fails the comparison.
    /// </summary>
    private static readonly byte[] s_storedData = Filler(4096, seed: 3);
    private static readonly byte[] s_deflatedData = Filler(4096, seed: 4);
    private readonly PhysFSSession _session;

    public DirectFileTests(PhysFSSession session)
    {
        _session = session;
        session.Restart();
    }

    public enum Maker { DotNet, ZipCommand, ZipCommand64 }

    [Theory]
    [InlineData(Maker.DotNet, 0)]
    [InlineData(Maker.DotNet, 4321)]
    [InlineData(Maker.ZipCommand, 0)]
    [InlineData(Maker.ZipCommand, 4321)]
    [InlineData(Maker.ZipCommand64, 0)]
    [InlineData(Maker.ZipCommand64, 4321)]
    public void StoredEntryIsReadStraightFromTheHostFileAndDeflatedIsNot(Maker maker, int embeddedAt)
    {
        string archive = MakeArchive(maker, $"{maker}-{embeddedAt}");
        string mounted = archive;
        uint offset = 0, length = 0;
        // With 0 the zip itself is mounted, and offset and length stay 0. With 4321 it is copied
        // behind 4321 filler bytes and followed by 99 more, so only the passed range tells where
        // it lies.
        if (embeddedAt > 0)
        {
            byte[] bytes = File.ReadAllBytes(archive);
            mounted = archive + ".host";
            offset = WriteHostFile(mounted, bytes, embeddedAt, after: 99);
            length = (uint)bytes.Length;
        }
        Assert.True(Tovrell.PhysFS.AddToSearchPath(mounted, false, offset, length, "main"));

        var realFile = new StringBuilder(256);
        ulong position = 0;
        Assert.Equal(PhysFSFileState.DirectAccess, Tovrell.PhysFS.GetDirectFile("bundles/stored.ab", realFile, ref position));
        Assert.Equal(mounted, realFile.ToString());
        // The position counts from the start of the mounted file, not of the embedded archive, so
        // it can be used on the host file as it is.
        Assert.Equal(s_storedData, ReadRange(mounted, (long)position, s_storedData.Length));

        // The buffer still holds the path from the query above, so the empty string checked next
        // shows that a compressed entry clears it.
        Assert.Equal(PhysFSFileState.Compressed, Tovrell.PhysFS.GetDirectFile("bundles/deflated.ab", realFile, ref position));
        Assert.Equal("", realFile.ToString());
        Assert.Equal(s_deflatedData, VfsRead.All("bundles/deflated.ab"));
    }

    [Fact]
    public void ZipEntryPositionAndLengthAreFoundInTheZipFile()
    {
        string archive = MakeArchive(Maker.ZipCommand, "positions");
        uint offset = 99, length = 99;

        Assert.NotEqual(0, PhysFS_DLL.ZIP_get_file_offset_length(archive, "bundles/stored.ab", ref offset, ref length));
        Assert.Equal((uint)s_storedData.Length, length);
        Assert.Equal(s_storedData, ReadRange(archive, offset, (int)length));

        // The call above left length at 4096, so the zeros show that a name missing from the
        // archive resets both outputs.
        PhysFS_DLL.ZIP_get_file_offset_length(archive, "main.zip", ref offset, ref length);
        Assert.Equal((0u, 0u), (offset, length));
        PhysFS_DLL.ZIP_get_file_offset_length(_session.PathOf("absent.apk"), "main.zip", ref offset, ref length);
        Assert.Equal((0u, 0u), (offset, length));
    }

    [Fact]
    public void PlainFileOfAMountedFolderIsItsOwnRealFile()
    {
        string folder = Directory.CreateDirectory(_session.PathOf("plain")).FullName;
        Directory.CreateDirectory(Path.Combine(folder, "b"));
        File.WriteAllText(Path.Combine(folder, "b", "x.ab"), "x");
        Assert.True(Tovrell.PhysFS.AddToSearchPath(folder, false, 0, 0, "main"));

        var realFile = new StringBuilder(256);
        // Starts away from zero so that the final check proves the call wrote 0, the start of a
        // plain file.
        ulong position = 77;
        Assert.Equal(PhysFSFileState.DirectAccess, Tovrell.PhysFS.GetDirectFile("b/x.ab", realFile, ref position));
        Assert.Equal(Path.Combine(folder, "b", "x.ab"), realFile.ToString());
        Assert.Equal(0ul, position);
    }

    /// <summary>
    /// The cases are a name the archive lacks, a folder that exists only as part of entry names,
    /// and a path that climbs out of the root.
    /// </summary>
    [Theory]
    [InlineData("bundles/absent.ab")]
    [InlineData("bundles")]
    [InlineData("../etc/passwd")]
    public void MissingFileIsNotExistsAndLeavesTheBufferEmpty(string name)
    {
        Assert.True(Tovrell.PhysFS.AddToSearchPath(MakeArchive(Maker.DotNet, "missing"), false, 0, 0, ""));
        var realFile = new StringBuilder("left over", 256);
        ulong position = 0;

        Assert.Equal(PhysFSFileState.NotExists, Tovrell.PhysFS.GetDirectFile(name, realFile, ref position));
        Assert.Equal("", realFile.ToString());
    }

    [Fact]
    public void ShortBufferIsGrownToTheAnswerOfTheFirstCall()
    {
        // The 120-character folder name makes the archive path far longer than the 8-character
        // buffers used below.
        string deep = Directory.CreateDirectory(_session.PathOf(new string('d', 120))).FullName;
        string archive = WriteDotNetZip(Path.Combine(deep, "long-named-archive.zip"), ("a.ab", Text("a"), true));
        Assert.True(Tovrell.PhysFS.AddToSearchPath(archive, false, 0, 0, ""));
        ulong position = 0;

        var small = new StringBuilder(8);
        int needed = PhysFS_DLL.PHYSFS_getDirectFile("a.ab", small, small.Capacity, ref position);
        // The raw call answers with the size it needs, the path plus one for the terminator, and
        // leaves the short buffer empty. The wrapper below must use that answer to enlarge the
        // caller's builder.
        Assert.Equal(archive.Length + 1, needed);
        Assert.Equal(0, small.Length);

        var growing = new StringBuilder(8);
        Assert.Equal(PhysFSFileState.DirectAccess, Tovrell.PhysFS.GetDirectFile("a.ab", growing, ref position));
        Assert.Equal(archive, growing.ToString());
        Assert.True(growing.Capacity >= needed);
    }

    [Fact]
    public void QueryWhileStoppedAnswersNotExists()
    {
        Assert.True(Tovrell.PhysFS.Deinitialize());
        ulong position = 0;
        Assert.Equal(PhysFSFileState.NotExists, Tovrell.PhysFS.GetDirectFile("a.ab", new StringBuilder(), ref position));
        Assert.True(Tovrell.PhysFS.Initialize());
    }

    private string MakeArchive(Maker maker, string name)
    {
        // For the zip command the name must be unused in the scratch folder, since the command
        // would add to an archive left there.
        string path = _session.PathOf(name + ".zip");
        if (maker == Maker.DotNet)
            return WriteDotNetZip(path, ("bundles/stored.ab", s_storedData, true), ("bundles/deflated.ab", s_deflatedData, false));
        // A second run of the command adds to the archive, so one archive holds both kinds.
        string[] wide = maker == Maker.ZipCommand64 ? ["-fz"] : [];
        CommandZip(path, ["-0", .. wide], ("bundles/stored.ab", s_storedData));
        return CommandZip(path, ["-9", .. wide], ("bundles/deflated.ab", s_deflatedData));
    }

    private static byte[] ReadRange(string path, long offset, int length)
    {
        using var file = File.OpenRead(path);
        var bytes = new byte[length];
        file.Position = offset;
        // Throws if the file ends before the range does, so a wrong position cannot pass as a
        // short read.
        file.ReadExactly(bytes);
        return bytes;
    }
}
