using System.IO.Hashing;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using SoundEngine.Formats;

namespace ContentBuilder;

/// <summary>
/// Builds a game folder: every bundle of its description, the manifest bundle "main", the built-in
/// archive "main.zip", patch archives with their update manifest "Patches.json", and the server-list and
/// activity archives.
/// </summary>
/// <remarks>
/// Output layout under the output folder: "bundles/&lt;bundle name&gt;" (each bundle as a file, "main" too),
/// "main.zip", "Patches.json" and the update packages in the update folder ("patches" unless the description
/// names another), and the server-list and activity
/// archives by their names. Archive entries are the bundles at their lower-case names. The same input
/// gives byte-identical output.
/// </remarks>
public sealed class ContentBuild
{
    /// <summary>Where Lua scripts live as text assets; each script is its own bundle of the same name.</summary>
    public const string LuaRoot = "assets/game/lua/";

    /// <summary>Bytes per segment of a main package, whose CRC-32 list the update manifest carries.</summary>
    public const int SegmentSize = 8 * 1024 * 1024;

    private readonly BuildDescription _description;
    private readonly TextWriter _log;

    /// <summary>Prepares a build of <paramref name="description"/>, writing progress lines to <paramref name="log"/>.</summary>
    public ContentBuild(BuildDescription description, TextWriter? log = null)
    {
        _description = description;
        _log = log ?? TextWriter.Null;
    }

    /// <summary>Every bundle of the last <see cref="Build"/> by full name, "main" included.</summary>
    public IReadOnlyDictionary<string, byte[]> Bundles => _bundles;

    /// <summary>The manifest of the last <see cref="Build"/>.</summary>
    public AssetBundleManifest? Manifest { get; private set; }

    private readonly SortedDictionary<string, byte[]> _bundles = new(StringComparer.Ordinal);

    /// <summary>Builds everything in memory (see <see cref="Bundles"/>).</summary>
    /// <exception cref="BuildException">An input is missing or malformed; the message names the file.</exception>
    public void Build()
    {
        _bundles.Clear();
        var defs = CollectBundles();
        var imported = new Dictionary<string, List<ImportedAsset>>(StringComparer.Ordinal);
        var holders = new Dictionary<string, List<BundleDefinition>>(StringComparer.Ordinal);
        foreach (var def in defs)
        {
            var assets = new List<ImportedAsset>();
            foreach (var a in def.Assets)
            {
                var asset = AssetImporter.Import(_description.GameDirectory, def, a);
                if (assets.Any(x => x.Path == asset.Path))
                    throw new BuildException($"{asset.SourcePath}: the bundle '{def.FullName}' already holds an asset at '{asset.Path}'.");
                assets.Add(asset);
                if (!holders.TryGetValue(asset.Path, out var h)) holders[asset.Path] = h = new();
                h.Add(def);
            }
            imported[def.FullName] = assets;
        }

        var kinds = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var asset in imported.Values.SelectMany(a => a))
            if (asset.Entries.Count > 0) kinds.TryAdd(asset.Path, asset.Entries[0].TypeName);
        foreach (var asset in imported.Values.SelectMany(a => a))
            foreach (var (type, _, json) in asset.Entries)
                if (json is not null) AnimationImport.CheckReferences(asset, type, json, kinds);

        var dependencies = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var def in defs)
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var asset in imported[def.FullName])
                foreach (var (_, _, json) in asset.Entries)
                    if (json is not null) ResolveReferences(json, asset, def, holders, deps);
            dependencies[def.FullName] = deps;
        }
        DependencyOrder.CheckAcyclic(dependencies);
        PhysicsCheck.ColliderMeshes(imported.Values.SelectMany(a => a), holders, imported);
        RigCheck.Templates(imported.Values.SelectMany(a => a));

        var manifest = new AssetBundleManifest();
        int index = 0;
        foreach (var def in defs)
        {
            index++;
            var writer = new BundleWriter(def.FullName);
            foreach (string d in dependencies[def.FullName]) writer.AddDependency(d);
            foreach (var asset in imported[def.FullName])
                foreach (var (type, bytes, json) in asset.Entries)
                    writer.AddEntry(asset.Path, type, bytes ?? JsonSerializer.SerializeToUtf8Bytes(json));
            byte[] data = writer.ToArray();
            _bundles[def.FullName] = data;
            manifest.Add(def.Name, def.Variant, dependencies[def.FullName]);
            _log.WriteLine($"[{index}/{defs.Count}] {def.FullName}: {writer.EntryCount} asset(s), {data.Length} bytes");
        }

        var main = new BundleWriter(AssetBundleManifest.BundleName);
        main.AddEntry(AssetBundleManifest.AssetName, nameof(AssetBundleManifest), manifest.ToJson());
        _bundles[AssetBundleManifest.BundleName] = main.ToArray();
        Manifest = manifest;
        _log.WriteLine($"manifest: {defs.Count} bundle(s), {manifest.GetAllAssetBundlesWithVariant().Length} with a variant");
    }

    /// <summary>Builds and writes everything under <paramref name="outputDirectory"/>.</summary>
    /// <exception cref="BuildException">An input is missing or malformed, or an archive lists an unknown bundle.</exception>
    public void BuildTo(string outputDirectory)
    {
        Build();
        string bundleDir = Path.Combine(outputDirectory, "bundles");
        foreach (var (name, data) in _bundles) WriteFile(Path.Combine(bundleDir, name), data);

        var soundBanks = _description.SoundBanks is { } sb ? SoundBankBuild.BuildAll(_description.GameDirectory, sb) : null;
        var extras = new List<(string Name, byte[] Data)>();
        if (LayerTable() is { } layers) extras.Add(layers);
        if (soundBanks is not null)
        {
            var builtin = _description.SoundBanks!.BuiltinBanks(soundBanks).Select(b => (b.Key, b.Value)).ToList();
            byte[] package = PackageFile.Write(builtin);
            extras.Add(($"{_description.SoundBanks.BasePath}/{_description.SoundBanks.Package}", package));
            _log.WriteLine($"{_description.SoundBanks.Package}: {builtin.Count} sound bank(s), {package.Length} bytes, at {_description.SoundBanks.BasePath} in main.zip");
        }
        string debugTree = Path.Combine(outputDirectory, DebugTreeFolder);
        WriteArchive(Path.Combine(outputDirectory, "main.zip"), new ArchiveDefinition("main.zip", _description.Builtin, _description.DeflateBuiltin), withManifest: true, extras,
            mirrorDirectory: Path.Combine(debugTree, "PC", "main"));
        WriteDebugScripts(debugTree);
        if (_description.ServerList is { } sl) WriteArchive(Path.Combine(outputDirectory, sl.Name), sl, withManifest: false);
        if (_description.Activity is { } ac) WriteArchive(Path.Combine(outputDirectory, ac.Name), ac, withManifest: false);
        foreach (var file in _description.Files) CopyFile(file, outputDirectory);
        if (_description.Deploy is { } deploy && !_description.Files.Any(f => f.Path == deploy.SdkConfigPath))
        {
            WriteFile(InsideOutput(outputDirectory, deploy.SdkConfigPath, "\"deploy\""), deploy.SdkConfig());
            _log.WriteLine($"{deploy.SdkConfigPath}: the account service at {deploy.AccountHost}");
        }

        bool audioUpdate = soundBanks is not null && _description.SoundBanks!.UpdateName is not null;
        if (_description.Patches.Count + _description.Packages.Count > 0 || audioUpdate)
        {
            string patchDir = InsideOutput(outputDirectory, _description.UpdateFolder, "\"updateFolder\"");
            var packageItems = new JsonArray();
            foreach (var p in _description.Packages)
            {
                byte[] data = WriteArchive(Path.Combine(patchDir, p.Name), p, withManifest: true);
                var segs = new JsonArray();
                for (int at = 0; at < data.Length; at += SegmentSize)
                    segs.Add(Crc32.HashToUInt32(data.AsSpan(at, Math.Min(SegmentSize, data.Length - at))).ToString());
                packageItems.Add(new JsonObject { ["Name"] = p.Name, ["Size"] = data.Length.ToString(), ["Crc"] = Crc32.HashToUInt32(data).ToString(), ["SegCrc"] = segs });
            }
            var patchItems = new JsonArray();
            int maxVersion = 0;
            foreach (var p in _description.Patches)
            {
                byte[] data = WriteArchive(Path.Combine(patchDir, p.Name), p, withManifest: true);
                maxVersion = Math.Max(maxVersion, PatchVersion(p.Name));
                patchItems.Add(new JsonObject { ["Name"] = p.Name, ["Size"] = data.Length.ToString(), ["Crc"] = Crc32.HashToUInt32(data).ToString() });
            }
            if (audioUpdate)
            {
                var def = _description.SoundBanks!;
                byte[] data = PackageFile.Write(def.UpdateBanks.Select(b => (b + ".bnk", soundBanks![b + ".bnk"])).ToList());
                WriteFile(Path.Combine(patchDir, def.UpdateName!), data);
                maxVersion = Math.Max(maxVersion, PatchVersion(def.UpdateName!));
                patchItems.Add(new JsonObject { ["Name"] = def.UpdateName, ["Size"] = data.Length.ToString(), ["Crc"] = Crc32.HashToUInt32(data).ToString() });
                _log.WriteLine($"{def.UpdateName}: {def.UpdateBanks.Count} sound bank(s), {data.Length} bytes");
            }
            var patches = new JsonObject { ["MaxVersion"] = maxVersion.ToString(), ["Package"] = packageItems, ["Patch"] = patchItems };
            WriteFile(Path.Combine(patchDir, "Patches.json"), JsonSerializer.SerializeToUtf8Bytes(patches, new JsonSerializerOptions { WriteIndented = true }));
            _log.WriteLine($"Patches.json: {packageItems.Count} package(s), {patchItems.Count} patch(es), MaxVersion {maxVersion}");
        }
    }

    /// <summary>The resource version a patch name carries: "0_15.pkg" and "wwise_0_15.pkg" → 15, "16.pkg" and "wwise_16.pkg" → 16.</summary>
    /// <exception cref="BuildException">The name does not follow the patch naming.</exception>
    public static int PatchVersion(string name)
    {
        string[] t = name.Split('_', '.');
        bool typed = !int.TryParse(t[0], out _);
        string? token = (typed, t.Length) switch
        {
            (false, 3) => t[1], (false, 2) => t[0], (true, 4) => t[2], (true, 3) => t[1], _ => null,
        };
        return token is not null && int.TryParse(token, out int v)
            ? v
            : throw new BuildException($"The patch name '{name}' does not read as [type_]0_<version>.pkg or [type_]<version>.pkg.");
    }

    /// <summary>
    /// The layer table bundle of "main.zip", or none when the description names no layers. It stays out of the
    /// manifest: the player reads it before anything is mounted.
    /// </summary>
    private (string Name, byte[] Data)? LayerTable()
    {
        if (_description.Layers.Count == 0) return null;
        var table = new JsonObject();
        foreach (var (name, number) in _description.Layers.OrderBy(l => l.Value)) table[name] = number;
        var writer = new BundleWriter(BuildDescription.LayerTableBundle);
        writer.AddEntry(BuildDescription.LayerTableAsset, nameof(TextAsset), JsonSerializer.SerializeToUtf8Bytes(table));
        return (BuildDescription.LayerTableBundle, writer.ToArray());
    }

    /// <summary>The folder under the output that the resource debug server serves: "PC/main/" holds every file of
    /// "main.zip" loose, "assets/game/lua/" every script as its bundle is named.</summary>
    public const string DebugTreeFolder = "resdebug";

    private void WriteDebugScripts(string debugTree)
    {
        if (_description.LuaFolder is not { } lua) return;
        foreach (var def in LuaBundleDefinitions(lua))
            WriteFile(Path.Combine(debugTree, def.FullName), File.ReadAllBytes(Path.Combine(_description.GameDirectory, def.Assets[0].Source)));
    }

    private byte[] WriteArchive(string path, ArchiveDefinition def, bool withManifest, IReadOnlyList<(string Name, byte[] Data)>? extras = null,
        string? mirrorDirectory = null)
    {
        var zip = new ZipArchiveWriter();
        var names = def.Bundles.Contains("*")
            ? _bundles.Keys.Where(n => n != AssetBundleManifest.BundleName)
            : def.Bundles;
        var replaced = def.LuaFolder is { } lua ? BuildLuaBundles(lua, def.Name) : new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string name in names.Union(replaced.Keys).Order(StringComparer.Ordinal))
        {
            if (!_bundles.TryGetValue(name, out var data))
                throw new BuildException($"The archive '{def.Name}' lists the bundle '{name}', which the build does not make.");
            zip.Add(name, replaced.GetValueOrDefault(name, data), def.Deflate);
        }
        if (withManifest) zip.Add(AssetBundleManifest.BundleName, _bundles[AssetBundleManifest.BundleName], def.Deflate);
        foreach (var (name, data) in extras ?? []) zip.Add(name, data, def.Deflate);
        byte[] bytes = zip.ToArray();
        WriteFile(path, bytes);
        if (mirrorDirectory is not null)
            foreach (var (name, data) in zip.Entries) WriteFile(Path.Combine(mirrorDirectory, name), data);
        _log.WriteLine($"{def.Name}: {zip.Count} bundle(s), {bytes.Length} bytes{(def.Deflate ? ", deflated" : "")}");
        return bytes;
    }

    /// <summary>
    /// The bundles of an archive's own Lua folder. Each must replace a script of the build: the archive carries the
    /// build's manifest, which lists no other bundle.
    /// </summary>
    private SortedDictionary<string, byte[]> BuildLuaBundles(string folder, string archive)
    {
        var made = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var def in LuaBundleDefinitions(folder))
        {
            if (!_bundles.ContainsKey(def.FullName))
                throw new BuildException($"The archive '{archive}' ships the script bundle '{def.FullName}', which the build does not make.");
            var writer = new BundleWriter(def.FullName);
            var asset = AssetImporter.Import(_description.GameDirectory, def, def.Assets[0]);
            foreach (var (type, bytes, json) in asset.Entries)
                writer.AddEntry(asset.Path, type, bytes ?? JsonSerializer.SerializeToUtf8Bytes(json));
            made[def.FullName] = writer.ToArray();
        }
        return made;
    }

    private IEnumerable<BundleDefinition> LuaBundleDefinitions(string folder)
    {
        string root = GamePath.Resolve(_description.GameDirectory, folder, "\"lua\"");
        if (!Directory.Exists(root)) throw new BuildException($"{root}: the Lua folder named in the build description is missing.");
        foreach (string file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string module = Path.GetRelativePath(root, file).Replace('\\', '/');
            string name = LuaRoot + module[..^".lua".Length].ToLowerInvariant() + ".txt";
            string source = Path.GetRelativePath(_description.GameDirectory, file);
            yield return new BundleDefinition(name, "", new[] { new AssetDefinition(source, name, "TextAsset", null) });
        }
    }

    private List<BundleDefinition> CollectBundles()
    {
        var defs = new List<BundleDefinition>(_description.Bundles);
        if (_description.LuaFolder is { } lua) defs.AddRange(LuaBundleDefinitions(lua));
        defs.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        for (int i = 0; i < defs.Count; i++)
        {
            if (defs[i].FullName == AssetBundleManifest.BundleName)
                throw new BuildException($"The bundle name '{AssetBundleManifest.BundleName}' is kept for the manifest.");
            if (i > 0 && defs[i].FullName == defs[i - 1].FullName)
                throw new BuildException($"The bundle '{defs[i].FullName}' is listed twice.");
        }
        return defs;
    }

    /// <summary>
    /// Fills in the bundle of every asset reference ({ "$asset": path }) below <paramref name="node"/> and
    /// collects the bundles they point into. A path held by several variants of one bundle refers to the
    /// first variant by name; the runtime maps it to the locale's variant.
    /// </summary>
    private static void ResolveReferences(JsonNode node, ImportedAsset asset, BundleDefinition bundle,
        Dictionary<string, List<BundleDefinition>> holders, SortedSet<string> deps)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj["$asset"] is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                {
                    string target = ((string)v!).ToLowerInvariant();
                    obj["$asset"] = target;
                    string holder;
                    if (obj["$bundle"] is JsonValue given && given.GetValueKind() == JsonValueKind.String)
                    {
                        holder = ((string)given!).ToLowerInvariant();
                    }
                    else if (!holders.TryGetValue(target, out var list))
                    {
                        throw new BuildException($"{asset.SourcePath}: references '{target}', which no bundle of the build holds.");
                    }
                    else if (list.Contains(bundle))
                    {
                        holder = bundle.FullName;
                    }
                    else
                    {
                        if (list.Select(b => b.Name).Distinct().Count() > 1)
                            throw new BuildException($"{asset.SourcePath}: references '{target}', which several bundles hold ({string.Join(", ", list.Select(b => b.FullName))}); name one with \"$bundle\".");
                        holder = list.Select(b => b.FullName).Order(StringComparer.Ordinal).First();
                    }
                    obj["$bundle"] = holder;
                    if (holder != bundle.FullName) deps.Add(holder);
                }
                foreach (var (_, child) in obj.ToList())
                    if (child is not null) ResolveReferences(child, asset, bundle, holders, deps);
                break;
            case JsonArray arr:
                foreach (var child in arr)
                    if (child is not null) ResolveReferences(child, asset, bundle, holders, deps);
                break;
        }
    }

    /// <summary>Copies a listed file; its output path must stay inside the output folder.</summary>
    private void CopyFile(FileDefinition file, string outputDirectory)
    {
        string source = GamePath.Resolve(_description.GameDirectory, file.Source, "\"files\"");
        if (!File.Exists(source)) throw new BuildException($"{source}: the file listed in \"files\" is missing.");
        byte[] content = File.ReadAllBytes(source);
        if (_description.Deploy is { } deploy) content = deploy.Fill(file.Path, content);
        WriteFile(InsideOutput(outputDirectory, file.Path, "\"files\""), content);
        _log.WriteLine($"{file.Path}: copied from {file.Source}{(_description.Deploy is null ? "" : ", addresses filled in")}");
    }

    /// <summary>The full path of <paramref name="relative"/> below the output folder; it may not leave it.</summary>
    private static string InsideOutput(string outputDirectory, string relative, string what)
    {
        if (!PathRule.TryResolve(Path.GetFullPath(outputDirectory), relative, out string? target))
            throw new BuildException($"{what}: the path '{relative}' leaves the output folder.");
        return target;
    }

    private static void WriteFile(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }
}
