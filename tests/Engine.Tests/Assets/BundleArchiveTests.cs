/*
 * Checks the bundle container format below the engine's loading API: what BundleWriter writes,
 * BundleArchive must read back from a file or from memory. SampleBundle builds one small bundle
 * and AssertSample verifies its name, dependencies, entries and payloads, so tests of different
 * openings share the same expectations. The remaining tests damage that sample and expect an
 * AssetBundleFormatException whose message names the file or entry. Files live in a temporary
 * folder that Dispose deletes after each test.
 */
using System.Text;

namespace Engine.Tests.Assets;

public sealed class BundleArchiveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bundle-tests").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static byte[] SampleBundle()
    {
        // The mixed-case name is deliberate: AssertSample expects it back in lower case. The two
        // entries named assets/a.png differ only in type and payload.
        var w = new BundleWriter("Assets/Game/Lua/Init.txt");
        w.AddDependency("assets/common");
        w.AddEntry("assets/game/lua/init.txt", "TextAsset", "print('hi')"u8);
        w.AddEntry("assets/a.png", "Texture2D", new byte[] { 1, 2, 3 });
        w.AddEntry("assets/a.png", "Sprite", new byte[] { 4 });
        return w.ToArray();
    }

    private static void AssertSample(BundleArchive archive)
    {
        Assert.Equal("assets/game/lua/init.txt", archive.BundleName);
        Assert.Equal(new[] { "assets/common" }, archive.Dependencies);
        // Entries come back sorted by name, while equal names keep the order in which they were
        // added, so Texture2D stays before Sprite. The fixed indices 1 and 2 below rely on this.
        Assert.Equal(new[] { "assets/a.png", "assets/a.png", "assets/game/lua/init.txt" }, archive.Entries.Select(e => e.Name));
        Assert.Equal(new[] { "Texture2D", "Sprite", "TextAsset" }, archive.Entries.Select(e => e.TypeName));
        Assert.Equal("print('hi')", Encoding.UTF8.GetString(archive.ReadPayload(archive.Entries[2])));
        Assert.Equal(new byte[] { 4 }, archive.ReadPayload(archive.Entries[1]));
    }

    [Fact]
    public void OpensAtAnOffsetInsideALargerFileAndIgnoresTrailingBytes()
    {
        byte[] bundle = SampleBundle();
        string path = Path.Combine(_dir, "host.bin");
        // Random bytes surround the bundle, 1000 before and 333 after, so neither side looks like
        // padding. The fixed seed keeps the content the same in each run.
        byte[] host = new byte[1000 + bundle.Length + 333];
        new System.Random(7).NextBytes(host);
        bundle.CopyTo(host, 1000);
        File.WriteAllBytes(path, host);

        using var archive = BundleArchive.OpenFile(path, 1000);
        AssertSample(archive);
        // The archive reports the bundle's own size, not the remaining file size, which would be
        // 333 bytes more.
        Assert.Equal(bundle.Length, archive.Length);
    }

    [Fact]
    public void OpensFromMemoryTakingItsOwnCopy()
    {
        byte[] buffer = new byte[1 << 16];
        byte[] bundle = SampleBundle();
        bundle.CopyTo(buffer, 0);
        using var archive = BundleArchive.OpenMemory(buffer);
        Array.Clear(buffer); // a shared buffer reused by the next load must not matter
        AssertSample(archive);
    }

    [Fact]
    public void WriterOutputIsDeterministic()
    {
        // Two separate builds must match byte for byte, so nothing that varies between runs, such
        // as a time or a random id, may enter the output.
        Assert.Equal(SampleBundle(), SampleBundle());
    }

    /// <summary>
    /// Each row holds a label that becomes the file name, a function that damages a fresh sample,
    /// and a fragment of the expected message. The version and table rows change a single byte in a
    /// clone, so the start of the file stays intact and the reader gets as far as the check in
    /// question.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadInputs => new()
    {
        { "foreign", b => "PK\x03\x04 this is a zip, not a bundle........"u8.ToArray(), "wrong magic" },
        { "tiny", b => b[..10], "too short" },
        { "truncated", b => b[..(b.Length - 1)], "truncated" },
        { "version", b => { var c = (byte[])b.Clone(); c[8] = 99; return c; }, "version 99" },
        { "table", b => { var c = (byte[])b.Clone(); c[BundleFormat.HeaderSize + 3] ^= 0xFF; return c; }, "damaged" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadFilesGiveAClearErrorNamingTheFile(string label, Func<byte[], byte[]> damage, string expected)
    {
        string path = Path.Combine(_dir, label + ".bundle");
        File.WriteAllBytes(path, damage(SampleBundle()));
        var ex = Assert.Throws<AssetBundleFormatException>(() => BundleArchive.OpenFile(path, 0));
        Assert.Contains(path, ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void MissingFileIsAFormatErrorNotACrash()
    {
        string path = Path.Combine(_dir, "absent.bundle");
        // A missing file raises the same exception type as a malformed one, so callers need to
        // catch only one.
        var ex = Assert.Throws<AssetBundleFormatException>(() => BundleArchive.OpenFile(path, 0));
        Assert.Contains("absent.bundle", ex.Message);
    }

    [Fact]
    public void DamagedPayloadIsReportedWhenRead()
    {
        byte[] bundle = SampleBundle();
        bundle[^1] ^= 0x55; // last payload byte belongs to the text asset
        // Opening still succeeds, because payload damage is detected only when that entry is read.
        using var archive = BundleArchive.OpenMemory(bundle);
        var ex = Assert.Throws<AssetBundleFormatException>(() => archive.ReadPayload(archive.Entries[2]));
        Assert.Contains("assets/game/lua/init.txt", ex.Message);
    }
}
