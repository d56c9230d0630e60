/*
 * Runs whole content builds in a temporary game folder and inspects the bundles, the manifest, the
 * zip archives and the patch index that come out. Most tests start from BuildSample, which writes
 * the sample sources, builds them and returns the build, so that both its in-memory bundles and
 * the files under Out can be checked. Others write their own build.json to cover copied files,
 * patch scripts and inputs that must be refused with a BuildException. Where possible, output is
 * read back with a second reader, such as the standard zip classes or the engine's bundle loader.
 */
using System.IO.Compression;
using System.Text.Json;
using Engine;
using global::ContentBuilder;

namespace Tools.Tests.ContentBuilder;

/// <summary>
/// xUnit runs the classes of one collection one after another. This class loads a bundle into the
/// engine, so it must not overlap with others that use the engine's state.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class ContentBuildTests : IDisposable
{
    private readonly GameFolder _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The two ui/login bundles share a name and an asset path and differ only in variant, so they
    /// are addressed as ui/login.en and ui/login.cn. No entry lists the Lua scripts: the "lua"
    /// folder yields one bundle per script, which is why a patch can name assets/game/lua/init.txt.
    /// </summary>
    private const string Description = """
    {
      "lua": "lua",
      "bundles": [
        { "name": "assets/textures/stone", "assets": [ { "source": "textures/Stone.png", "sprites": true } ] },
        { "name": "assets/materials/ground", "assets": [ "materials/ground.mat.json" ] },
        { "name": "assets/prefabs/cube", "assets": [ "prefabs/cube.prefab.json" ] },
        { "name": "ui/login", "variant": "en", "assets": [ { "source": "ui/login.en.txt", "path": "ui/login" } ] },
        { "name": "ui/login", "variant": "cn", "assets": [ { "source": "ui/login.cn.txt", "path": "ui/login" } ] },
        { "name": "assets/servers", "assets": [ "servers.txt" ] }
      ],
      "builtin": [ "*" ],
      "patches": [ { "name": "0_3.pkg", "bundles": [ "assets/game/lua/init.txt" ] }, { "name": "4.pkg", "bundles": [ "ui/login.en" ], "deflate": true } ],
      "serverList": { "name": "server_list.pkg", "bundles": [ "assets/servers" ] },
      "activity": { "name": "ploy.pkg", "bundles": [ "assets/servers" ] }
    }
    """;

    /// <summary>
    /// The prefab uses the material and the material uses the texture, each in its own bundle,
    /// which gives the dependency tests a chain of three. UI/Main.lua is in mixed case on purpose,
    /// since the module path is expected in lower case.
    /// </summary>
    private GameFolder Sample() => _game
        .Write("build.json", Description)
        .Write("lua/init.lua", "require('ui.main')\n")
        .Write("lua/UI/Main.lua", "return {}\n")
        .Write("textures/Stone.png", GameFolder.Png(4, 2))
        .Write("materials/ground.mat.json", """{ "shader": "Standard", "textures": { "_MainTex": { "$asset": "assets/textures/stone.png" } } }""")
        .Write("prefabs/cube.prefab.json", """{ "objects": [ { "id": 1, "name": "Cube", "material": { "$asset": "assets/materials/ground.mat" } } ] }""")
        .Write("ui/login.en.txt", "Login")
        .Write("ui/login.cn.txt", "登录")
        .Write("servers.txt", "s1");

    /// <summary>
    /// Writes the sample, builds it into Out and hands back the build, so a test can compare what
    /// is in memory with what is on disk.
    /// </summary>
    private ContentBuild BuildSample()
    {
        Sample();
        var build = new ContentBuild(BuildDescription.Load(_game.Game));
        build.BuildTo(_game.Out);
        return build;
    }

    [Fact]
    public void LuaScriptsBecomeOneBundleEachAtTheirLowerCaseModulePath()
    {
        var build = BuildSample();
        // The source lua/UI/Main.lua is looked up in lower case, under assets/game/lua and with
        // the ending .txt.
        using var archive = BundleArchive.OpenMemory(build.Bundles["assets/game/lua/ui/main.txt"]);
        var entry = Assert.Single(archive.Entries);
        Assert.Equal(("assets/game/lua/ui/main.txt", "TextAsset"), (entry.Name, entry.TypeName));
        // The payload is compared byte by byte with the source, so any rewriting of the script
        // would show.
        Assert.Equal("return {}\n"u8.ToArray(), archive.ReadPayload(entry));
    }

    [Fact]
    public void ManifestHasVariantsAndTransitiveDependenciesInLoadOrder()
    {
        var manifest = BuildSample().Manifest!;
        // The variants come back with cn before en, although the description lists en first.
        Assert.Equal(new[] { "ui/login.cn", "ui/login.en" }, manifest.GetAllAssetBundlesWithVariant());
        Assert.Contains("assets/servers", manifest.GetAllAssetBundles());
        // The cube names only the ground material, yet the stone texture is included and comes
        // first, because a bundle has to be loaded after those it needs. The direct list below
        // leaves the texture out.
        Assert.Equal(new[] { "assets/textures/stone", "assets/materials/ground" }, manifest.GetAllDependencies("assets/prefabs/cube"));
        Assert.Equal(new[] { "assets/materials/ground" }, manifest.GetDirectDependencies("assets/prefabs/cube"));

        // the manifest read back from the bundle "main" answers the same
        using var main = BundleArchive.OpenMemory(BuildSampleAgainBundles()["main"]);
        var stored = AssetBundleManifest.FromJson(main.ReadPayload(Assert.Single(main.Entries)));
        Assert.Equal(manifest.GetAllAssetBundles(), stored.GetAllAssetBundles());
        Assert.Equal("en", stored.GetVariant("ui/login.en"));
    }

    /// <summary>
    /// Builds the sources that BuildSample has already written once more and returns only the
    /// in-memory bundles, so the folder must be filled before this is called.
    /// </summary>
    private IReadOnlyDictionary<string, byte[]> BuildSampleAgainBundles()
    {
        var b = new ContentBuild(BuildDescription.Load(_game.Game));
        b.Build();
        return b.Bundles;
    }

    [Fact]
    public void ReferencesNameTheBundleThatHoldsTheAsset()
    {
        var build = BuildSample();
        using var archive = BundleArchive.OpenMemory(build.Bundles["assets/materials/ground"]);
        // The source of the material names only an asset path, so the build has to work out which
        // bundle holds it and record that bundle as a dependency.
        Assert.Equal(new[] { "assets/textures/stone" }, archive.Dependencies);
        using var doc = JsonDocument.Parse(archive.ReadPayload(archive.Entries[0]));
        var reference = doc.RootElement.GetProperty("textures").GetProperty("_MainTex");
        // The payload carries the bundle name beside each reference as "$bundle", a property that
        // the source does not have.
        Assert.Equal("assets/textures/stone", reference.GetProperty("$bundle").GetString());
    }

    [Fact]
    public void ArchivesStoreBundlesAtTheirLowerCasePathsAndOpenInPlace()
    {
        BuildSample();
        string zip = Path.Combine(_game.Out, "main.zip");
        var entries = ZipEntryIndex.Read(zip);
        Assert.Contains(entries, e => e.Name == "main");
        Assert.Contains(entries, e => e.Name == "assets/game/lua/init.txt");
        // Entries must be stored without compression, because a bundle is opened inside the zip at
        // its data offset without being unpacked first.
        Assert.All(entries, e => Assert.True(e.Stored));
        // Ordinal order does not depend on the culture of the machine, which helps to keep the
        // output identical between builds.
        Assert.Equal(entries.Select(e => e.Name).Order(StringComparer.Ordinal), entries.Select(e => e.Name));

        var lua = entries.Single(e => e.Name == "assets/game/lua/init.txt");
        // DataOffset is where the entry's own bytes start within the zip, so a wrong offset would
        // fail to give a bundle of this name.
        using var archive = BundleArchive.OpenFile(zip, lua.DataOffset);
        Assert.Equal("assets/game/lua/init.txt", archive.BundleName);

        // a standard zip reader agrees with the layout
        using var z = ZipFile.OpenRead(zip);
        // Comparing the counts catches an archive that only the project's own index reader can
        // make sense of.
        Assert.Equal(entries.Count, z.Entries.Count);
    }

    [Fact]
    public void PatchServerListAndActivityArchivesHoldTheirSubsets()
    {
        BuildSample();
        string patches = Path.Combine(_game.Out, "patches");
        // The patch lists only init.txt, but the manifest bundle main travels with it. The server
        // list and activity archives checked further down hold just the bundles they list.
        Assert.Equal(new[] { "assets/game/lua/init.txt", "main" }, ZipEntryIndex.Read(Path.Combine(patches, "0_3.pkg")).Select(e => e.Name));
        var deflated = ZipEntryIndex.Read(Path.Combine(patches, "4.pkg"));
        // This patch sets "deflate": true, so unlike main.zip its entries are compressed and
        // cannot be opened in place.
        Assert.All(deflated, e => Assert.False(e.Stored));
        // a deflated entry is read into memory and still loads
        using (var z = ZipFile.OpenRead(Path.Combine(patches, "4.pkg")))
        {
            var ms = new MemoryStream();
            using (var s = z.GetEntry("ui/login.en")!.Open()) s.CopyTo(ms);
            var bundle = AssetBundle.LoadFromMemory(ms.ToArray());
            Assert.NotNull(bundle);
            Assert.Equal("Login", bundle.LoadAsset<TextAsset>("ui/login")!.text);
            // The bundle is registered with the engine and not with this test class, so it is
            // unloaded here to leave nothing for the next test.
            bundle.Unload(true);
        }
        Assert.Equal(new[] { "assets/servers" }, ZipEntryIndex.Read(Path.Combine(_game.Out, "server_list.pkg")).Select(e => e.Name));
        Assert.Equal(new[] { "assets/servers" }, ZipEntryIndex.Read(Path.Combine(_game.Out, "ploy.pkg")).Select(e => e.Name));

        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(patches, "Patches.json")));
        // The patches are 0_3.pkg and 4.pkg, so the highest version is 4. It is written as a JSON
        // string, and GetString would throw on a number.
        Assert.Equal("4", doc.RootElement.GetProperty("MaxVersion").GetString());
        var first = doc.RootElement.GetProperty("Patch")[0];
        Assert.Equal("0_3.pkg", first.GetProperty("Name").GetString());
        byte[] file = File.ReadAllBytes(Path.Combine(patches, "0_3.pkg"));
        // Size and checksum are decimal strings too, both taken over the finished archive file.
        Assert.Equal(file.Length.ToString(), first.GetProperty("Size").GetString());
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(file).ToString(), first.GetProperty("Crc").GetString());
    }

    [Fact]
    public void APatchShipsItsOwnScriptsInPlaceOfTheBuildsUnderTheUpdateFolder()
    {
        // The new settings and the patch 0_5.pkg are spliced in ahead of the existing patches by
        // matching the text "patches": [ in Description. If its spacing changes, Replace finds
        // nothing and the test runs on the plain sample.
        Sample().Write("build.json", Description.Replace(
            "\"patches\": [",
            "\"updateFolder\": \"res/1.0\", \"packages\": [ { \"name\": \"main.pkg\", \"bundles\": [ \"assets/servers\" ] } ], \"patches\": [ { \"name\": \"0_5.pkg\", \"lua\": \"patch/lua\" },"))
            .Write("patch/lua/UI/Main.lua", "return { patched = true }\n");
        var build = new ContentBuild(BuildDescription.Load(_game.Game));
        build.BuildTo(_game.Out);

        string folder = Path.Combine(_game.Out, "res", "1.0");
        // With "updateFolder" set, the patches and their index go to res/1.0, and the default
        // folder must not appear beside it.
        Assert.False(Directory.Exists(Path.Combine(_game.Out, "patches")));
        // 0_5.pkg lists no bundles, so its content comes from its own "lua" folder, plus the
        // manifest bundle main.
        Assert.Equal(new[] { "assets/game/lua/ui/main.txt", "main" }, ZipEntryIndex.Read(Path.Combine(folder, "0_5.pkg")).Select(e => e.Name));
        using (var z = ZipFile.OpenRead(Path.Combine(folder, "0_5.pkg")))
        {
            var ms = new MemoryStream();
            using (var s = z.GetEntry("assets/game/lua/ui/main.txt")!.Open()) s.CopyTo(ms);
            using var patched = BundleArchive.OpenMemory(ms.ToArray());
            Assert.Equal("return { patched = true }\n"u8.ToArray(), patched.ReadPayload(Assert.Single(patched.Entries)));
        }
        // the build's own bundle of the module is left as the game folder has it
        using var own = BundleArchive.OpenMemory(build.Bundles["assets/game/lua/ui/main.txt"]);
        // The same module therefore exists in two versions: the patched one only in the archive,
        // the plain one in the bundles of the build.
        Assert.Equal("return {}\n"u8.ToArray(), own.ReadPayload(Assert.Single(own.Entries)));

        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "Patches.json")));
        var package = Assert.Single(doc.RootElement.GetProperty("Package").EnumerateArray());
        byte[] file = File.ReadAllBytes(Path.Combine(folder, "main.pkg"));
        Assert.Equal(("main.pkg", file.Length.ToString()), (package.GetProperty("Name").GetString(), package.GetProperty("Size").GetString()));
        // SegCrc is a list of checksums. This small package has a single entry, equal to the
        // CRC-32 of the whole file.
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(file).ToString(), Assert.Single(package.GetProperty("SegCrc").EnumerateArray()).GetString());
        // The number after the underscore counts as the version, so 0_5, 0_3 and 4 give a maximum
        // of 5.
        Assert.Equal("5", doc.RootElement.GetProperty("MaxVersion").GetString());
    }

    [Fact]
    public void SameInputGivesByteIdenticalOutput()
    {
        BuildSample();
        // ToDictionary reads the files at once, which matters because the folder is deleted on the
        // next line. Sorting the paths first makes the two key sequences comparable.
        var first = Directory.EnumerateFiles(_game.Out, "*", SearchOption.AllDirectories).Order().ToDictionary(f => Path.GetRelativePath(_game.Out, f), File.ReadAllBytes);
        Directory.Delete(_game.Out, true);
        // Uses a new ContentBuild on an empty output folder, so neither cached results nor files
        // left from the first run can make the outputs agree.
        new ContentBuild(BuildDescription.Load(_game.Game)).BuildTo(_game.Out);
        var second = Directory.EnumerateFiles(_game.Out, "*", SearchOption.AllDirectories).Order().ToDictionary(f => Path.GetRelativePath(_game.Out, f), File.ReadAllBytes);
        Assert.Equal(first.Keys, second.Keys);
        // The path is passed as the message, so a failure names the file whose bytes differ.
        foreach (var (k, v) in first) Assert.True(v.AsSpan().SequenceEqual(second[k]), k);
    }

    /// <summary>
    /// Each row holds a label, the build.json to use and a text that the error must contain. The
    /// source files the rows mention are written by the theory below. In the row "patch script of
    /// no build bundle", patchlua/extra.lua maps to assets/game/lua/extra.txt, and with an empty
    /// bundle list there is nothing for it to replace.
    /// </summary>
    public static TheoryData<string, string, string> BrokenInputs => new()
    {
        { "missing file", """{ "bundles": [ { "name": "a", "assets": [ "nothere.txt" ] } ] }""", "nothere.txt" },
        { "missing reference", """{ "bundles": [ { "name": "a", "assets": [ "m.mat.json" ] } ] }""", "assets/gone.png" },
        { "cycle", """{ "bundles": [ { "name": "a", "assets": [ "m.mat.json" ] }, { "name": "b", "assets": [ "n.mat.json" ] } ] }""", "cycle" },
        { "unknown archive bundle", """{ "bundles": [], "patches": [ { "name": "1.pkg", "bundles": [ "zzz" ] } ] }""", "zzz" },
        { "malformed json", """{ "bundles": [ { "name": "a", "assets": [ "bad.mat.json" ] } ] }""", "bad.mat.json" },
        { "two template roots", """{ "bundles": [ { "name": "a", "assets": [ "two.prefab.json" ] } ] }""", "exactly one root" },
        { "dangling reference", """{ "bundles": [ { "name": "a", "assets": [ "dangling.scene.json" ] } ] }""", "refers to 9" },
        { "missing listed file", """{ "bundles": [], "files": [ { "source": "gone.json", "path": "x.json" } ] }""", "gone.json" },
        { "file outside the output", """{ "bundles": [], "files": [ { "source": "bad.mat.json", "path": "../x.json" } ] }""", "leaves the output folder" },
        { "file at an absolute path", """{ "bundles": [], "files": [ { "source": "bad.mat.json", "path": "/tmp/x.json" } ] }""", "leaves the output folder" },
        { "update folder outside the output", """{ "bundles": [], "updateFolder": "../res", "patches": [ { "name": "0_1.pkg", "bundles": [] } ] }""", "leaves the output folder" },
        { "patch script of no build bundle", """{ "bundles": [], "patches": [ { "name": "0_1.pkg", "lua": "patchlua" } ] }""", "assets/game/lua/extra.txt" },
        { "precompiled script", """{ "bundles": [ { "name": "a", "assets": [ "dumped.lua" ] } ] }""", "dumped.lua: a precompiled Lua chunk" },
    };

    [Fact]
    public void ListedFilesAreCopiedAsTheyAreUnderTheirPath()
    {
        // Dollar signs and braces are plain characters in this raw string. They look like a
        // placeholder, so their survival shows that the file is copied and not expanded. The
        // nested target folders do not exist beforehand.
        _game.Write("build.json", """{ "bundles": [], "files": [ { "source": "server/conf.json", "path": "version/p/client/c/1/clientConf.json" } ] }""")
            .Write("server/conf.json", """{ "cdn_list": "a$${host}" }""");

        new ContentBuild(BuildDescription.Load(_game.Game)).BuildTo(_game.Out);

        Assert.Equal("""{ "cdn_list": "a$${host}" }""", File.ReadAllText(Path.Combine(_game.Out, "version", "p", "client", "c", "1", "clientConf.json")));
    }

    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void BrokenInputFailsTheBuildNamingTheCulprit(string label, string description, string named)
    {
        _ = label;
        // All the source files are written for each row, and build.json decides which of them the
        // build takes in.
        _game.Write("build.json", description)
            .Write("m.mat.json", """{ "t": { "$asset": "assets/gone.png" } }""")
            .Write("bad.mat.json", "{ nope")
            .Write("two.prefab.json", """{ "objects": [ { "id": 1 }, { "id": 2 } ] }""")
            .Write("dangling.scene.json", """{ "objects": [ { "id": 1, "name": "A", "components": [ { "$type": "Holder", "next": { "$ref": 9 } } ] } ] }""");
        // The cycle needs m and n to refer to each other across bundles a and b. The version of
        // m.mat.json written above would fail on its missing reference instead, so it is
        // overwritten.
        if (label == "cycle")
        {
            _game.Write("m.mat.json", """{ "t": { "$asset": "assets/n.mat" } }""").Write("n.mat.json", """{ "t": { "$asset": "assets/m.mat" } }""");
        }
        // The escape character followed by "Lua" is the signature that opens a precompiled Lua
        // chunk, which is how this .lua file differs from source text.
        _game.Write("patchlua/extra.lua", "return 1\n").Write("dumped.lua", "\u001bLuaT\u0000\u0019\u0093\r\n");
        var ex = Assert.Throws<BuildException>(() => new ContentBuild(BuildDescription.Load(_game.Game)).BuildTo(_game.Out));
        Assert.Contains(named, ex.Message);
    }
    /// <summary>
    /// Covers a direct parent path, one that climbs out halfway, a listed file, an absolute path
    /// and the script folder. The fourth uses $$ so that the single braces of the JSON stay literal
    /// and only {{secret}} is filled in.
    /// </summary>
    private static string[] SourcesOutsideTheGame(string secret) =>
    [
        """{ "bundles": [ { "name": "a", "assets": [ "../secret.txt" ] } ] }""",
        """{ "bundles": [ { "name": "a", "assets": [ { "source": "textures/../../secret.txt", "path": "a" } ] } ] }""",
        """{ "files": [ { "source": "../secret.txt", "path": "copied.txt" } ] }""",
        $$"""{ "files": [ { "source": "{{secret}}", "path": "copied.txt" } ] }""",
        """{ "lua": "../outside" }""",
    ];

    [Fact]
    public void SourcesMustStayInsideTheGameFolder()
    {
        // The targets really exist beside the game folder, so a refusal cannot be mistaken for a
        // missing file.
        string secret = Path.Combine(_game.Root, "secret.txt");
        File.WriteAllText(secret, "TOPSECRET");
        Directory.CreateDirectory(Path.Combine(_game.Root, "outside"));
        File.WriteAllText(Path.Combine(_game.Root, "outside", "steal.lua"), "TOPSECRET");
        foreach (string description in SourcesOutsideTheGame(secret))
        {
            _game.Write("build.json", description);
            var ex = Assert.Throws<BuildException>(() => new ContentBuild(BuildDescription.Load(_game.Game)).BuildTo(_game.Out));
            // The wording is checked as well as the exception type, because BuildException also
            // reports many other failures.
            Assert.Contains("leaves the game folder", ex.Message);
            // The build may stop before it creates the output folder, and enumerating a missing
            // folder would throw. If there is output, it is searched for the marker text, since a
            // build can fail after having written files.
            if (Directory.Exists(_game.Out))
                foreach (string file in Directory.EnumerateFiles(_game.Out, "*", SearchOption.AllDirectories))
                    Assert.DoesNotContain("TOPSECRET", File.ReadAllText(file));
        }
    }
    /// <summary>
    /// The sources here are valid and only the output names climb out, through the bundle name, the
    /// variant or one of the three archive kinds. The expected text tells whether a bundle name or
    /// an archive name was refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [ { "name": "../../escaped", "assets": [ "servers.txt" ] } ] }""", "bundle name")]
    [InlineData("""{ "bundles": [ { "name": "a/../../../escaped", "assets": [ "servers.txt" ] } ] }""", "bundle name")]
    [InlineData("""{ "bundles": [ { "name": "ui", "variant": "x/../../../escaped", "assets": [ "servers.txt" ] } ] }""", "bundle name")]
    [InlineData("""{ "bundles": [ { "name": "s", "assets": [ "servers.txt" ] } ], "serverList": { "name": "../escaped.pkg", "bundles": [ "s" ] } }""", "archive name")]
    [InlineData("""{ "bundles": [ { "name": "s", "assets": [ "servers.txt" ] } ], "activity": { "name": "a/../../escaped.pkg", "bundles": [ "s" ] } }""", "archive name")]
    [InlineData("""{ "bundles": [ { "name": "s", "assets": [ "servers.txt" ] } ], "patches": [ { "name": "../../escaped_1.pkg", "bundles": [ "s" ] } ] }""", "archive name")]
    public void OutputNamesMayNotLeaveTheOutputFolder(string description, string named)
    {
        _game.Write("build.json", description).Write("servers.txt", "s1");
        var ex = Assert.Throws<BuildException>(() => new ContentBuild(BuildDescription.Load(_game.Game)).BuildTo(_game.Out));
        Assert.Contains(named, ex.Message);
        // An exception alone would not show that nothing was written first, so the whole root is
        // searched and not just the output folder. Each row's target starts with "escaped", which
        // is what the pattern relies on.
        Assert.Empty(Directory.EnumerateFiles(_game.Root, "escaped*", SearchOption.AllDirectories));
    }
}
