namespace Engine;

/// <summary>A set of the 32 layers as a bit mask, and the layer-name table.</summary>
public struct LayerMask
{
    /// <summary>The index of layer 2, "Ignore Raycast": objects on it are skipped by ray casts that use the default mask.</summary>
    public const int IgnoreRaycastLayerIndex = 2;

    /// <summary>The mask ray casts use by default: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayerIndex);

    private static readonly string[] s_defaultNames = BuildDefaultNames();
    private static string[] s_names = (string[])s_defaultNames.Clone();

    private int _mask;

    public int value { readonly get => _mask; set => _mask = value; }

    public static implicit operator int(LayerMask mask) => mask._mask;
    public static implicit operator LayerMask(int mask) => new() { _mask = mask };

    private static string[] BuildDefaultNames()
    {
        var names = new string[32];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] : string.Empty;

    /// <summary>The layer with the name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        return Array.IndexOf(s_names, layerName);
    }

    /// <summary>The mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer (project set-up).</summary>
    /// <exception cref="ArgumentOutOfRangeException">When the layer is not 0..31.</exception>
    public static void SetLayerName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        s_names[layer] = name ?? string.Empty;
    }

    internal static void ResetState() => s_names = (string[])s_defaultNames.Clone();
}
