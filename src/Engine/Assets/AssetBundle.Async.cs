namespace Engine;

public sealed partial class AssetBundle
{
    /// <summary>Starts opening the bundle at <paramref name="offset"/> of <paramref name="path"/>; see <see cref="LoadFromFile"/>.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new AssetBundleCreateRequest(() => LoadFromFile(path, crc, offset));
    }

    /// <summary>
    /// Starts opening a bundle from memory. The bundle's bytes are copied now, so the caller may reuse the
    /// array (a shared read buffer) as soon as this returns; bytes after the bundle are ignored.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(binary);
        _ = crc;
        BundleArchive? archive = null;
        AssetBundleFormatException? error = null;
        try { archive = BundleArchive.OpenMemory(binary); }
        catch (AssetBundleFormatException ex) { error = ex; }
        return new AssetBundleCreateRequest(() =>
        {
            if (archive is null)
            {
                AssetLog.Error(error!.Message);
                return null;
            }
            return Register(() => archive);
        });
    }

    /// <summary>Starts loading the asset <paramref name="name"/> of class <paramref name="type"/>; see <see cref="LoadAsset(string, Type)"/>.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        return new AssetBundleRequest(() => LoadAssetWithSubAssets(name, type) is { Length: > 0 } all ? new[] { all[0] } : Array.Empty<Object>());
    }

    /// <summary>Starts loading the asset <paramref name="name"/> of class <typeparamref name="T"/>.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Object => LoadAssetAsync(name, typeof(T));

    /// <summary>Starts loading an asset and its sub-assets.</summary>
    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, Type type) => new(() => LoadAssetWithSubAssets(name, type));

    /// <summary>Starts loading every asset of class <paramref name="type"/>.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type) => new(() => LoadAllAssets(type));
}
