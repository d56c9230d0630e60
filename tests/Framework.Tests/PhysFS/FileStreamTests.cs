/*
 * Exercises the stream over files in the virtual file system: reading, seeking, argument checks,
 * writing, and what becomes of open streams when the library stops. The constructor restarts the
 * library and mounts one shared archive in front of each test, so a test that stops the library
 * must mount again before it opens another archived file. Failures are checked by their text,
 * which tells the stream's own refusals from errors that the library reports.
 */
using System.Runtime.CompilerServices;
using Tovrell;
using static Framework.Tests.PhysFS.ZipFixtures;

namespace Framework.Tests.PhysFS;

[Collection(PhysFSCollection.Name)]
public sealed class FileStreamTests : IClassFixture<PhysFSSession>
{
    /// <summary>
    /// The same bytes go into the stored and the deflated entry, so one expectation serves both
    /// ways of reading.
    /// </summary>
    private static readonly byte[] s_data = Filler(100_000, seed: 7);
    private readonly PhysFSSession _session;
    private readonly string _archive;

    public FileStreamTests(PhysFSSession session)
    {
        _session = session;
        session.Restart();
        _archive = session.PathOf("stream.zip");
        // The scratch folder outlives a single test, so the archive is built once; the mount below
        // is repeated because the restart dropped it.
        if (!File.Exists(_archive))
            WriteDotNetZip(_archive, ("stored.bin", s_data, true), ("deflated.bin", s_data, false), ("empty.bin", [], true));
        Assert.True(Tovrell.PhysFS.AddToSearchPath(_archive, false, 0, 0, ""));
    }

    [Theory]
    [InlineData("stored.bin")]
    [InlineData("deflated.bin")]
    public void ReadsTheWholeFileThenZeroAtTheEnd(string name)
    {
        using var stream = new PhysFSFileStream(name, PhysFSFileMode.Read);
        Assert.Equal(s_data.Length, stream.Length);
        var bytes = new byte[s_data.Length + 10];

        // Asks for 10 bytes more than the file has: the answer must be the 100,000 bytes
        // available, and later reads report the end as 0 and -1.
        Assert.Equal(s_data.Length, stream.Read(bytes, 0, bytes.Length));
        Assert.Equal(s_data, bytes[..s_data.Length]);
        Assert.Equal(0, stream.Read(bytes, 0, 10));
        Assert.Equal(-1, stream.ReadByte());
    }

    [Fact]
    public void EmptyFileReadsNothing()
    {
        using var stream = new PhysFSFileStream("empty.bin", PhysFSFileMode.Read);
        Assert.Equal(0, stream.Length);
        Assert.Equal(0, stream.Read(new byte[4], 0, 4));
    }

    [Fact]
    public void SeekCountsFromTheBeginningOnly()
    {
        using var stream = new PhysFSFileStream("deflated.bin", PhysFSFileMode.Read);
        stream.Position = 10;
        Assert.Equal(10, stream.Position);
        Assert.Equal(s_data[10], (byte)stream.ReadByte());

        var failure = Assert.Throws<PhysFSException>(() => stream.Seek(10, SeekOrigin.Current));
        Assert.Equal("Only seek origin of \"Begin\" is supported", failure.Message);
        Assert.Throws<PhysFSException>(() => stream.Seek(-5, SeekOrigin.End));
        // Still 11, from the seek to 10 and one byte read: neither refused seek moved the stream.
        Assert.Equal(11, stream.Position);

        Assert.Equal(50_000, stream.Seek(50_000, SeekOrigin.Begin));
        var bytes = new byte[8];
        Assert.Equal(8, stream.Read(bytes, 0, 8));
        // The range crosses a change of letter in the filler ('z' once, then 'a' seven times), so
        // a seek that lands one byte off is noticed.
        Assert.Equal(s_data[50_000..50_008], bytes);
    }

    [Fact]
    public void SeekPastTheEndFailsWithTheLibrarysText()
    {
        using var stream = new PhysFSFileStream("stored.bin", PhysFSFileMode.Read);
        var failure = Assert.Throws<PhysFSException>(() => stream.Position = s_data.Length + 1);
        Assert.Equal("past end of file", failure.Message);
    }

    /// <summary>
    /// For the 8-byte buffer these are a negative offset, a range ending at 9, a count larger than
    /// the buffer, and a negative count.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(5, 4)]
    [InlineData(0, 9)]
    [InlineData(2, -1)]
    public void BoundsOutsideTheBufferThrowBeforeReading(int offset, int count)
    {
        using var stream = new PhysFSFileStream("stored.bin", PhysFSFileMode.Read);
        Assert.Throws<IndexOutOfRangeException>(() => stream.Read(new byte[8], offset, count));
        // A write to this read stream would fail with PhysFSException anyway, so
        // IndexOutOfRangeException shows that the bounds are checked first.
        Assert.Throws<IndexOutOfRangeException>(() => stream.Write(new byte[8], offset, count));
        Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void ReadStreamAnswersAsTheTypeDefinesIt()
    {
        using var stream = new PhysFSFileStream("stored.bin", PhysFSFileMode.Read, 4096);
        // CanWrite is true even for a stream opened for reading; the refusal comes only with the
        // actual write, as the last line checks.
        Assert.True(stream.CanRead && stream.CanSeek && stream.CanWrite);
        var failure = Assert.Throws<NotSupportedException>(() => stream.SetLength(1));
        Assert.Equal("SetLength method not supported in PhysFSFileStream objects.", failure.Message);
        Assert.Throws<PhysFSException>(() => stream.Write([1, 2, 3], 0, 3));
    }

    [Fact]
    public void InvalidModeIsRefusedBeforeTheLibraryIsAsked()
    {
        // The entry exists, so only the mode value can cause this failure.
        var failure = Assert.Throws<PhysFSException>(() => new PhysFSFileStream("stored.bin", (PhysFSFileMode)3));
        Assert.Equal("Invalid FileMode specified", failure.Message);
    }

    [Fact]
    public void MissingFileAndStoppedLibraryThrowTheLibrarysText()
    {
        Assert.Equal("not found", Assert.Throws<PhysFSException>(() => new PhysFSFileStream("absent.bin", PhysFSFileMode.Read)).Message);
        Assert.True(Tovrell.PhysFS.Deinitialize());
        Assert.Equal("not initialized", Assert.Throws<PhysFSException>(() => new PhysFSFileStream("stored.bin", PhysFSFileMode.Read)).Message);
        // While stopped, queries answer with false, null or an empty list, whereas opening a
        // stream throws.
        Assert.False(Tovrell.PhysFS.Exists("stored.bin"));
        Assert.Null(Tovrell.PhysFS.GetRealDir("stored.bin"));
        Assert.Empty(Tovrell.PhysFS.GetSearchPath());
    }

    [Fact]
    public void StartAndStopAreIdempotent()
    {
        Assert.True(Tovrell.PhysFS.Initialize());
        Assert.True(Tovrell.PhysFS.Exists("stored.bin")); // still the same running library, mounts kept
        Assert.True(Tovrell.PhysFS.Deinitialize());
        Assert.True(Tovrell.PhysFS.Deinitialize());
        Assert.Equal(0, PhysFS_DLL.PHYSFS_isInit());
        Assert.True(Tovrell.PhysFS.Initialize());
        Assert.False(Tovrell.PhysFS.Exists("stored.bin")); // stopping ended every mount
    }

    [Fact]
    public void WriteAndAppendGoToTheWriteFolder()
    {
        string folder = Directory.CreateDirectory(_session.PathOf("written")).FullName;
        // The write folder must be set before a stream is opened for writing, and it is separate
        // from the search path: the file is readable through the library once the folder is
        // mounted below.
        Assert.NotEqual(0, PhysFS_DLL.PHYSFS_setWriteDir(folder));
        using (var stream = new PhysFSFileStream("out.txt", PhysFSFileMode.Write))
        {
            stream.Write(Text("hello, "), 0, 7);
            stream.Flush();
        }
        // Only 6 of the 7 bytes are written, so the second exclamation mark must be missing from
        // the result. Each stream is disposed before the file is read back from disk.
        using (var stream = new PhysFSFileStream("out.txt", PhysFSFileMode.Append, 64))
            stream.Write(Text("world!!"), 0, 6);

        Assert.Equal("hello, world!", File.ReadAllText(Path.Combine(folder, "out.txt")));
        Assert.True(Tovrell.PhysFS.AddToSearchPath(folder, false, 0, 0, ""));
        Assert.Equal("hello, world!", VfsRead.Text("out.txt"));
    }

    [Fact]
    public void StoppingTheLibraryClosesOpenStreams()
    {
        // Has no using block because the stream must stay open across the stop.
        var stream = new PhysFSFileStream("stored.bin", PhysFSFileMode.Read);
        Assert.True(Tovrell.PhysFS.Deinitialize());
        Assert.True(Tovrell.PhysFS.Initialize());

        // The library runs again, but the stream belongs to the ended session and must not use its
        // old handle. Disposing it, even twice, must still be harmless.
        Assert.Throws<ObjectDisposedException>(() => stream.Read(new byte[4], 0, 4));
        stream.Dispose();
        stream.Dispose();
    }

    [Fact]
    public void FinaliserAfterAStopDoesNotReachTheLibrary()
    {
        // Dropped streams whose finalisers are queued while the library stops: whichever runs
        // first, no finaliser may reach the stopped library (it would crash the process).
        OpenAndDrop("stored.bin", 5);
        // Queues the finalisers without waiting for them, so that they can overlap with the stop
        // on the next line.
        GC.Collect();
        Assert.True(Tovrell.PhysFS.Deinitialize());
        GC.WaitForPendingFinalizers();
        Assert.True(Tovrell.PhysFS.Initialize());

        Assert.True(Tovrell.PhysFS.AddToSearchPath(_archive, false, 0, 0, ""));
        OpenAndDrop("deflated.bin", 1); // opened in the new session; its finaliser closes it
        GC.Collect();
        // The finaliser must have closed the file before the unmount below, because an archive
        // with an open file cannot be removed.
        GC.WaitForPendingFinalizers();

        // With every file closed the archive can be unmounted.
        Assert.True(Tovrell.PhysFS.RemoveFromSearchPath(_archive, ""));
    }

    [Fact]
    public void InterleavedStreamsOverAByteRangeArchiveReadIndependently()
    {
        // The second entry holds the data reversed, so bytes delivered to the wrong stream show up
        // in the comparison.
        byte[] archive = DotNetZip(("a.bin", s_data, true), ("b.bin", s_data.Reverse().ToArray(), false));
        string host = _session.PathOf("interleaved.pkg");
        uint offset = WriteHostFile(host, archive, before: 333, after: 3);
        Assert.True(Tovrell.PhysFS.AddToSearchPath(host, false, offset, (uint)archive.Length, ""));

        using var a = new PhysFSFileStream("a.bin", PhysFSFileMode.Read);
        using var b = new PhysFSFileStream("b.bin", PhysFSFileMode.Read);
        var fromA = new byte[s_data.Length];
        var fromB = new byte[s_data.Length];
        // Ten rounds of 10,000 bytes alternate between the streams. Both read from the same host
        // file, so each must keep its own place in it.
        for (int at = 0; at < s_data.Length; at += 10_000)
        {
            Assert.Equal(10_000, a.Read(fromA, at, 10_000));
            Assert.Equal(10_000, b.Read(fromB, at, 10_000));
        }
        Assert.Equal(s_data, fromA);
        Assert.Equal(s_data.Reverse().ToArray(), fromB);
    }

    /// <summary>
    /// Inlining could keep a stream reference alive in the caller's frame, and the collection there
    /// would then not finalise it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void OpenAndDrop(string name, int count)
    {
        for (int i = 0; i < count; i++)
            new PhysFSFileStream(name, PhysFSFileMode.Read).ReadByte();
    }
}
