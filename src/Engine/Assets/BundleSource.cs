namespace Engine;

/// <summary>
/// Random-access bytes of one bundle: a range of a file or a private copy in memory.
/// Positions are counted from the bundle's first byte.
/// </summary>
internal abstract class BundleSource : IDisposable
{
    /// <summary>Where the bytes come from, for error messages ("file 'x' at offset n" or "memory").</summary>
    public abstract string Description { get; }

    /// <summary>Bytes available from the bundle's first byte to the end of the source.</summary>
    public abstract long Available { get; }

    /// <summary>Fills <paramref name="destination"/> from <paramref name="position"/>; throws when the source ends early.</summary>
    public abstract void Read(long position, Span<byte> destination);

    /// <summary>Forgets bytes past <paramref name="length"/>, once the bundle's own length is known.</summary>
    public abstract void Limit(long length);

    public abstract void Dispose();
}
