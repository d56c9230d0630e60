/*
 * Covers mounting and unmounting: search order, aliases, archives embedded in larger files, plain
 * folders, and the refusal of damaged or missing archives. Each test starts with an empty search
 * path through the restart in the constructor and builds its archives in the class's scratch
 * folder. Mount calls report failure by their result; the reason is then read from a newly created
 * PhysFSException, which takes the library's last error text. That makes the order matter: the
 * exception must be created right after the failed call.
 */
using System.Buffers.Binary;
using Tovrell;
using static Framework.Tests.PhysFS.ZipFixtures;

namespace Framework.Tests.PhysFS;

[Collection(PhysFSCollection.Name)]
public sealed class SearchPathTests : IClassFixture<PhysFSSession>
{
    private readonly PhysFSSession _session;

    public SearchPathTests(PhysFSSession session)
    {
        _session = session;
        session.Restart();
    }

    [Fact]
    public void PatchInFrontShadowsMainArchiveAndRemovalRestoresIt()
    {
        // Both archives hold a.ab but only this one holds b.ab, so the test can tell shadowing of
        // one file from hiding of the whole archive.
        string main = WriteDotNetZip(_session.PathOf("main.zip"),
            ("bundles/a.ab", Text("main a"), true), ("bundles/b.ab", Text("main b"), false));
        string patch = CommandZip(_session.PathOf("patch.zip"), stored: true, ("bundles/a.ab", Text("patch a")));

        Assert.Equal(1, PhysFS_DLL.PHYSFS_addToSearchPath(main, 0, 0, 0, "main"));
        Assert.Equal("main a", VfsRead.Text("bundles/a.ab"));

        // The second argument is the append flag; 0 puts the patch in front of the main archive.
        Assert.Equal(1, PhysFS_DLL.PHYSFS_addToSearchPath(patch, 0, 0, 0, ""));
        Assert.Equal("patch a", VfsRead.Text("bundles/a.ab"));
        Assert.Equal("main b", VfsRead.Text("bundles/b.ab"));
        // The list comes in search order, with the front mount first.
        Assert.Equal([patch, main], Tovrell.PhysFS.GetSearchPath());

        Assert.Equal(1, PhysFS_DLL.PHYSFS_removeFromSearchPath(patch, ""));
        Assert.Equal("main a", VfsRead.Text("bundles/a.ab"));
        // The patch is already gone, so a second removal reports failure.
        Assert.Equal(0, PhysFS_DLL.PHYSFS_removeFromSearchPath(patch, ""));
    }

    [Fact]
    public void AppendedArchiveIsSearchedLast()
    {
        string first = WriteDotNetZip(_session.PathOf("first.zip"), ("x.txt", Text("first"), true));
        string last = WriteDotNetZip(_session.PathOf("last.zip"), ("x.txt", Text("last"), true));

        Assert.True(Tovrell.PhysFS.AddToSearchPath(first, Append: false, 0, 0, ""));
        Assert.True(Tovrell.PhysFS.AddToSearchPath(last, Append: true, 0, 0, ""));

        Assert.Equal("first", VfsRead.Text("x.txt"));
    }

    [Fact]
    public void RemovalGoesByPathAndAlias()
    {
        string archive = WriteDotNetZip(_session.PathOf("aliased.zip"), ("x.txt", Text("x"), true));
        Assert.True(Tovrell.PhysFS.AddToSearchPath(archive, false, 0, 0, "main"));

        // The path matches but the alias does not, so nothing may be removed; the file must still
        // be found afterwards.
        Assert.False(Tovrell.PhysFS.RemoveFromSearchPath(archive, ""));
        Assert.Equal("not mounted", new PhysFSException().Message);
        Assert.True(Tovrell.PhysFS.Exists("x.txt"));

        Assert.True(Tovrell.PhysFS.RemoveFromSearchPath(archive, "main"));
        Assert.False(Tovrell.PhysFS.Exists("x.txt"));
    }

    [Fact]
    public void SamePathUnderTwoAliasesStaysUntilBothAreRemoved()
    {
        string archive = WriteDotNetZip(_session.PathOf("twice.zip"), ("x.txt", Text("x"), true));
        // The two calls make two separate mounts of one file. Removing "main" takes away only that
        // one, and the entry stays reachable through the other.
        Assert.True(Tovrell.PhysFS.AddToSearchPath(archive, false, 0, 0, "main"));
        Assert.True(Tovrell.PhysFS.AddToSearchPath(archive, false, 0, 0, ""));

        Assert.True(Tovrell.PhysFS.RemoveFromSearchPath(archive, "main"));
        Assert.True(Tovrell.PhysFS.Exists("x.txt"));
        Assert.True(Tovrell.PhysFS.RemoveFromSearchPath(archive, ""));
        Assert.False(Tovrell.PhysFS.Exists("x.txt"));
    }

    [Fact]
    public void ArchiveEmbeddedInHostFileIsMountedByItsByteRange()
    {
        byte[] archive = DotNetZip(("main/bundle.ab", Text("embedded bundle"), true), ("deflated.txt", Filler(5000), false));
        string host = _session.PathOf("app.pkg");
        // The archive occupies the bytes from 1234 up to 1234 plus its length; the 777 bytes after
        // it mean that its end record is not at the end of the host file.
        uint offset = WriteHostFile(host, archive, before: 1234, after: 777);

        Assert.Equal(1, PhysFS_DLL.PHYSFS_addToSearchPath(host, 0, offset, (uint)archive.Length, "main"));

        Assert.Equal("embedded bundle", VfsRead.Text("main/bundle.ab"));
        Assert.Equal(Filler(5000), VfsRead.All("deflated.txt"));
        // Lists the top level only: "main" appears as a folder although the archive has just the
        // entry main/bundle.ab. The result is sorted so that the check does not depend on the
        // listing order.
        Assert.Equal(["deflated.txt", "main"], Tovrell.PhysFS.EnumerateFiles("").Order());
        Assert.True(Tovrell.PhysFS.RemoveFromSearchPath(host, "main"));
        Assert.False(Tovrell.PhysFS.Exists("main/bundle.ab"));
    }

    [Fact]
    public void WholeFileWithBytesBeforeTheArchiveIsReadAtTheShiftedPositions()
    {
        byte[] archive = DotNetZip(("a.ab", Filler(3000), true));
        string host = _session.PathOf("stub.pkg");
        // The offsets inside the archive count from its own start and are therefore 512 too low
        // for this file. With offset and length 0 the library has to find that shift itself.
        uint offset = WriteHostFile(host, archive, before: 512, after: 0);
        Assert.True(Tovrell.PhysFS.AddToSearchPath(host, false, 0, 0, ""));

        var realFile = new System.Text.StringBuilder();
        ulong position = 0;
        Assert.Equal(PhysFSFileState.DirectAccess, Tovrell.PhysFS.GetDirectFile("a.ab", realFile, ref position));
        Assert.Equal(Filler(3000), File.ReadAllBytes(host).AsSpan((int)position, 3000).ToArray());
        // The entry's local header lies between the start of the archive and its data, so the
        // position must be beyond 512.
        Assert.True(position > offset);
        Assert.Equal(Filler(3000), VfsRead.All("a.ab"));
    }

    [Fact]
    public void ArchiveWithAnOpenFileStaysMounted()
    {
        string archive = WriteDotNetZip(_session.PathOf("busy.zip"), ("x.txt", Text("x"), true));
        Assert.True(Tovrell.PhysFS.AddToSearchPath(archive, false, 0, 0, ""));
        // The open stream blocks the unmount; once the block disposes it, the same removal
        // succeeds.
        using (new PhysFSFileStream("x.txt", PhysFSFileMode.Read))
        {
            Assert.False(Tovrell.PhysFS.RemoveFromSearchPath(archive, ""));
            Assert.Equal("files still open", new PhysFSException().Message);
        }
        Assert.True(Tovrell.PhysFS.RemoveFromSearchPath(archive, ""));
    }

    [Fact]
    public void MountedFolderServesItsFiles()
    {
        string folder = Directory.CreateDirectory(_session.PathOf("cache")).FullName;
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "sub", "f.txt"), "from folder");

        Assert.True(Tovrell.PhysFS.AddToSearchPath(folder, false, 0, 0, "main"));

        Assert.Equal("from folder", VfsRead.Text("sub/f.txt"));
        Assert.True(Tovrell.PhysFS.IsDirectory("sub"));
        // The answer is the mounted folder itself, not the subfolder that holds the file.
        Assert.Equal(folder, Tovrell.PhysFS.GetRealDir("sub/f.txt"));
    }

    [Fact]
    public void NamesInListsAreDecodedAsUtf8()
    {
        string archive = WriteDotNetZip(_session.PathOf("names.zip"),
            ("données.txt", Text("1"), true), ("文件.txt", Text("2"), true));
        Assert.True(Tovrell.PhysFS.AddToSearchPath(archive, false, 0, 0, ""));

        // Ordinal order puts the Latin 'd' before the Chinese character whatever the culture of
        // the machine.
        Assert.Equal(["données.txt", "文件.txt"], Tovrell.PhysFS.EnumerateFiles("/").Order(StringComparer.Ordinal));
        Assert.Equal("2", VfsRead.Text("文件.txt"));
    }

    /// <summary>
    /// Each value selects one change made by Damaged; NotAnArchive falls to its default case.
    /// </summary>
    public enum Damage { Truncated, EntryCountTooHigh, DirectoryOffsetBeyondFile, LocalOffsetBeyondDirectory, EntrySizeBeyondDirectory, NotAnArchive }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.EntryCountTooHigh)]
    [InlineData(Damage.DirectoryOffsetBeyondFile)]
    [InlineData(Damage.LocalOffsetBeyondDirectory)]
    [InlineData(Damage.EntrySizeBeyondDirectory)]
    [InlineData(Damage.NotAnArchive)]
    public void DamagedArchiveIsRefusedWithTheLibrarysText(Damage damage)
    {
        byte[] bytes = Damaged(damage);
        // Each damage is tried as a whole file and as a range that starts at byte 100 with 10
        // bytes behind it, since the two mounts find the archive's bounds differently.
        foreach ((string name, uint offset, uint length) in new[] { ("whole", 0u, 0u), ("range", 100u, (uint)bytes.Length) })
        {
            string path = _session.PathOf($"{damage}-{name}.zip");
            if (offset == 0)
                File.WriteAllBytes(path, bytes);
            else
                WriteHostFile(path, bytes, before: (int)offset, after: 10);

            Assert.Equal(0, PhysFS_DLL.PHYSFS_addToSearchPath(path, 0, offset, length, ""));
            Assert.NotEqual("", new PhysFSException().Message);
        }
        // A refused archive must leave no entry in the search path, and the mount below shows that
        // the library still accepts a good one.
        Assert.Empty(Tovrell.PhysFS.GetSearchPath());
        Assert.True(Tovrell.PhysFS.AddToSearchPath(WriteDotNetZip(_session.PathOf("good.zip"), ("g", Text("g"), true)), false, 0, 0, ""));
    }

    [Theory]
    [InlineData(0u, 5000u)]   // longer than the file
    [InlineData(4000u, 10u)]  // starts past its end
    [InlineData(900u, 200u)]  // ends past its end
    public void RangeOutsideHostFileIsRefused(uint offset, uint length)
    {
        string host = _session.PathOf("small.pkg");
        // Pads the file to exactly 1000 bytes. The archive at its start is valid, so only the
        // range can be the reason for the refusal: 900 + 200 ends at 1100.
        WriteHostFile(host, DotNetZip(("x", Text("x"), true)), before: 0, after: 1000 - DotNetZip(("x", Text("x"), true)).Length);

        Assert.Equal(0, PhysFS_DLL.PHYSFS_addToSearchPath(host, 0, offset, length, ""));
        Assert.Equal("past end of file", new PhysFSException().Message);
    }

    [Fact]
    public void MissingArchiveIsRefused()
    {
        Assert.False(Tovrell.PhysFS.AddToSearchPath(_session.PathOf("absent.zip"), false, 0, 0, ""));
        Assert.Equal("not found", new PhysFSException().Message);
        // Repeats the check with a range, so that a missing file is reported as such and not as a
        // bad range.
        Assert.False(Tovrell.PhysFS.AddToSearchPath(_session.PathOf("absent.pkg"), false, 10, 10, ""));
        Assert.Equal("not found", new PhysFSException().Message);
    }

    private static byte[] Damaged(Damage damage)
    {
        byte[] zip = DotNetZip(("one.ab", Filler(300), true), ("two.ab", Filler(300, 2), true));
        // The end record of a zip without a comment is 22 bytes long, and the writer adds no
        // comment.
        int eocd = zip.Length - 22;
        // Bytes 16 to 19 of the end record hold the offset of the central directory.
        int directory = (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(eocd + 16));
        switch (damage)
        {
            case Damage.Truncated:
                // Cuts off the whole 22-byte end record and the last 8 bytes of the directory.
                return zip[..(zip.Length - 30)];
            case Damage.EntryCountTooHigh:
                // The entry count is stored twice, for this disk and in total. Both are raised to
                // 3 so that they agree with each other but not with the two entries present.
                BinaryPrimitives.WriteUInt16LittleEndian(zip.AsSpan(eocd + 8), 3);
                BinaryPrimitives.WriteUInt16LittleEndian(zip.AsSpan(eocd + 10), 3);
                return zip;
            case Damage.DirectoryOffsetBeyondFile:
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(eocd + 16), (uint)zip.Length + 100);
                return zip;
            case Damage.LocalOffsetBeyondDirectory:
                // Field 42 of the first directory entry is the offset of its local header; the new
                // value points into the directory itself, where no local header starts.
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(directory + 42), (uint)directory + 10);
                return zip;
            case Damage.EntrySizeBeyondDirectory:
                // Sets the compressed and uncompressed sizes alike, as a stored entry needs, but
                // to far more than the file holds.
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(directory + 20), 1_000_000);
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(directory + 24), 1_000_000);
                return zip;
            default:
                // Only lowercase letters, so no zip record signature can occur in it.
                return Filler(2000);
        }
    }
}
