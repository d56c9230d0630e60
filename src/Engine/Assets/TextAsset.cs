using System.Text;

namespace Engine;

/// <summary>
/// A text or binary file carried as an asset (Lua scripts, tables, configuration). The bytes are kept
/// exactly as stored; <see cref="text"/> is their UTF-8 view.
/// </summary>
public sealed class TextAsset : Object
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>A text asset holding the UTF-8 encoding of <paramref name="text"/>.</summary>
    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _bytes = Encoding.UTF8.GetBytes(text);
        _text = text;
    }

    /// <summary>A text asset holding a copy of <paramref name="bytes"/>.</summary>
    public TextAsset(ReadOnlySpan<byte> bytes) => _bytes = bytes.ToArray();

    private TextAsset(byte[] owned, bool _) => _bytes = owned;

    /// <summary>Wraps an array the caller gives up (the bundle's freshly read payload) without copying it.</summary>
    internal static TextAsset FromOwnedBytes(byte[] owned) => new(owned, true);

    /// <summary>A copy of the stored bytes.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    /// <summary>The stored bytes without a copy.</summary>
    public ReadOnlySpan<byte> GetData() => _bytes;

    /// <summary>Number of stored bytes.</summary>
    public long dataSize => _bytes.LongLength;

    /// <summary>The bytes decoded as UTF-8 (a leading byte-order mark is not part of the text).</summary>
    public string text => _text ??= Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith(Utf8Bom) ? _bytes.AsSpan(3) : _bytes);

    /// <inheritdoc/>
    public override string ToString() => text;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];
}
