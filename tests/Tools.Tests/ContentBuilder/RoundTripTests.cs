/*
 * Sends one sample of each of many asset kinds through a real build and compares the loaded
 * objects with the source values. Build writes the sources and produces main.zip with two bundles,
 * rt/art and rt/data; Open then loads a bundle from that zip and remembers it for Dispose. The
 * data bundle refers to assets in the art bundle, so a test that reads those references opens
 * both. LootEntry and LootTable are the custom data types that show how fields are filled from
 * JSON.
 */
using System.Buffers.Binary;
using Engine;
using global::ContentBuilder;
using Object = Engine.Object;

namespace Tools.Tests.ContentBuilder;

public enum Rarity { Common, Rare }

/// <summary>
/// Mixes the field forms the JSON has to fill: text, an enum given by name, a vector, and a private
/// field that takes part only through SerializeField. Weight lets the test read that private field,
/// whose default of 1 shows when the key is absent.
/// </summary>
[Serializable]
public sealed class LootEntry
{
    public string item = "";
    public Rarity rarity;
    public Vector3 offset;
    [SerializeField] private int _weight = 1;
    public int Weight => _weight;
}

public sealed class LootTable : DataAsset
{
    public List<LootEntry> entries = new();
    public Rect area;
    public Sprite? icon;
    public Material? look;
    /// <summary>
    /// Left out of the JSON on purpose: the value 42 must survive the round trip.
    /// </summary>
    public int untouched = 42;
}

/// <summary>Every asset kind goes through the builder into bundles and comes back out of them.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class RoundTripTests : IDisposable
{
    /// <summary>
    /// Both tests build with this font, so the machine that runs them needs the file at this path.
    /// </summary>
    private const string SystemFont = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    private readonly GameFolder _game = new();
    /// <summary>
    /// Open adds to this list and Dispose unloads from it.
    /// </summary>
    private readonly List<AssetBundle> _open = new();

    /// <summary>
    /// The JSON names its class as "LootTable", so the type must be registered before Build runs.
    /// xUnit creates a new instance per test, which repeats the registration.
    /// </summary>
    public RoundTripTests() => TypeRegistry.Register<LootTable>();

    public void Dispose()
    {
        // Bundles are unloaded before the folder that holds their zip is deleted.
        foreach (var b in _open) b.Unload(true);
        _game.Dispose();
    }

    /// <summary>
    /// Makes a 16-bit PCM file: a 44-byte header, then two bytes per sample. The samples are
    /// interleaved, so their count should be a multiple of channels. Four samples give 52 bytes in
    /// all, a RIFF size of 52 - 8 = 44 and a data size of 8.
    /// </summary>
    private static byte[] Wav(short[] samples, int channels, int rate)
    {
        var b = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(b); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8); "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format tag 1 is uncompressed PCM.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1); BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        // The byte rate is rate * channels * 2 bytes; 8000 Hz in stereo gives 32000.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        // The size of one frame over all channels, 4 bytes in stereo, followed by the 16 bits per
        // sample.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2)); BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), samples[i]);
        return b;
    }

    /// <summary>
    /// Build must have run, since the bundle is read from main.zip at its entry's offset. Single
    /// throws unless exactly one entry has the name.
    /// </summary>
    private AssetBundle Open(string name)
    {
        string zip = Path.Combine(_game.Out, "main.zip");
        var entry = ZipEntryIndex.Read(zip).Single(e => e.Name == name);
        var bundle = AssetBundle.LoadFromFile(zip, 0, (ulong)entry.DataOffset);
        Assert.NotNull(bundle);
        _open.Add(bundle);
        return bundle;
    }

    private void Build()
    {
        // The assets are chosen for their edge cases: sprite b has no pivot, the second submesh
        // has a base vertex, the text starts with a byte order mark, and the loot table holds an
        // unknown key and a half-empty entry. The font lies outside the game folder, so it is
        // given an explicit path as its address.
        _game.Write("build.json", $$"""
        {
          "bundles": [
            { "name": "rt/art", "assets": [
                { "source": "art/sheet.png", "sprites": [ { "name": "a", "rect": [0, 0, 2, 2], "pivot": [0, 0] }, { "name": "b", "rect": [2, 0, 2, 2] } ] },
                "art/ground.mat.json", "art/quad.mesh.json", "art/beep.wav", "art/readme.txt" ] },
            { "name": "rt/data", "assets": [ "data/loot.asset.json", "data/hero.controller.json", "data/idle.anim.json",
                { "source": "{{SystemFont}}", "path": "assets/fonts/cjk.ttc" } ] }
          ]
        }
        """)
        .Write("art/sheet.png", GameFolder.Png(4, 2))
        .Write("art/ground.mat.json", """
            { "shader": "Standard", "renderQueue": 2450, "keywords": ["_FOG"], "colors": { "_Color": [1, 0.5, 0.25, 1] },
              "floats": { "_Glossiness": 0.3 }, "vectors": { "_Wind": [1, 2, 3, 4] }, "textures": { "_MainTex": { "$asset": "assets/art/sheet.png" } } }
            """)
        .Write("art/quad.mesh.json", """
            { "vertices": [[0,0,0],[1,0,0],[0,1,0],[1,1,0]], "uv": [[0,0],[1,0],[0,1],[1,1]],
              "subMeshes": [ { "indices": [0,2,1], "baseVertex": 0 }, { "indices": [0,1,2], "baseVertex": 1 } ],
              "boneWeights": [ { "boneIndex0": 0, "weight0": 1 }, { "boneIndex0": 1, "weight0": 1 }, { "boneIndex0": 0, "weight0": 1 }, { "boneIndex0": 0, "weight0": 0.5, "boneIndex1": 1, "weight1": 0.5 } ],
              "bindposes": [[1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1], [1,0,0,0, 0,1,0,0, 0,0,1,0, 2,0,0,1]] }
            """)
        .Write("art/beep.wav", Wav(new short[] { 0, 16384, -16384, 32767 }, 2, 8000))
        .Write("art/readme.txt", "\uFEFFhello 世界")
        .Write("data/loot.asset.json", """
            { "$type": "LootTable", "unknownKey": 5, "area": [1, 2, 3, 4],
              "entries": [ { "item": "sword", "rarity": "Rare", "offset": [1, 2, 3], "_weight": 7 }, { "item": "shield" } ],
              "icon": { "$asset": "assets/art/sheet.png", "$sub": "b" }, "look": { "$asset": "assets/art/ground.mat" } }
            """)
        .Write("data/hero.controller.json", """
            { "defaultState": "Idle", "parameters": [ { "name": "Speed", "type": "Float", "defaultFloat": 0.5 } ],
              "states": [ { "name": "Idle", "motion": "assets/data/idle.anim" }, { "name": "Run", "speed": 2 } ],
              "transitions": [ { "from": "Idle", "to": "Run", "conditions": [ { "mode": "Greater", "parameter": "Speed", "threshold": 0.1 } ] } ] }
            """)
        .Write("data/idle.anim.json", """{ "length": 1, "loop": true, "curves": [ { "path": "", "property": "localPosition.y", "keys": [[0, 0], [1, 1]] } ] }""");
        new ContentBuild(BuildDescription.Load(_game.Game)).BuildTo(_game.Out);
    }

    [Fact]
    public void EveryAssetKindComesBackFromItsBundle()
    {
        Build();
        var art = Open("rt/art");
        var data = Open("rt/data");

        var text = art.LoadAsset<TextAsset>("assets/art/readme.txt")!;
        // The leading byte order mark is gone from the text, while bytes must still equal the
        // source file exactly.
        Assert.Equal("hello 世界", text.text);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_game.Game, "art/readme.txt")), text.bytes);
        Assert.Equal("readme", text.name);

        var texture = art.LoadAsset<Texture2D>("assets/art/sheet.png")!;
        Assert.Equal((4, 2), (texture.width, texture.height));
        // the PNG's first row is the top row; pixel (0, 0) is bottom-left, which was PNG pixel index 4
        Assert.Equal(new Color32(4, 10, 20, 255), (Color32)texture.GetPixel(0, 0));
        // The sprites come back in the order build.json lists them, and the checks below index
        // them by it.
        var sprites = art.LoadAssetWithSubAssets("assets/art/sheet.png", typeof(Sprite)).Cast<Sprite>().ToArray();
        Assert.Equal(new[] { "a", "b" }, sprites.Select(s => s.name));
        Assert.Same(texture, sprites[1].texture);
        Assert.Equal(new Rect(2, 0, 2, 2), sprites[1].rect);
        // A sprite without a pivot gets its centre, measured in pixels: half of a 2 x 2 rect is
        // (1, 1).
        Assert.Equal(new Vector2(1, 1), sprites[1].pivot);
        // The sheet's address serves both kinds: asked for a Sprite, it answers the first one.
        Assert.Same(sprites[0], art.LoadAsset<Sprite>("assets/art/sheet.png"));

        var material = art.LoadAsset<Material>("assets/art/ground.mat")!;
        Assert.Equal(("Standard", 2450), (material.shader.name, material.renderQueue));
        Assert.True(material.IsKeywordEnabled("_FOG"));
        // The color property reads the _Color entry, as mainTexture below reads _MainTex.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), material.color);
        Assert.Equal(0.3f, material.GetFloat("_Glossiness"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Wind"));
        Assert.Same(texture, material.mainTexture);

        var mesh = art.LoadAsset<Mesh>("assets/art/quad.mesh")!;
        Assert.Equal((4, 2), (mesh.vertexCount, mesh.subMeshCount));
        // The source indices 0, 1, 2 come back with the submesh's base vertex of 1 added.
        Assert.Equal(new[] { 1, 2, 3 }, mesh.GetTriangles(1));
        Assert.Equal(1u, mesh.GetBaseVertex(1));
        Assert.Equal(0.5f, mesh.boneWeights[3].weight1);
        // The 2 is the 13th of the 16 numbers, so the matrix is listed column by column and its
        // last column holds the translation.
        Assert.Equal(2f, mesh.bindposes[1].GetPosition().x);

        var clip = art.LoadAsset<AudioClip>("assets/art/beep.wav")!;
        // Samples are counted per channel: four values over two channels make 2.
        Assert.Equal((2, 8000, 2), (clip.channels, clip.frequency, clip.samples));
        var pcm = new float[4];
        clip.GetData(pcm, 0);
        // Each 16-bit value is divided by 32768, so 16384 gives 0.5 and the largest value, 32767,
        // stays just below 1.
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 32767 / 32768f }, pcm);

        var loot = data.LoadAsset<LootTable>("assets/data/loot.asset")!;
        Assert.Equal(new[] { "sword", "shield" }, loot.entries.Select(e => e.item));
        Assert.Equal((Rarity.Rare, 7, new Vector3(1, 2, 3)), (loot.entries[0].rarity, loot.entries[0].Weight, loot.entries[0].offset));
        Assert.Equal(1, loot.entries[1].Weight); // a missing field keeps its default
        Assert.Equal(42, loot.untouched);
        Assert.Equal(new Rect(1, 2, 3, 4), loot.area);
        Assert.Same(sprites[1], loot.icon);          // across bundles, by sub-asset name
        // The reference must lead to the very material already loaded from the art bundle, not to
        // a second copy.
        Assert.Same(material, loot.look);

        var controller = data.LoadAsset<AnimatorController>("assets/data/hero.controller")!;
        Assert.Equal("Idle", controller.defaultState);
        Assert.Equal(2f, controller.FindState("Run")!.speed);
        Assert.Equal("Greater", controller.transitions[0].conditions[0].mode);
        // The state names its motion by address; it must resolve to the same clip that a direct
        // load returns.
        Assert.Same(data.LoadAsset<Engine.Animation.AnimationClip>("assets/data/idle.anim"), controller.FindState("Idle")!.clip);

        var font = data.LoadAsset<Font>("assets/fonts/cjk.ttc")!;
        Assert.True(font.HasCharacter('中'));
        var glyph = font.RasterizeGlyph('中', 32);
        // Glyph sizes depend on the installed font, so these are loose bounds: a visible shape
        // with some nearly opaque pixels.
        Assert.True(glyph.Width > 10 && glyph.Height > 10 && glyph.Alpha.Any(a => a > 200));
        Assert.True(font.GetAdvance('中', 32) > 20);
        Assert.True(font.GetMetrics(32).LineHeight >= 32);
    }

    [Fact]
    public void WrongClassOrMissingNameAnswersNone()
    {
        Build();
        var art = Open("rt/art");
        // The address exists but holds a text, so a request for another class answers null, just
        // as an unknown address does.
        Assert.Null(art.LoadAsset<Texture2D>("assets/art/readme.txt"));
        Assert.Null(art.LoadAsset("assets/art/nothing.txt"));
        Assert.Null(art.LoadAsset<Mesh>("assets/art/ground.mat"));
        // Names come back in alphabetical order, although build.json lists the sheet first, and
        // sprites have no address of their own here.
        Assert.Equal(new[] { "assets/art/beep.wav", "assets/art/ground.mat", "assets/art/quad.mesh", "assets/art/readme.txt", "assets/art/sheet.png" }, art.GetAllAssetNames());
        Assert.Empty(art.GetAllScenePaths());
        Assert.Equal(7, art.LoadAllAssets().Length); // five assets and two sprites
    }
}
