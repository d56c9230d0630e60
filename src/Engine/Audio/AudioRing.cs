namespace Engine.Audio;

/// <summary>
/// A fixed ring of samples between exactly one writer thread and one reader thread, without locks: the writer
/// (the main thread's mixer) only moves the write count, the reader (a device callback) only the read count,
/// each published with release semantics after the samples it covers.
/// </summary>
/// <remarks>
/// Invariants: 0 ≤ written − read ≤ capacity; the counts only grow (64-bit, so they never wrap in practice);
/// the capacity is a power of two so a count masks to its slot. Calling <see cref="Write"/> from two threads,
/// or <see cref="Read"/> from two threads, breaks it.
/// </remarks>
public sealed class AudioRing
{
    private readonly float[] _samples;
    private readonly int _mask;
    private long _written;
    private long _read;

    /// <param name="capacity">Samples the ring holds; rounded up to a power of two.</param>
    /// <exception cref="ArgumentOutOfRangeException">The capacity is below 2 or above 2^30.</exception>
    public AudioRing(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(capacity, 1 << 30);
        int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity);
        _samples = new float[size];
        _mask = size - 1;
    }

    /// <summary>Samples the ring holds at most.</summary>
    public int Capacity => _samples.Length;

    /// <summary>Samples written and not yet read (a snapshot; either side may move it at once).</summary>
    public int Count => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Writer side: appends as many samples as fit, up to <paramref name="limit"/> held in all; returns how many.</summary>
    public int Write(ReadOnlySpan<float> samples, int limit = int.MaxValue)
    {
        long written = _written; // only this side writes it
        long read = Volatile.Read(ref _read);
        int room = (int)Math.Min(Math.Min(Capacity, limit) - (written - read), samples.Length);
        if (room <= 0) return 0;
        int at = (int)(written & _mask);
        int first = Math.Min(room, Capacity - at);
        samples[..first].CopyTo(_samples.AsSpan(at));
        samples[first..room].CopyTo(_samples);
        Volatile.Write(ref _written, written + room);
        return room;
    }

    /// <summary>Reader side: takes up to the span's length of samples; returns how many were there.</summary>
    public int Read(Span<float> destination)
    {
        long read = _read; // only this side writes it
        long written = Volatile.Read(ref _written);
        int count = (int)Math.Min(written - read, destination.Length);
        if (count <= 0) return 0;
        int at = (int)(read & _mask);
        int first = Math.Min(count, Capacity - at);
        _samples.AsSpan(at, first).CopyTo(destination);
        _samples.AsSpan(0, count - first).CopyTo(destination[first..]);
        Volatile.Write(ref _read, read + count);
        return count;
    }
}
