namespace Engine.AI;

/// <summary>
/// A uniform grid over the ground plane (x, z) listing the polygons whose footprint box touches each cell, so
/// point queries look at a handful of polygons instead of all of them. Built whole; read-only afterwards.
/// </summary>
internal sealed class NavMeshGrid
{
    private readonly int[] _cellStart = new int[1]; // cell c lists _items[_cellStart[c] .. _cellStart[c + 1] - 1]
    private readonly int[] _items = Array.Empty<int>();

    public static readonly NavMeshGrid Empty = new();

    private NavMeshGrid() { }

    public float MinX { get; }
    public float MinZ { get; }
    public float CellSize { get; } = 1f;
    public int Width { get; }
    public int Depth { get; }

    /// <param name="boxes">Per polygon: min x, min z, max x, max z.</param>
    public NavMeshGrid(ReadOnlySpan<Vector4> boxes)
    {
        if (boxes.Length == 0) return;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        double footprint = 0;
        foreach (var b in boxes)
        {
            minX = MathF.Min(minX, b.x); minZ = MathF.Min(minZ, b.y);
            maxX = MathF.Max(maxX, b.z); maxZ = MathF.Max(maxZ, b.w);
            footprint += Math.Max(b.z - b.x, 1e-3) * Math.Max(b.w - b.y, 1e-3);
        }
        // About one or two polygons per cell; the grid never has many more cells than polygons.
        float size = (float)Math.Sqrt(footprint / boxes.Length) * 1.5f;
        float extent = MathF.Max(maxX - minX, maxZ - minZ);
        size = MathF.Max(size, extent / 4096f);
        size = MathF.Max(size, 1e-3f);
        while ((double)((maxX - minX) / size + 1) * ((maxZ - minZ) / size + 1) > 4.0 * boxes.Length + 16) size *= 1.5f;
        MinX = minX; MinZ = minZ; CellSize = size;
        Width = (int)((maxX - minX) / size) + 1;
        Depth = (int)((maxZ - minZ) / size) + 1;

        var counts = new int[Width * Depth + 1];
        foreach (var b in boxes)
        {
            CellRange(b, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) counts[z * Width + x + 1]++;
        }
        for (int c = 1; c < counts.Length; c++) counts[c] += counts[c - 1];
        _cellStart = counts;
        _items = new int[counts[^1]];
        var fill = (int[])counts.Clone();
        for (int p = 0; p < boxes.Length; p++)
        {
            CellRange(boxes[p], out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _items[fill[z * Width + x]++] = p;
        }
    }

    private void CellRange(Vector4 b, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = CellX(b.x); z0 = CellZ(b.y); x1 = CellX(b.z); z1 = CellZ(b.w);
    }

    /// <summary>The column of <paramref name="x"/>, which may lie outside the grid.</summary>
    public int CellX(float x) => (int)Math.Clamp(MathF.Floor((x - MinX) / CellSize), -1e8f, 1e8f);

    public int CellZ(float z) => (int)Math.Clamp(MathF.Floor((z - MinZ) / CellSize), -1e8f, 1e8f);

    /// <summary>The polygons listed in cell (x, z); empty outside the grid.</summary>
    public ReadOnlySpan<int> Cell(int x, int z)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return ReadOnlySpan<int>.Empty;
        int c = z * Width + x;
        return _items.AsSpan(_cellStart[c], _cellStart[c + 1] - _cellStart[c]);
    }
}
