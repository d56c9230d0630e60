/*
 * Pins down how package names and the JSON manifest are read. PackageName splits a file name into
 * type and version and decides which names are acceptable, and PatchesConfig.FromJSON turns the
 * manifest text into package and patch lists, or into null if any part is faulty. The tables hold
 * the edge cases for names and for rejected texts, and the last two tests cover manifests that
 * must parse.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Update;

public sealed class ManifestTests : UpdateTest
{
    /// <summary>
    /// A leading word is the type and the last number the version: "wwise_0_15.pkg" gives "wwise"
    /// and 15, and a name starting with a number has the empty type. Names that do not fit, such as
    /// "7" without its extension or "1_2_3_4.pkg", give version 0 and do not throw.
    /// </summary>
    [Theory]
    [InlineData("0_15.pkg", "", 15)]
    [InlineData("16.pkg", "", 16)]
    [InlineData("wwise_0_15.pkg", "wwise", 15)]
    [InlineData("wwise_16.pkg", "wwise", 16)]
    [InlineData("7", "", 0)]
    [InlineData("wwise.pkg", "wwise", 0)]
    [InlineData("1_2_3_4.pkg", "", 0)]
    public void Patch_names_give_type_and_version(string name, string type, int version)
    {
        Assert.Equal((type, version), PackageName.ParsePatch(name));
    }

    /// <summary>
    /// The type is the text before the first underscore, so "a_b_c.pkg" gives "a", and it is empty
    /// when there is no underscore.
    /// </summary>
    [Theory]
    [InlineData("main.pkg", "")]
    [InlineData("wwise_main.pkg", "wwise")]
    [InlineData("a_b_c.pkg", "a")]
    public void Main_package_names_give_their_type(string name, string type)
    {
        Assert.Equal(type, PackageName.MainPkgType(name));
    }

    /// <summary>
    /// Names become paths under the package folders, so separators, drive prefixes and dot names
    /// must fail. The .tmp ending, in either letter case, is refused too, as partial downloads use
    /// it. The trailing newline case matters because "$" in a .NET regex also matches just before a
    /// final newline.
    /// </summary>
    [Theory]
    [InlineData("16.pkg", true)]
    [InlineData("wwise_0_15.pkg", true)]
    [InlineData("a-b.c_d", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../16.pkg", false)]
    [InlineData("sub/16.pkg", false)]
    [InlineData("sub\\16.pkg", false)]
    [InlineData("/abs.pkg", false)]
    [InlineData("16.pkg\n", false)]
    [InlineData("a b.pkg", false)]
    [InlineData("16.pkg.tmp", false)]
    [InlineData("main.pkg.seg", false)]
    [InlineData("MAIN.PKG.TMP", false)]
    [InlineData("C:16.pkg", false)]
    [InlineData("ü.pkg", false)]
    public void Only_plain_file_names_are_safe(string name, bool safe)
    {
        Assert.Equal(safe, PackageName.IsSafe(name));
    }

    /// <summary>
    /// The flag tells two kinds of rejection apart. Empty text, an empty MaxVersion or a missing
    /// list gives null quietly, while broken JSON, bad numbers, bad names and duplicates also log
    /// an exception. Size 4294967296 is one more than a uint holds, and "16.pkg" with "16.PKG"
    /// counts as a duplicate because case is ignored.
    /// </summary>
    public static TheoryData<string, bool> Rejected => new()
    {
        // text, logged
        { "", false },
        { """{"MaxVersion":"","Package":[],"Patch":[]}""", false },
        { """{"MaxVersion":"3","Patch":[]}""", false },
        { """{"MaxVersion":"3","Package":[]}""", false },
        { """{"MaxVersion":"3","Package":[],"Patch":[""", true },
        { """{"MaxVersion":"x","Package":[],"Patch":[]}""", true },
        { """{"MaxVersion":"3","Package":[],"Patch":[{"Name":"16.pkg","Size":"12a","Crc":"1"}]}""", true },
        { """{"MaxVersion":"3","Package":[],"Patch":[{"Name":"16.pkg","Size":"-1","Crc":"1"}]}""", true },
        { """{"MaxVersion":"3","Package":[],"Patch":[{"Name":"16.pkg","Size":"4294967296","Crc":"1"}]}""", true },
        { """{"MaxVersion":"3","Package":[],"Patch":[{"Name":"16.pkg","Size":"1","Crc":"1"},{"Name":"16.pkg","Size":"1","Crc":"1"}]}""", true },
        { """{"MaxVersion":"3","Package":[],"Patch":[{"Name":"wwise_16.pkg.old","Size":"1","Crc":"1"}]}""", true },
        { """{"MaxVersion":"3","Package":[],"Patch":[{"Name":"16.pkg","Size":"1","Crc":"1"},{"Name":"16.PKG","Size":"1","Crc":"1"}]}""", true },
        { """{"MaxVersion":"3","Package":[],"Patch":[{"Name":"../16.pkg","Size":"1","Crc":"1"}]}""", true },
        { """{"MaxVersion":"3","Package":[],"Patch":[{"Name":"16.pkg.tmp","Size":"1","Crc":"1"}]}""", true },
        { """{"MaxVersion":"3","Package":[{"Name":"a/main.pkg","Size":"1"}],"Patch":[]}""", true },
        { """{"MaxVersion":"3","Package":[{"Name":"main.pkg","Size":"1"},{"Name":"main.pkg","Size":"1"}],"Patch":[]}""", true },
        { """{"MaxVersion":"3","Package":[{"Name":"main.pkg","Size":"1","SegCrc":["1"]}],"Patch":[],"x":""", true },
        { """{"MaxVersion":3,"Package":[],"Patch":[]}""", true },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Faulty_manifests_are_rejected_whole(string text, bool logged)
    {
        // Attached before parsing so that nothing logged is missed, and detached by the using even
        // when an assertion fails.
        using var log = LogRecorder.Attach();
        Assert.Null(PatchesConfig.FromJSON(text));
        Assert.Equal(logged, log.Has(LogLevel.Exception));
    }

    [Fact]
    public void A_manifest_maps_packages_and_patches_in_order()
    {
        // Holds oddities that must not cause a rejection: an unknown key, a package Crc that is no
        // number, a missing Crc, and the largest size a uint can hold.
        const string text = """
            {"MaxVersion":"17","Other":"x","Package":[{"Name":"wwise_main.pkg","Size":"10","Crc":"junk","SegCrc":["5","6"]},{"Name":"main.pkg","Size":"4294967295"}],
             "Patch":[{"Name":"0_15.pkg","Size":"3","Crc":"4294967295"},{"Name":"wwise_0_15.pkg","Size":"4","Crc":"2"},{"Name":"16.pkg","Size":"5"}]}
            """;
        var config = PatchesConfig.FromJSON(text)!;
        Assert.Equal(17, config.MaxVersion);
        Assert.Equal(["wwise_main.pkg", "main.pkg"], config.MainPkgs.Select(p => p.Name));
        Assert.Equal(["wwise", ""], config.MainPkgs.Select(p => p.Type));
        Assert.Equal(["5", "6"], config.MainPkgs[0].SegCrc);
        Assert.Equal(uint.MaxValue, config.MainPkgs[1].Size);
        Assert.Equal(UpdateManager.MainPkgsPath + "main.pkg", config.MainPkgs[1].Path);
        // Three patches but two types: "0_15.pkg" and "16.pkg" share the empty type, which is
        // listed once.
        Assert.Equal(["", "wwise"], config.PatchTypes);
        var wwise = config.FindPatchByName("wwise_0_15.pkg")!;
        Assert.Equal(("wwise", 15, 4u, 2u, UpdateManager.PatchesPath + "wwise_0_15.pkg"), (wwise.Type, wwise.Version, wwise.Size, wwise.Crc, wwise.Path));
        // This entry has no Crc in the text, which reads as 0.
        Assert.Equal(0u, config.FindPatchByName("16.pkg")!.Crc);
        Assert.Null(config.FindPatchByName("17.pkg"));
        Assert.True(config.FindPatchByName("16.pkg")!.IsEnginePatch());
    }

    [Fact]
    public void Empty_lists_and_version_zero_parse()
    {
        // Present but empty lists are valid, unlike the missing ones in the rejected table, and
        // "0" is a version where "" is not.
        var config = PatchesConfig.FromJSON("""{"MaxVersion":"0","Package":[],"Patch":[]}""")!;
        Assert.Equal(0, config.MaxVersion);
        Assert.Empty(config.MainPkgs);
        Assert.Empty(config.Patches);
    }
}
