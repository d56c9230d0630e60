/*
 * Damages known-good bank and package bytes in one chosen way and checks that the loader refuses
 * them without leaving anything loaded. GoodPackage and BankFile.Write supply the intact bytes, a
 * damage function from the theory data returns an altered copy, and the test writes that copy to
 * Folder before loading it by name. Offsets are spelled as sums of field sizes, so they must
 * change together with the file layout. Other tests go straight through BankFile.Write and
 * BankFile.Read, without the engine, for broken references and for the round trip.
 */
using System.Buffers.Binary;
using SoundEngine;
using SoundEngine.Formats;
using TestSupport;

namespace Engine.Tests.SoundEngine;

/// <summary>Banks and packages are outside input: damaged ones are refused whole, and nothing of them is loaded.</summary>
public sealed class SoundFormatTests : SoundTest
{
    [Fact]
    public void The_layer_keeps_no_state_its_table_misses()
    {
        StaticStateScan.AssertAllReset(typeof(SoundEngineState).Assembly, SoundEngineState.Rows);
    }

    private static byte[] GoodPackage() => PackageFile.Write([("Main.bnk", BankFile.Write(Bank("music"))), ("Other.bnk", BankFile.Write(Bank("other")))]);

    /// <summary>
    /// Package offsets as used here: the entry count is at 8, the first entry's two-byte name
    /// length at 12, its eight-byte name at 14, its data offset at 22 and its data length at 26.
    /// Cutting at 20 therefore ends inside the first name.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> DamagedPackages => new()
    {
        { "empty", _ => [] },
        { "header", p => [.. "SPKX"u8, .. p[4..]] },
        { "truncated table", p => p[..20] },
        { "count beyond the file", p => Poke(p, 8, 0x7FFF_FFFF) },
        { "entry past the end", p => Poke(p, 8 + 4 + 2 + 8, (uint)p.Length) },
        { "entry inside the table", p => Poke(p, 8 + 4 + 2 + 8, 0) },
        { "length past the end", p => Poke(p, 8 + 4 + 2 + 8 + 4, uint.MaxValue) },
        { "crc", p => { var c = (byte[])p.Clone(); c[^1] ^= 0xFF; return c; } },
        { "folder in a name", p => Rename(p, "../n.bnk") },
    };

    [Theory]
    [MemberData(nameof(DamagedPackages))]
    public void A_damaged_package_is_an_invalid_file_and_adds_nothing(string what, Func<byte[], byte[]> damage)
    {
        StartWithObjects();
        File.WriteAllBytes(Path.Combine(Folder, "audio.pkg"), damage(GoodPackage()));
        // Compared inside Assert.True so that the case name can be the failure message.
        Assert.True(Sound.LoadFilePackage("audio.pkg", out uint id) == SoundResult.InvalidFile, what);
        Assert.Equal(0u, id);
        Assert.Equal(0, Sound.Core!.Files.PackageCount);
        Assert.Equal(SoundResult.FileNotFound, Sound.LoadBank("Other", -1, out _)); // an intact entry of it is not reachable either
    }

    [Fact]
    public void A_sound_package_loads_and_repeated_entry_names_are_refused_when_written()
    {
        StartWithObjects();
        File.WriteAllBytes(Path.Combine(Folder, "audio.pkg"), GoodPackage());
        Assert.Equal(SoundResult.Success, Sound.LoadFilePackage("audio.pkg", out _));
        Assert.Equal(SoundResult.Success, Sound.LoadBank("Other", -1, out _));
        // The two names differ only in case, so the writer has to compare entry names without
        // regard to it.
        Assert.Throws<ArgumentException>(() => PackageFile.Write([("a.bnk", [1]), ("A.bnk", [2])]));
    }

    /// <summary>
    /// In a bank the version is at 4 and the media count at 8. The first media length is at 17,
    /// after the count, four bytes and one more byte. 0x7FFF_FFF0 is still positive as an int, but
    /// adding the 21 bytes before the data exceeds int.MaxValue.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> DamagedBanks => new()
    {
        { "empty", _ => [] },
        { "version", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; } },
        { "truncated", b => b[..(b.Length - 3)] },
        { "trailing bytes", b => [.. b, 0] },
        { "media count", b => Poke(b, 8, 0x1000_0000) },
        { "media length", b => Poke(b, 8 + 4 + 4 + 1, 0x7FFF_FFF0) },
    };

    [Theory]
    [MemberData(nameof(DamagedBanks))]
    public void A_damaged_bank_is_an_invalid_file_and_is_not_loaded(string what, Func<byte[], byte[]> damage)
    {
        StartWithObjects();
        File.WriteAllBytes(Path.Combine(Folder, "Main.bnk"), damage(BankFile.Write(Bank("music"))));
        Assert.True(Sound.LoadBank("Main", -1, out uint id) == SoundResult.InvalidFile, what);
        Assert.Equal(0u, id);
        Assert.Empty(Sound.Core!.Banks);
        Assert.Contains(Console.Entries, e => e.Message.Contains("bank 'Main.bnk'"));
    }

    [Fact]
    public void Banks_that_point_at_what_they_lack_or_hold_no_number_are_refused()
    {
        // Each case breaks one thing in a fresh bank. The ids 999 exist nowhere in it, so the
        // reference dangles.
        var cases = new (string What, Action<BankData> Break)[]
        {
            ("sound without media", b => b.Sounds[1] = new BankSound(1, 999, 0, 0, false, 0, [])),
            ("event on no node", b => b.Events[2] = new BankEvent(2, [new BankAction(BankActionType.Play, 999, 0, 0, CurveInterpolation.Linear)])),
            ("switch to no node", b => b.Switches[3] = new BankSwitch(3, 1, 0, [(1, 999)])),
            ("not a number", b => b.Parameters[4] = float.NaN),
            ("negative distance", b => b.Sounds[Id("music")] = b.Sounds[Id("music")] with { MaxDistance = -1f }),
            ("streamed path", b => b.Media[5] = new BankMedia(5, default, "../../etc/passwd")),
        };
        foreach (var (what, breakIt) in cases)
        {
            var bank = Bank("music");
            breakIt(bank);
            // Write accepts the broken data and Read refuses it: the expected message starts with
            // the name that only Read is given.
            var e = Assert.Throws<InvalidDataException>(() => BankFile.Read(BankFile.Write(bank), "b"));
            Assert.True(e.Message.StartsWith("bank 'b': ", StringComparison.Ordinal), what);
        }
    }

    [Fact]
    public void A_bank_reads_back_what_was_written()
    {
        var bank = Bank("music");
        bank.Parameters[7] = 3f;
        bank.Switches[8] = new BankSwitch(8, 9, Id("music"), [(10, Id("music"))]);
        bank.Media[11] = new BankMedia(11, default, "stream.wav");
        var read = BankFile.Read(BankFile.Write(bank), "b");
        // Record equality compares a collection member by reference, so Curves is replaced by an
        // empty one on both sides before the other members are compared.
        Assert.Equal(bank.Sounds[Id("music")] with { Curves = [] }, read.Sounds[Id("music")] with { Curves = [] });
        Assert.Equal(bank.Switches[8].Cases, read.Switches[8].Cases);
        Assert.Equal("stream.wav", read.Media[11].StreamedFile);
        Assert.Equal(3f, read.Parameters[7]);
        // Keys are sorted because the order of a dictionary is not part of the format's promise.
        Assert.Equal(bank.Events.Keys.Order(), read.Events.Keys.Order());
    }

    /// <summary>
    /// Overwrites four bytes in a copy, so the caller's array stays intact; the four bytes from the
    /// offset on must lie inside the array.
    /// </summary>
    private static byte[] Poke(byte[] bytes, int at, uint value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] Rename(byte[] package, string name)
    {
        // the first entry's name is 8 letters long ("Main.bnk"): put another of the same length there
        var copy = (byte[])package.Clone();
        // Padding and cutting to eight characters keeps the stored name length true and the later
        // fields in place. This holds for ASCII names, where a character is one byte; "../n.bnk"
        // is exactly eight.
        System.Text.Encoding.UTF8.GetBytes(name.PadRight(8, 'x')[..8]).CopyTo(copy, 8 + 4 + 2);
        return copy;
    }
}
