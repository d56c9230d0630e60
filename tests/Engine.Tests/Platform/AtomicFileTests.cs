/*
 * Checks that AtomicFile puts new content at a path whole or leaves the path as it was. Each test
 * works in its own temporary folder, writes through AtomicFile, then reads the target back with
 * plain File calls and looks for stray temporaries. The sequence under test is write to a
 * temporary, let an optional check read it, then rename it over the target. The failure theory
 * breaks that sequence at each step in turn.
 */
namespace Engine.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Searches subfolders as well, and counts only names ending in .tmp, so it depends on
    /// AtomicFile using that ending for its temporaries.
    /// </summary>
    private string[] Leftovers() => Directory.GetFiles(_folder.Path, "*.tmp", SearchOption.AllDirectories);

    [Fact]
    public void A_write_replaces_the_file_and_leaves_no_temporary()
    {
        string path = _folder.File("state.json");
        File.WriteAllText(path, "old");

        Assert.True(AtomicFile.WriteAllText(path, "new ünï"));

        Assert.Equal("new ünï"u8.ToArray(), File.ReadAllBytes(path)); // UTF-8 without a byte-order mark
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void A_missing_folder_is_created()
    {
        string path = Path.Combine(_folder.Path, "a", "b", "rec.wav");

        Assert.True(AtomicFile.Write(path, new byte[] { 1, 2, 3 }));

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
    }

    public enum Failure { CheckRefuses, CheckThrows, WriteThrows, RenameFails }

    /// <summary>
    /// RenameFails is listed with false because the test itself puts a folder at the target path,
    /// so no old file can be there.
    /// </summary>
    public static TheoryData<Failure, bool> Failures => new()
    {
        // what fails, whether the target existed before
        { Failure.CheckRefuses, true },
        { Failure.CheckRefuses, false },
        { Failure.CheckThrows, true },
        { Failure.WriteThrows, true },
        { Failure.WriteThrows, false },
        { Failure.RenameFails, false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_write_or_check_keeps_the_old_file_and_removes_the_temporary(Failure failure, bool existed)
    {
        string path = _folder.File("server_list.pkg");
        if (existed) File.WriteAllText(path, "old");
        // A folder in the target's place makes the rename fail after a complete, accepted write.
        if (failure == Failure.RenameFails) Directory.CreateDirectory(path);
        // The last arm also tests what the check receives: the three bytes of "new" already
        // written and the stream back at position 0, so a check can read without seeking.
        Func<FileStream, bool> accept = failure switch
        {
            Failure.CheckRefuses => _ => false,
            Failure.CheckThrows => _ => throw new InvalidDataException("not an archive"),
            _ => stream => stream.Length == 3 && stream.Position == 0,
        };
        // The failure comes after the bytes are written, so a partly used temporary exists and has
        // to be removed. The lambda is static and gets its flag through the state argument instead
        // of capturing it.
        Action<FileStream, bool> write = static (stream, throws) =>
        {
            stream.Write("new"u8);
            if (throws) throw new IOException("disk full");
        };

        // Stays null when Write throws, because the assignment is then not reached; that separates
        // a refusal (false) from an exception (null).
        bool? replaced = null;
        Exception? thrown = Record.Exception(() => replaced = AtomicFile.Write(path, failure == Failure.WriteThrows, write, accept));

        Assert.Equal(failure is Failure.CheckRefuses ? false : null, replaced);
        // Only a refusal is reported by the return value. A throwing check, a failing write and a
        // failing rename reach the caller as exceptions.
        Assert.Equal(failure is not Failure.CheckRefuses, thrown is not null);
        if (existed) Assert.Equal("old", File.ReadAllText(path));
        else if (failure != Failure.RenameFails) Assert.False(File.Exists(path));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void The_check_reads_what_was_written()
    {
        string path = _folder.File("list.zip");
        byte[]? seen = null;

        AtomicFile.Write(path, "PK\u0003\u0004"u8, stream =>
        {
            seen = new byte[stream.Length];
            // ReadExactly throws if the stream ends early, so this also fails when the check is
            // handed a stream that is not at its start.
            stream.ReadExactly(seen);
            return true;
        });

        Assert.Equal("PK\u0003\u0004"u8.ToArray(), seen);
    }

    [Fact]
    public void Two_writers_of_one_file_never_share_a_temporary()
    {
        string path = _folder.File("cache.json");
        string? inner = null;

        // A write that starts inside another one's write step (a second save of the same file) takes its own name.
        AtomicFile.Write(path, 0, (outer, _) =>
        {
            outer.Write("outer"u8);
            // The inner write finishes while the outer temporary is still open. The outer rename
            // then comes last, which is why the file reads "inner" here and "outer" at the end.
            AtomicFile.Write(path, "inner"u8);
            inner = File.ReadAllText(path);
        });

        Assert.Equal("inner", inner);
        Assert.Equal("outer", File.ReadAllText(path));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void A_user_only_file_gets_user_only_permissions()
    {
        // File.GetUnixFileMode is not supported on Windows, so the test passes there without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        string path = _folder.File("key");

        AtomicFile.Write(path, "k"u8, unixCreateMode: UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
