namespace ContentBuilder;

/// <summary>One bundle of the build: its base name, its variant (empty for none) and its assets.</summary>
public sealed record BundleDefinition(string Name, string Variant, IReadOnlyList<AssetDefinition> Assets)
{
    /// <summary>The name the bundle is stored and loaded under: base, or base "." variant.</summary>
    public string FullName => Variant.Length == 0 ? Name : Name + "." + Variant;
}
