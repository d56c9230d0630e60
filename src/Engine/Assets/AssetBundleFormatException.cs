namespace Engine;

/// <summary>
/// A bundle could not be read: the data is not a bundle, is truncated, or its table is damaged.
/// The message names the source (file and offset, or memory) and what is wrong.
/// </summary>
public sealed class AssetBundleFormatException : IOException
{
    /// <summary>Creates the error for <paramref name="source"/> with the reason <paramref name="reason"/>.</summary>
    public AssetBundleFormatException(string source, string reason, Exception? inner = null)
        : base($"Cannot read asset bundle {source}: {reason}", inner)
    {
        Source = source;
        Reason = reason;
    }

    /// <summary>Where the bundle was read from.</summary>
    public new string Source { get; }

    /// <summary>What is wrong with it.</summary>
    public string Reason { get; }
}
