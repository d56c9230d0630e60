namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// Bytes being read, with a stack of views: entering a length-delimited value narrows the view to it,
/// leaving returns to the outer one. Positions are 0-based here, 1-based in Lua.
/// </summary>
internal sealed class PbSlice
{
    private readonly List<(int Start, int Pos, int End)> _views = new();

    public PbSlice(byte[] data, int start, int end) => Reset(data, start, end);

    public byte[] Data { get; private set; } = [];

    public int Start { get; private set; }

    public int Pos { get; set; }

    public int End { get; private set; }

    /// <summary>How many views are open, the outermost counting as 1.</summary>
    public int Level => _views.Count + 1;

    public void Reset(byte[] data, int start, int end)
    {
        Data = data;
        Start = Pos = start;
        End = end;
        _views.Clear();
    }

    public void Enter(int start, int end)
    {
        _views.Add((Start, Pos, End));
        Start = Pos = start;
        End = end;
    }

    /// <summary>Leaves up to <paramref name="count"/> views; returns the level reached.</summary>
    public int Leave(int count)
    {
        while (count-- > 0 && _views.Count > 0)
        {
            (Start, Pos, End) = _views[^1];
            _views.RemoveAt(_views.Count - 1);
        }
        return Level;
    }

    /// <summary>The view at <paramref name="level"/> (1 = outermost).</summary>
    public (int Start, int Pos, int End)? View(int level)
    {
        if (level == Level)
            return (Start, Pos, End);
        if (level >= 1 && level < Level)
            return _views[level - 1];
        return null;
    }

    public ReadOnlySpan<byte> Current => Data.AsSpan(Start, End - Start);

    public ReadOnlySpan<byte> Unread => Data.AsSpan(Pos, End - Pos);
}
