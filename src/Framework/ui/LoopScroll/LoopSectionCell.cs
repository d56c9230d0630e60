using Engine;

/// <summary>Where a cell of a <see cref="LoopSectionTableView"/> sits: its section and its place in it (−1 for a header).</summary>
public class LoopSectionCell : MonoBehaviour
{
    public int sectionIndex = -1;
    public int cellIndex = -1;
    /// <summary>For a header: its section is open; for a cell: it is toggled on.</summary>
    public bool select;

    public bool isHeader => cellIndex < 0;
}
