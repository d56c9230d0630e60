/*
 * Builds the game folder found above the test binaries and checks the result at two levels. The
 * first two tests call Build, which leaves the bundles in memory, and read entries and payloads
 * from them through BundleArchive. The last test calls BuildTo, which writes main.zip to a
 * temporary folder, and then works through the engine: OpenBuiltinBundles has to run first,
 * because the later GetLoaded lookups return bundles that are already open. The expected values
 * repeat the demo content's own data, so a change to its start scene or prefabs can require a
 * change here.
 */
using System.IO.Compression;
using Engine;
using Engine.SceneManagement;
using Engine.UI;
using global::ContentBuilder;
using Object = Engine.Object;

namespace Tools.Tests.ContentBuilder;

/// <summary>The demo content in game/ builds and loads back, so later areas always have real content to load.</summary>
public sealed class DemoContentTests : EngineStateTest
{
    private readonly string _out = Directory.CreateTempSubdirectory("demo-content").FullName;

    public override void Dispose()
    {
        // The base teardown runs before the folder is deleted, since the last test leaves bundles
        // open that were loaded from main.zip in that folder.
        base.Dispose();
        Directory.Delete(_out, true);
    }

    private static string GameFolder()
    {
        // Climbs from the test output directory towards the root, where Parent is null and the
        // loop gives way to the exception. The nearest ancestor holding game/build.json wins, so
        // the working directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "game", BuildDescription.FileName))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("game/build.json not found above the test folder");
    }

    [Fact]
    public void DemoGameBuildsWithItsEntryScriptSceneSpriteAndFont()
    {
        var build = new ContentBuild(BuildDescription.Load(GameFolder()));
        build.Build();
        Assert.Contains("assets/game/lua/init.txt", build.Bundles.Keys);
        // The comparison is ordered and complete: art, then nav, and no further dependency.
        Assert.Equal(new[] { "assets/art", "assets/nav" }, build.Manifest!.GetAllDependencies("assets/scenes/start"));

        using var art = BundleArchive.OpenMemory(build.Bundles["assets/art"]);
        Assert.Contains(art.Entries, e => e.Name == "assets/textures/badge.png" && e.TypeName == "Sprite");
        using var scene = BundleArchive.OpenMemory(build.Bundles["assets/scenes/start"]);
        Assert.Equal(("assets/scenes/start.scene", "Scene"), (scene.Entries[0].Name, scene.Entries[0].TypeName));
        using var fonts = BundleArchive.OpenMemory(build.Bundles["assets/fonts/default"]);
        var font = new Font(fonts.ReadPayload(fonts.Entries[0]));
        // Two Chinese characters show that the packed font covers more than Latin text.
        Assert.True(font.HasCharacter('更') && font.HasCharacter('新'));
        font.MarkDestroyed();
    }

    [Fact]
    public void TheDemoGifTravelsAsBytesAndDecodesIntoItsFrames()
    {
        var build = new ContentBuild(BuildDescription.Load(GameFolder()));
        build.Build();
        using var demo = BundleArchive.OpenMemory(build.Bundles["assets/demo"]);
        BundleEntry gif = demo.Entries.Single(e => e.Name == "assets/textures/spinner.gif");
        // The type name shows that the GIF was packed as a TextAsset and not as a Sprite like
        // badge.png, which is why its payload can go straight to the decoder.
        Assert.Equal("TextAsset", gif.TypeName);
        GifImage image = GifDecoder.Decode(demo.ReadPayload(gif), "spinner");
        Assert.Equal((8, 0), (image.frames.Count, image.loopCount));
        image.DestroyFrames();
        Assert.Contains(demo.Entries, e => e.Name == "assets/prefabs/demo/extras.prefab" && e.TypeName == "GameObject");
    }

    /// <summary>Opens every bundle of the built-in archive the way the player does: stored entries in place, deflated ones from memory.</summary>
    private static void OpenBuiltinBundles(string zip)
    {
        using var archive = ZipFile.OpenRead(zip);
        foreach (var entry in ZipEntryIndex.Read(zip))
        {
            if (entry.Name.StartsWith("audio/", StringComparison.Ordinal)) continue; // the sound engine's package, no bundle
            AssetBundle? bundle;
            if (entry.Stored)
            {
                // A stored entry lies uncompressed inside the zip, so the bundle is read from the
                // archive itself, starting at the entry's data offset.
                bundle = AssetBundle.LoadFromFile(zip, 0, (ulong)entry.DataOffset);
            }
            else
            {
                // A deflated entry has no usable bundle bytes at its offset, so it is inflated
                // into memory first.
                using var data = new MemoryStream();
                archive.GetEntry(entry.Name)!.Open().CopyTo(data);
                bundle = AssetBundle.LoadFromMemory(data.ToArray());
            }
            Assert.NotNull(bundle);
        }
    }

    [Fact]
    public void TheBuiltArchiveLoadsTheStartSceneAndTheBootTemplates()
    {
        new ContentBuild(BuildDescription.Load(GameFolder())).BuildTo(_out);
        OpenBuiltinBundles(Path.Combine(_out, "main.zip"));
        var manifest = AssetBundle.GetLoaded("main")!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Contains("assets/prefabs/ui", manifest.GetAllAssetBundles());

        var load = SceneManager.LoadSceneAsync("assets/scenes/start.scene")!;
        // The load is asynchronous, and this single step must be enough to finish it; the lookups
        // below need the scene's objects.
        EngineLoop.Step(0.02f);
        Assert.True(load.isDone);
        Assert.Equal("start", SceneManager.GetActiveScene().name);
        var camera = GameObject.Find("Main Camera")!;
        var ground = GameObject.Find("Ground")!;
        var cube = GameObject.Find("Cube")!;
        Assert.True(camera.CompareTag("MainCamera"));
        Assert.Same(camera.GetComponent<Camera>(), Camera.main);
        Assert.Equal((60f, 0.3f, 100f), (Camera.main!.fieldOfView, Camera.main.nearClipPlane, Camera.main.farClipPlane));
        // A cube has 24 vertices when its six faces each keep four corners of their own.
        Assert.Equal(24, cube.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        Assert.Equal(new Color(0.9f, 0.45f, 0.2f, 1), cube.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.NotNull(ground.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(new Vector3(0, 3, -8), camera.transform.position);
        Assert.True(ground.isStatic);
        Assert.Equal(new Vector3(10, 1, 10), ground.transform.localScale);
        Assert.Equal(new Vector3(0, 0.5f, 0), cube.transform.position);

        var bundle = AssetBundle.GetLoaded("assets/prefabs/ui")!;
        var panel = Object.Instantiate(bundle.LoadAsset<GameObject>("assets/prefabs/ui/loading_panel.prefab")!);
        Assert.NotNull(panel.GetComponent<Canvas>());
        var status = panel.transform.Find("Status")!.GetComponent<Text>()!;
        Assert.Equal("Loading…", status.text);
        Assert.True(status.font!.HasCharacter('更'));
        var statusRect = Assert.IsType<RectTransform>(status.transform);
        Assert.Equal((new Vector2(600, 40), new Vector2(0, 120)), (statusRect.sizeDelta, statusRect.anchoredPosition));
        Assert.Equal(0f, panel.transform.Find("Bar/Fill")!.GetComponent<Image>()!.fillAmount);
        Assert.NotNull(panel.transform.Find("Bar/Fill")!.GetComponent<Image>()!.sprite);

        var dialog = Object.Instantiate(bundle.LoadAsset<GameObject>("assets/prefabs/ui/dialog.prefab")!);
        // The prefab is saved inactive and its copy must stay so; the label below is still
        // reachable by its path.
        Assert.False(dialog.activeSelf);
        Assert.Equal("Cancel", dialog.transform.Find("Window/Buttons/Cancel/Label")!.GetComponent<Text>()!.text);
        // Checked last, so it covers the loads and both instantiations. The warning list that
        // follows is exact and ordered: an additional warning fails it, even one the pattern does
        // not match, which would appear as an empty string.
        Assert.Empty(Console.OfType(LogType.Error));
        // The scene's audio components are the framework's, which this engine-level load does not register.
        Assert.Equal(["Tovrell.Audio.AudioManager", "Tovrell.Audio.AmbientSoundGroup"],
            Console.OfType(LogType.Warning).Select(w => System.Text.RegularExpressions.Regex.Match(w.Message, "the component class '([^']+)'").Groups[1].Value));
    }
}
