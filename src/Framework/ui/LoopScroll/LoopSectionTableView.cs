/*
 * Keeps a flat loop list in step with a set of sections. Start hooks the list's spawn, despawn and
 * template callbacks to this component, then calls Init, which rebuilds the per-section state and
 * the isSection map and refreshes the list. From then on TemplateAt picks the prefab for a
 * position, SetUpCell ties a spawned object to its section, and CleanUpCell undoes that when the
 * object goes back. The last two keep sections and sectionGroups limited to live objects.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// An accordion over a loop list: section headers, each followed by its cells, of which one section is open
/// at a time. The flat list holds the header of section k at S(k) = Σ j&lt;k (count(j) + 1) and its cells
/// right after it; closed sections' cells stay in the list but are hidden.
/// </summary>
public partial class LoopSectionTableView : MonoBehaviour
{
    public delegate void ClickSectionDelegate(int sectionIndex);
    public delegate void ClickSectionCellDelegate(int sectionIndex, int cellIndex);
    /// <summary>
    /// index is the flat list position with headers counted, not the cell's place in its section.
    /// </summary>
    public delegate void TCellSpawnDelegate(GameObject go, int index, bool refresh);
    public delegate void TCellDespawnDelegate(GameObject go, int index);

    /// <summary>Delay between two cells shown or hidden one after another, in seconds.</summary>
    public const float RevealStep = 0.02f;

    public List<int> cellNumberForSections = new();
    public string sectionName = "";
    public string sectionCellName = "";
    public bool inAnimation;
    public ClickSectionDelegate? clickSectionDelegate;
    public ClickSectionCellDelegate? clickSectionCellDelegate;
    public TCellSpawnDelegate? tSpawnDelegate;
    public TCellDespawnDelegate? tDespawnDelegate;

    /// <summary>
    /// One entry per flat position, true at headers: counts {3, 0, 2} give length 8 with true at 0,
    /// 4 and 5.
    /// </summary>
    public bool[] isSection = Array.Empty<bool>();
    public Dictionary<int, int> sectionCounts = new();
    /// <summary>
    /// Live cells of each section, without its header; SetUpCell adds them and CleanUpCell removes
    /// them.
    /// </summary>
    public Dictionary<int, List<GameObject>> sectionGroups = new();
    /// <summary>
    /// Starts true for each section and turns false at the first spawn of a header other than
    /// section 0's; IsOpen falls back on it when no header is live.
    /// </summary>
    public Dictionary<int, bool> sectionStates = new();
    public GameObject?[] sections = Array.Empty<GameObject?>();
    public bool[] isInit = Array.Empty<bool>();

    public LoopScrollRect? loopScrollRect { get; private set; }

    private void Awake() => loopScrollRect = GetComponent<LoopScrollRect>();

    private void Start()
    {
        loopScrollRect ??= GetComponent<LoopScrollRect>();
        if (loopScrollRect is null) return;
        // Init ends in a refresh, so the callbacks have to be in place before it runs.
        loopScrollRect.spawnDelegate = SetUpCell;
        loopScrollRect.despawnDelegate = CleanUpCell;
        loopScrollRect.prefabDelegate = TemplateAt;
        Init();
    }

    /// <summary>Shows sections of the given cell counts, section 0 open.</summary>
    public void UpdateSectionNumbers(List<int> numbers)
    {
        ArgumentNullException.ThrowIfNull(numbers);
        // The whole list is checked before anything is assigned, so a bad count leaves the current
        // sections as they were.
        foreach (int n in numbers)
            if (n < 0) throw new ArgumentOutOfRangeException(nameof(numbers), n, "a section cannot have a negative cell count");
        // Copied because Locate reads this list at each spawn while isSection is fixed by Init: a
        // caller editing its own list later must not shift one against the other.
        cellNumberForSections = new List<int>(numbers);
        Init();
    }

    /// <summary>Returns every cell to the pool.</summary>
    public void Reset()
    {
        if (loopScrollRect is null) return;
        // Only the list is emptied; counts and open states stay, and Init sets the total again.
        loopScrollRect.totalCount = 0;
        loopScrollRect.RefreshCells();
    }

    public void Init()
    {
        int n = cellNumberForSections.Count;
        sectionCounts = new Dictionary<int, int>();
        sectionGroups = new Dictionary<int, List<GameObject>>();
        sectionStates = new Dictionary<int, bool>();
        sections = new GameObject?[n];
        isInit = new bool[n];
        int total = n;
        for (int k = 0; k < n; k++)
        {
            sectionCounts[k] = cellNumberForSections[k];
            sectionGroups[k] = new List<GameObject>();
            sectionStates[k] = true;
            total += cellNumberForSections[k];
        }
        isSection = new bool[total];
        // s advances before k does, so it adds the count of the section just marked: with {3, 0,
        // 2} it goes 0, 4, 5 and ends at 8, the total.
        for (int k = 0, s = 0; k < n; s += cellNumberForSections[k] + 1, k++) isSection[s] = true;
        if (loopScrollRect is null) return;
        loopScrollRect.ClearCells();
        loopScrollRect.totalCount = total;
        loopScrollRect.RefreshCells();
    }

    /// <summary>
    /// A position outside the map gets the cell template instead of throwing.
    /// </summary>
    private string TemplateAt(int index) =>
        index >= 0 && index < isSection.Length && isSection[index] ? sectionName : sectionCellName;

    /// <summary>The section holding flat <paramref name="index"/> and that section's header index; (−1, −1) past the end.</summary>
    private (int section, int start) Locate(int index)
    {
        int start = 0;
        for (int k = 0; k < cellNumberForSections.Count; k++)
        {
            // The section's last cell, or the header itself when the count is 0. With {3, 0, 2},
            // index 6 passes 0..3 and 4..4 and falls in 5..7, giving (2, 5).
            int end = start + cellNumberForSections[k];
            if (index >= start && index <= end) return (k, start);
            start = end + 1;
        }
        return (-1, -1);
    }

    private void SetUpCell(GameObject go, int index, bool refresh)
    {
        var (k, start) = Locate(index);
        if (k < 0) return;
        var cell = go.GetComponent<LoopSectionCell>() ?? go.AddComponent<LoopSectionCell>();
        var toggle = go.GetComponent<Toggle>();
        cell.sectionIndex = k;
        if (index == start)
        {
            cell.cellIndex = -1;
            sections[k] = go;
            if (toggle is not null) toggle.group = go.transform.parent?.GetComponent<ToggleGroup>();
            if (!isInit[k]) FirstSpawnOfHeader(k, cell, toggle);
        }
        else
        {
            // The header takes one position, so flat index 6 in a section starting at 5 is cell 0.
            cell.cellIndex = index - start - 1;
            GameObject? header = sections[k];
            // Cells join the group on their own section's header; while that header is pooled they
            // have no group.
            if (toggle is not null) toggle.group = header?.GetComponent<ToggleGroup>();
        }
        BindTriggers(go, cell.isHeader);
        if (!cell.isHeader)
        {
            List<GameObject> group = sectionGroups[k];
            // A refresh sets up cells that are already listed, and the check keeps each object in
            // the group once.
            if (!group.Contains(go)) group.Add(go);
            bool open = IsOpen(k);
            go.SetActive(open);
            // The first cell of an open section is selected at each set-up, refreshes included.
            if (open && cell.cellIndex == 0)
            {
                cell.select = true;
                if (toggle is not null) toggle.isOn = true;
            }
        }
        // Called last, so the handler finds indices, visibility and selection already set.
        tSpawnDelegate?.Invoke(go, index, refresh);
    }

    // A section shows by its live header's state, or by its recorded state while the header is pooled.
    private bool IsOpen(int k) =>
        sections[k] is { } header && header.GetComponent<LoopSectionCell>() is { } h ? h.select : sectionStates[k];

    /// <summary>
    /// Runs once per section after each Init, guarded by isInit, so a header scrolled out and back
    /// does not return its section to the starting state. Section 0 keeps the true that Init
    /// recorded; the others flip from true to false here.
    /// </summary>
    private void FirstSpawnOfHeader(int k, LoopSectionCell header, Toggle? toggle)
    {
        isInit[k] = true;
        bool open = k == 0;
        header.select = open;
        if (toggle is not null) toggle.isOn = open;
        if (!open) sectionStates[k] = !sectionStates[k];
    }

    // The set-up runs again on live cells at every refresh, so it replaces the cell's entries rather than
    // adding to them: one click must reach Lua once.
    private void BindTriggers(GameObject go, bool header)
    {
        var trigger = go.GetComponent<EventTrigger>() ?? go.AddComponent<EventTrigger>();
        trigger.triggers.Clear();
        Add(trigger, EventTriggerType.PointerClick, header ? OnClickSection : OnClickSectionCell);
        LoopScrollRect? list = loopScrollRect;
        if (list is null) return;
        // The trigger on the cell receives drag and scroll events itself, so they are passed on;
        // otherwise a drag begun on a cell would not move the list.
        Add(trigger, EventTriggerType.InitializePotentialDrag, d => list.OnInitializePotentialDrag((PointerEventData)d));
        Add(trigger, EventTriggerType.BeginDrag, d => list.OnBeginDrag((PointerEventData)d));
        Add(trigger, EventTriggerType.EndDrag, d => list.OnEndDrag((PointerEventData)d));
        Add(trigger, EventTriggerType.Drag, d => list.OnDrag((PointerEventData)d));
        Add(trigger, EventTriggerType.Scroll, d => list.OnScroll((PointerEventData)d));
    }

    private static void Add(EventTrigger trigger, EventTriggerType id, Action<BaseEventData> call)
    {
        var entry = new EventTrigger.Entry { eventID = id };
        entry.callback.AddListener(call);
        trigger.triggers.Add(entry);
    }

    private void CleanUpCell(GameObject go, int index)
    {
        var cell = go.GetComponent<LoopSectionCell>();
        // Emptying the header's slot makes IsOpen use sectionStates until a header spawns again.
        for (int k = 0; k < sections.Length; k++)
            if (ReferenceEquals(sections[k], go)) sections[k] = null;
        // Needs sectionIndex, so it must come before the reset to -1 below; TryGetValue tolerates
        // an index that has no group.
        if (cell is not null && sectionGroups.TryGetValue(cell.sectionIndex, out var group)) group.Remove(go);
        go.GetComponent<EventTrigger>()?.triggers.Clear();
        if (go.GetComponent<Toggle>() is { } toggle) toggle.group = null;
        if (cell is not null) cell.sectionIndex = cell.cellIndex = -1;
        tDespawnDelegate?.Invoke(go, index);
    }
}
