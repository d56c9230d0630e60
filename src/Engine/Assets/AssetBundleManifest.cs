using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The list of every bundle of a build, which of them carry a variant, and each bundle's dependencies.
/// The build stores one in the bundle "main" under <see cref="AssetName"/>.
/// </summary>
/// <remarks>
/// A variant is flagged per bundle by the build, never guessed from a dot in the name: a bundle's full
/// name is its base name, "." and its variant. Dependency lists name full bundle names.
/// </remarks>
public sealed class AssetBundleManifest : Object
{
    /// <summary>The name under which the manifest is stored in the bundle "main".</summary>
    public const string AssetName = "assetbundlemanifest";

    /// <summary>The bundle that holds the manifest.</summary>
    public const string BundleName = "main";

    private readonly Dictionary<string, BundleInfo> _bundles = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly Dictionary<string, string[]> _allDependencies = new(StringComparer.Ordinal);

    /// <summary>Creates an empty manifest (the builder fills it with <see cref="Add"/>).</summary>
    public AssetBundleManifest()
    {
        name = AssetName;
    }

    /// <summary>Adds a bundle: its base name, its variant (empty for none) and its direct dependencies.</summary>
    /// <exception cref="ArgumentException">The full name was added already.</exception>
    public void Add(string baseName, string variant, IEnumerable<string> directDependencies)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseName);
        variant ??= string.Empty;
        string full = variant.Length == 0 ? baseName : baseName + "." + variant;
        var info = new BundleInfo(full, baseName, variant, directDependencies.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray());
        if (!_bundles.TryAdd(full, info)) throw new ArgumentException($"The manifest already lists the bundle '{full}'.", nameof(baseName));
        _order.Add(full);
        _allDependencies.Clear();
    }

    /// <summary>Every bundle of the build, by full name, in sorted order.</summary>
    public string[] GetAllAssetBundles() => _order.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Every bundle that carries a variant, by full name (base + "." + variant), in sorted order.</summary>
    public string[] GetAllAssetBundlesWithVariant() =>
        _order.Where(n => _bundles[n].Variant.Length > 0).Order(StringComparer.Ordinal).ToArray();

    /// <summary>The variant of a bundle ("" when it has none or is unknown).</summary>
    public string GetVariant(string assetBundleName) =>
        _bundles.TryGetValue(assetBundleName, out var info) ? info.Variant : string.Empty;

    /// <summary>The base name of a bundle (the full name when it has no variant or is unknown).</summary>
    public string GetBaseName(string assetBundleName) =>
        _bundles.TryGetValue(assetBundleName, out var info) ? info.BaseName : assetBundleName;

    /// <summary>The bundles that <paramref name="assetBundleName"/> references directly; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        _bundles.TryGetValue(assetBundleName, out var info) ? (string[])info.Dependencies.Clone() : Array.Empty<string>();

    /// <summary>
    /// Every bundle that <paramref name="assetBundleName"/> needs, directly or indirectly, in a safe load order:
    /// each bundle comes after the bundles it depends on. Empty for an unknown name.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        if (!_allDependencies.TryGetValue(assetBundleName, out var all))
        {
            var order = new List<string>();
            var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: in progress, true: done
            state[assetBundleName] = false;
            if (_bundles.TryGetValue(assetBundleName, out var info))
                foreach (string d in info.Dependencies) Visit(d, order, state);
            all = order.ToArray();
            _allDependencies[assetBundleName] = all;
        }
        return (string[])all.Clone();
    }

    private void Visit(string name, List<string> order, Dictionary<string, bool> state)
    {
        // A cycle cannot be given a safe order; the builder refuses cycles, and a hand-made manifest
        // with one still yields each bundle once instead of recursing forever.
        if (state.ContainsKey(name)) return;
        state[name] = false;
        if (_bundles.TryGetValue(name, out var info))
            foreach (string d in info.Dependencies) Visit(d, order, state);
        state[name] = true;
        order.Add(name);
    }

    /// <summary>The manifest as JSON, the form stored in the bundle "main".</summary>
    public byte[] ToJson()
    {
        var data = new ManifestData
        {
            Bundles = GetAllAssetBundles().Select(n => _bundles[n])
                .Select(b => new ManifestBundle { Name = b.FullName, Base = b.BaseName, Variant = b.Variant, Dependencies = b.Dependencies })
                .ToList(),
        };
        return JsonSerializer.SerializeToUtf8Bytes(data, s_options);
    }

    /// <summary>Reads a manifest from its JSON form.</summary>
    /// <exception cref="JsonException">The text is not a manifest.</exception>
    public static AssetBundleManifest FromJson(ReadOnlySpan<byte> json)
    {
        var data = JsonSerializer.Deserialize<ManifestData>(json, s_options) ?? throw new JsonException("the manifest is empty");
        var manifest = new AssetBundleManifest();
        foreach (var b in data.Bundles ?? new())
        {
            if (string.IsNullOrEmpty(b.Base)) throw new JsonException("a manifest entry has no base name");
            manifest.Add(b.Base, b.Variant ?? string.Empty, b.Dependencies ?? Array.Empty<string>());
        }
        return manifest;
    }

    [ProcessCache] // serializer options, frozen with their contract cache on first use
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    private sealed record BundleInfo(string FullName, string BaseName, string Variant, string[] Dependencies);

    private sealed class ManifestData
    {
        public List<ManifestBundle>? Bundles { get; set; }
    }

    private sealed class ManifestBundle
    {
        public string? Name { get; set; }
        public string? Base { get; set; }
        public string? Variant { get; set; }
        public string[]? Dependencies { get; set; }
    }
}
