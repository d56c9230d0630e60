namespace Engine.AI;

/// <summary>A reusable list of path corners; it grows while warming up and then allocates no more.</summary>
internal sealed class PathBuffer
{
    private Vector3[] _items = new Vector3[16];

    public int Count { get; private set; }

    public Vector3 this[int index] => _items[index];

    public ReadOnlySpan<Vector3> AsSpan() => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(Vector3 p)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = p;
    }

    /// <summary>Length of the polyline from <paramref name="from"/> through the corners from <paramref name="next"/> on.</summary>
    public float LengthFrom(Vector3 from, int next)
    {
        float sum = 0;
        for (int i = next; i < Count; i++)
        {
            sum += Vector3.Distance(from, _items[i]);
            from = _items[i];
        }
        return sum;
    }
}
