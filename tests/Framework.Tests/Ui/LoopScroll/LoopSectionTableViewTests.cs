/*
 * Checks an accordion that shows sections as one flat list, each header followed by its cells.
 * MakeAccordion turns section sizes into a filled list, LiveAt finds the live cell for a flat
 * index, and Click passes a pointer event to that cell's trigger. Closed sections keep their cells
 * live but inactive, so flat indices do not change when a section opens or closes. The tests read
 * the outcome from sectionStates, each cell's select and active state, and the clicks recorded in
 * _clicks.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Framework.Tests.Ui.LoopScroll;

/// <summary>
/// An accordion on the 200×300 vertical list: headers carry a toggle, a toggle group and an event trigger,
/// cells a toggle and an event trigger; the content holds the headers' toggle group.
/// </summary>
public class LoopSectionTableViewTests : LoopScrollTest
{
    private readonly ObjectPool _pool;
    private readonly EventSystem _events;
    /// <summary>
    /// Holds entries such as "section 1" or "cell 0.1", in the order the view reports them.
    /// </summary>
    private readonly List<string> _clicks = new();

    public LoopSectionTableViewTests()
    {
        var poolGo = new GameObject("SectionPool");
        poolGo.SetActive(false);
        _pool = poolGo.AddComponent<ObjectPool>();
        _pool.entries.Add(new ObjectPoolEntry { name = "Header", template = Template("Header", header: true) });
        _pool.entries.Add(new ObjectPoolEntry { name = "Cell", template = Template("Cell", header: false) });
        poolGo.SetActive(true);
        _events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    private static GameObject Template(string name, bool header) => GameObject.CreateTemplate(name, go =>
    {
        go.AddComponent<RectTransform>();
        ((RectTransform)go.transform).sizeDelta = new Vector2(200, RowHeight);
        var element = go.AddComponent<LayoutElement>();
        element.preferredHeight = RowHeight;
        go.AddComponent<Toggle>();
        // allowSwitchOff permits a group with no toggle on, which a section needs once it closes.
        if (header) go.AddComponent<ToggleGroup>().allowSwitchOff = true;
        go.AddComponent<EventTrigger>();
    });

    private LoopSectionTableView MakeAccordion(params int[] counts)
    {
        LoopSectionTableView? view = null;
        // The total passed is 0 because the view works it out from cellNumberForSections: sizes 2,
        // 0 and 3 give 8.
        MakeList<LoopVerticalScrollRect>(0, (list, content) =>
        {
            list.spawnPool = _pool;
            content.gameObject.AddComponent<ToggleGroup>().allowSwitchOff = true;
            view = list.gameObject.AddComponent<LoopSectionTableView>();
            view.cellNumberForSections = counts.ToList();
            view.sectionName = "Header";
            view.sectionCellName = "Cell";
            // LiveAt depends on ItemOf, so the index is kept here through the view's delegates;
            // Calls is not used by these tests.
            view.tSpawnDelegate = (go, index, refresh) => ItemOf[go] = index;
            view.tDespawnDelegate = (go, index) => ItemOf.Remove(go);
            view.clickSectionDelegate = k => _clicks.Add($"section {k}");
            view.clickSectionCellDelegate = (k, c) => _clicks.Add($"cell {k}.{c}");
        });
        view!.loopScrollRect!.RefillCells();
        Step(2);
        return view;
    }

    private LoopSectionCell LiveAt(LoopSectionTableView view, int flat)
    {
        Transform content = view.loopScrollRect!.content!;
        for (int i = 0; i < content.childCount; i++)
            if (ItemOf.TryGetValue(content.GetChild(i).gameObject, out int index) && index == flat)
                return content.GetChild(i).GetComponent<LoopSectionCell>()!;
        // -9 marks a child with no recorded index, to tell it from real flat indices in the
        // message.
        throw new InvalidOperationException($"no live cell for {flat}: " + string.Join(",", Enumerable.Range(0, content.childCount).Select(i => ItemOf.TryGetValue(content.GetChild(i).gameObject, out int x) ? x : -9)));
    }

    /// <summary>
    /// Calls the trigger directly, without a raycast. pointerPress must be set because the view
    /// takes the clicked cell from it.
    /// </summary>
    private void Click(GameObject go) =>
        go.GetComponent<EventTrigger>()!.OnPointerClick(new PointerEventData(_events) { pointerPress = go });

    [Fact]
    public void SectionsLayOutFlatWithHeadersBeforeTheirCells()
    {
        var view = MakeAccordion(2, 0, 3);
        // Three headers and 2 + 0 + 3 cells make 8 rows; section 1 is empty, so the headers at 3
        // and 4 are neighbours.
        Assert.Equal(8, view.loopScrollRect!.totalCount);
        Assert.Equal(new[] { true, false, false, true, true, false, false, false }, view.isSection);
        var expected = new (int section, int cell)[] { (0, -1), (0, 0), (0, 1), (1, -1), (2, -1), (2, 0), (2, 1), (2, 2) };
        // The closed section's hidden cells take no room: all eight fit in 300 of view.
        Assert.Equal(8, view.loopScrollRect.content!.childCount);
        for (int flat = 0; flat < 8; flat++)
        {
            LoopSectionCell c = LiveAt(view, flat);
            Assert.Equal(expected[flat], (c.sectionIndex, c.cellIndex));
        }
        // Section 0 opens first, its first cell toggled on; the others start closed, their cells hidden.
        Assert.True(LiveAt(view, 0).select);
        Assert.True(LiveAt(view, 1).GetComponent<Toggle>()!.isOn);
        Assert.False(LiveAt(view, 4).select);
        Assert.Equal(new[] { true, false, false }, new[] { view.sectionStates[0], view.sectionStates[1], view.sectionStates[2] });
        Assert.True(LiveAt(view, 1).gameObject.activeSelf);
        Assert.False(LiveAt(view, 5).gameObject.activeSelf);
        // Index 4 is section 2's header and 6 its second cell: cells join their own header's
        // group, so one section's toggles do not switch off another's.
        Assert.Same(LiveAt(view, 4).GetComponent<ToggleGroup>(), LiveAt(view, 6).GetComponent<Toggle>()!.group);
    }

    [Fact]
    public void HeaderClickOpensOneSectionAndIgnoresTheOpenOne()
    {
        // Flat indices: 0 is the header of section 0, 1 and 2 its cells, 3 is the header of
        // section 1, 4 to 6 its cells.
        var view = MakeAccordion(2, 3);
        Click(LiveAt(view, 0).gameObject); // already open
        Assert.Empty(_clicks);

        Click(LiveAt(view, 3).gameObject);
        Assert.Equal(new[] { "section 1" }, _clicks);
        Assert.True(view.sectionStates[1]);
        Assert.False(view.sectionStates[0]);
        Assert.False(LiveAt(view, 0).select);
        Assert.False(LiveAt(view, 1).gameObject.activeSelf);
        Assert.True(LiveAt(view, 4).gameObject.activeSelf);
        // One cell of the opened section is on, its first, and each cell's selection is its toggle.
        Assert.Equal(new[] { true, false, false }, new[] { 4, 5, 6 }.Select(i => LiveAt(view, i).GetComponent<Toggle>()!.isOn));
        Assert.Equal(new[] { true, false, false }, new[] { 4, 5, 6 }.Select(i => LiveAt(view, i).select));
        Assert.False(LiveAt(view, 1).GetComponent<Toggle>()!.isOn);

        view.ResetToggleOn();
        Assert.True(LiveAt(view, 0).select);
        Assert.True(LiveAt(view, 1).gameObject.activeSelf);
        Assert.False(LiveAt(view, 4).gameObject.activeSelf);
    }

    [Fact]
    public void RefreshesDoNotMultiplyClicks()
    {
        var view = MakeAccordion(2, 3);
        for (int i = 0; i < 3; i++) view.loopScrollRect!.RefreshCells();
        LoopSectionCell cell = LiveAt(view, 2);
        // Each refresh binds the same cells again, so handlers added without removing the old ones
        // would raise the count above 6 and report a click several times.
        Assert.Equal(6, cell.GetComponent<EventTrigger>()!.triggers.Count);
        Click(cell.gameObject);
        Assert.Equal(new[] { "cell 0.1" }, _clicks);
        _clicks.Clear();
        Click(LiveAt(view, 3).gameObject);
        Assert.Equal(new[] { "section 1" }, _clicks);
    }

    [Fact]
    public void ClickOnAnObjectWithoutSectionCellDoesNothing()
    {
        var view = MakeAccordion(2, 3);
        var header = LiveAt(view, 3).gameObject;
        var stray = new GameObject("Stray");
        // The header's trigger receives the event, but the pressed object has no LoopSectionCell
        // to name a section, so nothing may change.
        header.GetComponent<EventTrigger>()!.OnPointerClick(new PointerEventData(_events) { pointerPress = stray });
        Assert.Empty(_clicks);
        Assert.False(view.sectionStates[1]);
    }

    [Fact]
    public void WithAnimationCellsShowOneEvery20Milliseconds()
    {
        var view = MakeAccordion(0, 3);
        view.inAnimation = true;
        // Section 0 has no cells, so 1 is the closed section's header and 2 to 4 its cells; the
        // first two are enough to see the interval.
        GameObject[] cells = { LiveAt(view, 2).gameObject, LiveAt(view, 3).gameObject };
        Assert.All(cells, c => Assert.False(c.activeSelf));
        Click(LiveAt(view, 1).gameObject);
        bool[] Shown() => cells.Select(c => c.activeSelf).ToArray();
        Assert.Equal(new[] { true, false }, Shown());
        Step(1, 0.01f);
        // The first cell shows at once; at 10 ms the second still waits, and at 20 ms it appears.
        Assert.Equal(new[] { true, false }, Shown());
        Step(1, 0.01f);
        Assert.Equal(new[] { true, true }, Shown());
    }

    [Fact]
    public void NegativeOrEmptySectionCounts()
    {
        var view = MakeAccordion(2, 3);
        // The counts must be checked before any is stored: the 1 in front of the -1 must not get
        // through, and the total stays 2 + 2 + 3 = 7.
        Assert.Throws<ArgumentOutOfRangeException>(() => view.UpdateSectionNumbers(new List<int> { 1, -1 }));
        Assert.Equal(new[] { 2, 3 }, view.cellNumberForSections);
        Assert.Equal(7, view.loopScrollRect!.totalCount);

        // Having no sections is valid and empties the list without logging an error.
        view.UpdateSectionNumbers(new List<int>());
        Step(2);
        Assert.Equal(0, view.loopScrollRect.totalCount);
        Assert.Equal(0, view.loopScrollRect.content!.childCount);
        Assert.Empty(Console.OfType(LogType.Error));
    }
}
