using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// What to build from a game folder, read from its "build.json":
/// <code>
/// {
///   "lua": "lua",                       // folder of Lua scripts: each becomes its own bundle
///   "bundles": [
///     { "name": "assets/scenes/start", "assets": [ "scenes/start.scene.json" ] },
///     { "name": "assets/strings", "variant": "en", "assets": [
///         { "source": "strings/en.asset.json", "path": "assets/strings/strings.asset" } ] },
///     { "name": "assets/ui/icons", "assets": [
///         { "source": "ui/icons.png", "sprites": [ { "name": "star", "rect": [0, 0, 32, 32] } ] } ] },
///     { "name": "assets/voices", "assets": [      // a voice's mouth curve, made from its WAV
///         { "source": "voices/line.wav", "path": "assets/voices/line.voice", "type": "AudioVoiceData", "gain": 40 } ] }
///   ],
///   "builtin": [ "*" ],                 // bundles of main.zip
///   "packages": [ { "name": "main.pkg", "bundles": [ "assets/art" ] } ],
///   "patches": [ { "name": "0_1.pkg", "bundles": [ "assets/scenes/start" ], "lua": "patch/lua" } ],
///   "updateFolder": "res/1.0.0",        // where packages and "Patches.json" go ("patches" by default)
///   "serverList": { "name": "server_list.pkg", "bundles": [ ... ] },
///   "activity": { "name": "ploy.pkg", "bundles": [ ... ] },
///   "files": [ { "source": "server/clientConf.json", "path": "version/demo/client/ch/1/clientConf.json" } ],
///   "layers": { "interactiveItem": 8 }, // layer names (0 to 31) the player sets before the first scene
///   "deploy": { ... }                   // public addresses for a static deployment (see <see cref="Deployment"/>)
/// }
/// </code>
/// A Lua script "lua/ui/login.lua" becomes the text asset and bundle "assets/game/lua/ui/login.txt".
/// </summary>
public sealed class BuildDescription
{
    /// <summary>The description's file name inside a game folder.</summary>
    public const string FileName = "build.json";

    /// <summary>The game folder.</summary>
    public required string GameDirectory { get; init; }

    /// <summary>Folder of Lua scripts relative to the game folder, or null.</summary>
    public string? LuaFolder { get; init; }

    /// <summary>Bundles listed explicitly.</summary>
    public IReadOnlyList<BundleDefinition> Bundles { get; init; } = Array.Empty<BundleDefinition>();

    /// <summary>Bundles of the built-in archive "main.zip" ("*" for all).</summary>
    public IReadOnlyList<string> Builtin { get; init; } = new[] { "*" };

    /// <summary>Patch archives, each holding a subset of bundles.</summary>
    public IReadOnlyList<ArchiveDefinition> Patches { get; init; } = Array.Empty<ArchiveDefinition>();

    /// <summary>Main packages listed in the update manifest beside the patches.</summary>
    public IReadOnlyList<ArchiveDefinition> Packages { get; init; } = Array.Empty<ArchiveDefinition>();

    /// <summary>
    /// Folder, relative to the output folder, that receives the update packages and their manifest
    /// "Patches.json": where the content server publishes them for the application version ("patches" by default).
    /// </summary>
    public string UpdateFolder { get; init; } = "patches";

    /// <summary>The server-list archive, or null.</summary>
    public ArchiveDefinition? ServerList { get; init; }

    /// <summary>The activity archive, or null.</summary>
    public ArchiveDefinition? Activity { get; init; }

    /// <summary>Files copied as they are into the output folder (what the content server serves beside the archives).</summary>
    public IReadOnlyList<FileDefinition> Files { get; init; } = Array.Empty<FileDefinition>();

    /// <summary>The public addresses the output is built for, or null for the development server (which fills "${host}" itself).</summary>
    public Deployment? Deploy { get; set; }

    /// <summary>Whether main.zip deflates its entries (stored by default, so bundles load in place).</summary>
    public bool DeflateBuiltin { get; init; }

    /// <summary>The sound banks and their packages ("soundBanks"), or null when the game has none.</summary>
    public SoundBankDefinition? SoundBanks { get; init; }

    /// <summary>Reads "build.json" from <paramref name="gameDirectory"/>.</summary>
    /// <exception cref="BuildException">The file is missing or malformed; the message names it.</exception>
    public static BuildDescription Load(string gameDirectory)
    {
        string path = Path.Combine(gameDirectory, FileName);
        if (!File.Exists(path)) throw new BuildException($"{path}: the build description is missing.");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Parse(Path.GetFullPath(gameDirectory), doc.RootElement);
        }
        catch (JsonException ex)
        {
            throw new BuildException($"{path}: {ex.Message}", ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new BuildException($"{path}: a value has the wrong kind ({ex.Message})", ex);
        }
    }

    /// <summary>The project's layer names by number; written into "main.zip" as the bundle <see cref="LayerTableBundle"/>.</summary>
    public IReadOnlyDictionary<string, int> Layers { get; init; } = new Dictionary<string, int>();

    /// <summary>The bundle of "main.zip" that holds the layer table: one text asset <see cref="LayerTableAsset"/>, a JSON object of names to numbers.</summary>
    public const string LayerTableBundle = "layers";

    /// <summary>The layer table's asset in <see cref="LayerTableBundle"/>.</summary>
    public const string LayerTableAsset = "layers.json";

    /// <summary>Parses a description given as JSON text (tests build small descriptions in memory).</summary>
    public static BuildDescription Parse(string gameDirectory, JsonElement root)
    {
        var bundles = new List<BundleDefinition>();
        if (root.TryGetProperty("bundles", out var list))
        {
            foreach (var b in list.EnumerateArray())
            {
                string name = OutputName.Bundle(Required(b, "name", "a bundle"));
                string variant = b.TryGetProperty("variant", out var v) ? v.GetString() ?? "" : "";
                if (variant.Length > 0) OutputName.Bundle(name + "." + variant);
                var assets = new List<AssetDefinition>();
                if (b.TryGetProperty("assets", out var a))
                    foreach (var item in a.EnumerateArray()) assets.Add(ParseAsset(item, name));
                bundles.Add(new BundleDefinition(name.ToLowerInvariant(), variant.ToLowerInvariant(), assets));
            }
        }
        return new BuildDescription
        {
            GameDirectory = gameDirectory,
            LuaFolder = root.TryGetProperty("lua", out var lua) ? lua.GetString() : null,
            Bundles = bundles,
            Builtin = root.TryGetProperty("builtin", out var bi) ? Strings(bi) : new[] { "*" },
            DeflateBuiltin = root.TryGetProperty("deflateBuiltin", out var db) && db.GetBoolean(),
            Patches = root.TryGetProperty("patches", out var p) ? p.EnumerateArray().Select(e => ParseArchive(e, OutputName.Archive)).ToList() : Array.Empty<ArchiveDefinition>(),
            Packages = root.TryGetProperty("packages", out var pk) ? pk.EnumerateArray().Select(e => ParseArchive(e, OutputName.Archive)).ToList() : Array.Empty<ArchiveDefinition>(),
            UpdateFolder = root.TryGetProperty("updateFolder", out var uf) && uf.GetString() is { Length: > 0 } folder ? folder : "patches",
            ServerList = root.TryGetProperty("serverList", out var sl) ? ParseArchive(sl, OutputName.ArchivePath) : null,
            Activity = root.TryGetProperty("activity", out var ac) ? ParseArchive(ac, OutputName.ArchivePath) : null,
            Files = root.TryGetProperty("files", out var f) ? f.EnumerateArray().Select(ParseFile).ToList() : Array.Empty<FileDefinition>(),
            Layers = root.TryGetProperty("layers", out var layers) ? ParseLayers(layers) : new Dictionary<string, int>(),
            Deploy = root.TryGetProperty("deploy", out var deploy) ? Deployment.Parse(deploy, FileName + " \"deploy\"") : null,
            SoundBanks = root.TryGetProperty("soundBanks", out var sb) ? ParseSoundBanks(sb) : null,
        };
    }

    private static SoundBankDefinition ParseSoundBanks(JsonElement e)
    {
        string basePath = Required(e, "basePath", "\"soundBanks\"").Replace('\\', '/').Trim('/');
        if (basePath.Split('/').Any(part => part is "" or "." or ".."))
            throw new BuildException($"{FileName}: \"soundBanks\" \"basePath\" '{basePath}' must be a relative path without \".\" or \"..\".");
        string package = OutputName.Archive(Required(e, "package", "\"soundBanks\""));
        string? update = null;
        string[] banks = [];
        bool builtin = true;
        if (e.TryGetProperty("update", out var u))
        {
            update = OutputName.Archive(Required(u, "name", "\"soundBanks\" \"update\""));
            banks = u.TryGetProperty("banks", out var b) ? b.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
            builtin = !u.TryGetProperty("builtin", out var bi) || bi.ValueKind != JsonValueKind.False;
        }
        return new SoundBankDefinition(Required(e, "folder", "\"soundBanks\""), basePath, package, update, banks) { UpdateBanksBuiltin = builtin };
    }

    /// <summary>Layer names to numbers: each number 0 to 31 and used once, each name non-empty.</summary>
    private static Dictionary<string, int> ParseLayers(JsonElement table)
    {
        if (table.ValueKind != JsonValueKind.Object) throw new BuildException($"{FileName}: \"layers\" must be an object of layer names to numbers.");
        var layers = new Dictionary<string, int>(StringComparer.Ordinal);
        var owners = new Dictionary<int, string>();
        foreach (var p in table.EnumerateObject())
        {
            if (p.Name.Length == 0) throw new BuildException($"{FileName}: a layer has an empty name.");
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int number) || number is < 0 or > 31)
                throw new BuildException($"{FileName}: the layer '{p.Name}' has the number {p.Value.GetRawText()}; layers are numbered 0 to 31.");
            if (owners.TryGetValue(number, out var other))
                throw new BuildException($"{FileName}: the layers '{other}' and '{p.Name}' both have the number {number}.");
            owners[number] = p.Name;
            layers[p.Name] = number;
        }
        return layers;
    }

    private static AssetDefinition ParseAsset(JsonElement item, string bundle)
    {
        if (item.ValueKind == JsonValueKind.String) return new AssetDefinition(item.GetString()!, null, null, null);
        return new AssetDefinition(
            Required(item, "source", $"an asset of the bundle '{bundle}'"),
            item.TryGetProperty("path", out var p) ? p.GetString() : null,
            item.TryGetProperty("type", out var t) ? t.GetString() : null,
            item.TryGetProperty("sprites", out var s) ? s.Clone() : null,
            item.TryGetProperty("gain", out var g) ? g.GetSingle() : null);
    }

    private static ArchiveDefinition ParseArchive(JsonElement e, Func<string, string> checkedName) =>
        new(checkedName(Required(e, "name", "an archive")), e.TryGetProperty("bundles", out var b) ? Strings(b) : LuaOnly(e),
            e.TryGetProperty("deflate", out var d) && d.GetBoolean(),
            e.TryGetProperty("lua", out var l) ? l.GetString() : null);

    // An archive that only ships changed scripts holds no other bundle unless it lists some.
    private static string[] LuaOnly(JsonElement e) => e.TryGetProperty("lua", out _) ? Array.Empty<string>() : new[] { "*" };

    private static FileDefinition ParseFile(JsonElement e) => new(Required(e, "source", "a file"), Required(e, "path", "a file"));

    private static string[] Strings(JsonElement e) => e.EnumerateArray().Select(x => (x.GetString() ?? "").ToLowerInvariant()).ToArray();

    private static string Required(JsonElement e, string key, string what) =>
        e.TryGetProperty(key, out var v) && v.GetString() is { Length: > 0 } s ? s : throw new JsonException($"{what} has no \"{key}\"");
}
