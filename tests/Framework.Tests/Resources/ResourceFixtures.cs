using System.Text;
using Engine;
using Framework.Tests.PhysFS;

namespace Framework.Tests.ResourceLoading;

/// <summary>Small bundles and archives for the resource manager's tests, written with the engine's bundle writer.</summary>
internal static class ResourceFixtures
{
    private static readonly HashSet<string> s_locales = ["en", "cn", "fr"];

    /// <summary>A bundle holding one text asset per name (each named by itself when no asset names are given).</summary>
    public static byte[] TextBundle(string bundleName, params string[] assetNames)
    {
        var writer = new BundleWriter(bundleName);
        foreach (string asset in assetNames.Length == 0 ? [bundleName] : assetNames)
            writer.AddEntry(asset, "TextAsset", Encoding.UTF8.GetBytes("text of " + asset + " in " + bundleName));
        return writer.ToArray();
    }

    /// <summary>The bundle "main" holding the manifest of the given bundles (name → direct dependencies).</summary>
    public static byte[] ManifestBundle(params (string Name, string[] Dependencies)[] bundles)
    {
        var manifest = new AssetBundleManifest();
        foreach ((string name, string[] dependencies) in bundles)
        {
            // Locale codes after the last dot are variants, as the content build flags them.
            int dot = name.LastIndexOf('.');
            bool hasVariant = dot > 0 && s_locales.Contains(name[(dot + 1)..]);
            manifest.Add(hasVariant ? name[..dot] : name, hasVariant ? name[(dot + 1)..] : "", dependencies);
        }
        var writer = new BundleWriter(AssetBundleManifest.BundleName);
        writer.AddEntry(AssetBundleManifest.AssetName, "AssetBundleManifest", manifest.ToJson());
        return writer.ToArray();
    }

    /// <summary>A zip of the entries; stored entries can be read in place, deflated ones only through memory.</summary>
    public static byte[] Zip(params (string Path, byte[] Data, bool Deflate)[] entries) =>
        ZipFixtures.DotNetZip([.. entries.Select(e => (e.Path, e.Data, Stored: !e.Deflate))]);

    /// <summary>A zip with a manifest and one text bundle per name, each bundle holding the asset of its own name.</summary>
    public static byte[] Archive(bool deflate, params (string Name, string[] Dependencies)[] bundles)
    {
        var entries = new List<(string, byte[], bool)> { (AssetBundleManifest.BundleName, ManifestBundle(bundles), deflate) };
        foreach ((string name, _) in bundles)
            entries.Add((name, TextBundle(name), deflate));
        return Zip(entries.ToArray());
    }
}
