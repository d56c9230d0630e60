/*
 * Checks the layout system by building small UI trees, running a layout pass and comparing the
 * resulting rectangles or sizes with values worked out by hand. The expected numbers rest on a
 * screen of 800×600 pixels with the origin at the bottom left. Most tests go the same way: make a
 * canvas, add a group, grid or fitter with children, call Canvas.ForceUpdateCanvases, then read
 * world corners, rects or sizeDelta. Others ask LayoutUtility or LayoutRoles directly and need no
 * pass. Tests share no state beyond what the calls to MakeCanvas and the like set up.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests : UiTest
{
    /// <summary>
    /// Makes a 10×10 rect whose LayoutElement carries the wishes under test. A value left at -1
    /// states no opinion, so the group falls back to other sources or to zero. The starting size
    /// differs from the expected ones, so a group that did nothing would show up in the asserts.
    /// </summary>
    private static RectTransform Child(Transform parent, string name, float prefW = -1, float prefH = -1, float flexW = -1, float minW = -1)
    {
        RectTransform rt = MakeRect(name, parent, new Vector2(10, 10));
        var le = rt.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = prefW;
        le.preferredHeight = prefH;
        le.flexibleWidth = flexW;
        le.minWidth = minW;
        return rt;
    }

    /// <summary>
    /// Turns the four world corners into a Rect. Corner 0 is the bottom left and corner 2 the top
    /// right, so those two are enough as long as the rect is not rotated.
    /// </summary>
    private static Rect WorldRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].x, c[0].y, c[2].x, c[2].y);
    }

    [Fact]
    public void HorizontalGroupGivesPreferredSizesThenFlexibleShares()
    {
        Canvas canvas = MakeCanvas();
        // With pivot and anchors at the canvas's top left, the 500×100 row covers x 0 to 500 and y
        // 500 to 600. Padding then leaves x 10 to 490 and y 505 to 595, which is where the
        // expected edges come from.
        RectTransform row = MakeRect("row", canvas.transform, new Vector2(500, 100));
        row.pivot = new Vector2(0, 1);
        row.anchorMin = row.anchorMax = new Vector2(0, 1);
        row.anchoredPosition = Vector2.zero;
        var group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 20;
        // With forced expansion on, a and c would also take part of the spare width; off, the
        // whole surplus goes to b, which alone has a flexible width.
        group.childForceExpandWidth = false;
        RectTransform a = Child(row, "a", prefW: 100), b = Child(row, "b", prefW: 100, flexW: 1), c = Child(row, "c", prefW: 60);

        Canvas.ForceUpdateCanvases();

        // 480 inside the padding: 100 + 20 + b + 20 + 60 leaves b its 100 plus the 180 left over.
        Assert.Equal(Rect.MinMaxRect(10, 505, 110, 595), WorldRect(a));
        Assert.Equal(Rect.MinMaxRect(130, 505, 410, 595), WorldRect(b));
        Assert.Equal(Rect.MinMaxRect(430, 505, 490, 595), WorldRect(c));
        Assert.Equal(320f, LayoutUtility.GetPreferredWidth(row)); // padding, three preferred widths, two gaps
    }

    /// <summary>
    /// The centred 200×600 column covers x 300 to 500 and y 0 to 600. After the reordering, second
    /// takes 570 to 600, a gap of 10 follows, and first takes 510 to 560. The ignored child adds
    /// neither its 500 nor a gap, so the preferred height is 30 + 10 + 50 = 90.
    /// </summary>
    [Fact]
    public void VerticalGroupStacksInChildOrderAndSkipsIgnoredChildren()
    {
        Canvas canvas = MakeCanvas();
        RectTransform col = MakeRect("col", canvas.transform, new Vector2(200, 600));
        var group = col.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        group.childForceExpandHeight = false;
        RectTransform first = Child(col, "first", prefH: 50);
        RectTransform ignored = Child(col, "ignored", prefH: 500);
        ignored.GetComponent<LayoutElement>()!.ignoreLayout = true;
        RectTransform second = Child(col, "second", prefH: 30);
        // Moves second ahead of first after both were created, so the test tells sibling order
        // apart from creation order.
        second.SetAsFirstSibling();

        Canvas.ForceUpdateCanvases();

        Assert.Equal(Rect.MinMaxRect(300, 570, 500, 600), WorldRect(second));
        Assert.Equal(Rect.MinMaxRect(300, 510, 500, 560), WorldRect(first));
        Assert.Equal(90f, LayoutUtility.GetPreferredHeight(col));
    }

    /// <summary>
    /// A step is 110 across and 60 down, and the expected point is the cell's bottom left. Probe 4
    /// with three columns sits one step right and one down: x 110, top 540, bottom 490. Two fixed
    /// rows for five cells need three columns, so probe 2 ends the first row at x 220. With the
    /// UpperRight corner, cell 0 takes the third column of the 320 wide block, again x 220, and not
    /// the right edge of the grid.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperLeft, 4, 110f, 490f)]  // 5th cell: column 2, row 2
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, 2, 220f, 550f)]     // 3 columns: 3rd cell ends row 1
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperRight, 0, 220f, 550f)] // mirrored start
    public void GridPlacesCellsByConstraint(GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner, int probe, float x, float y)
    {
        Canvas canvas = MakeCanvas();
        RectTransform grid = MakeRect("grid", canvas.transform, new Vector2(800, 600));
        grid.anchorMin = Vector2.zero;
        grid.anchorMax = Vector2.one;
        grid.sizeDelta = Vector2.zero;
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 10);
        g.constraint = constraint;
        g.constraintCount = count;
        g.startCorner = corner;
        var cells = new List<RectTransform>();
        // The cells start at 1×1, so the size of 100×50 asserted below can come only from
        // cellSize.
        for (int i = 0; i < 5; i++) cells.Add(MakeRect("cell" + i, grid, new Vector2(1, 1)));

        Canvas.ForceUpdateCanvases();

        Rect r = WorldRect(cells[probe]);
        Assert.Equal(new Vector2(x, y), new Vector2(r.xMin, r.yMin));
        Assert.Equal(new Vector2(100, 50), r.size);
    }

    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Axis.Horizontal)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, GridLayoutGroup.Axis.Vertical)]
    public void AnEmptyGridLaysOutWithoutCells(GridLayoutGroup.Constraint constraint, GridLayoutGroup.Axis axis)
    {
        // A recycling list's page may hold no item at all: laying it out must not fail.
        Canvas canvas = MakeCanvas();
        RectTransform grid = MakeRect("grid", canvas.transform, new Vector2(120, 300));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.constraint = constraint;
        g.constraintCount = 3;
        g.startAxis = axis;
        Canvas.ForceUpdateCanvases();
        // Rebuilds this grid directly, in addition to the canvas update. An exception from either
        // call fails the test, and the count below confirms that the grid had no children.
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        Assert.Equal(0, grid.childCount);
    }

    [Fact]
    public void ContentSizeFitterSizesToTheGroupsPreferredSize()
    {
        Canvas canvas = MakeCanvas();
        RectTransform content = MakeRect("content", canvas.transform, new Vector2(100, 10));
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(0, 0, 4, 6);
        group.spacing = 5;
        // The fitter sits on the same object as the group: the group reports the preferred height
        // and the fitter writes it to sizeDelta. The horizontal fit is left alone, so the width
        // stays 100.
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) Child(content, "item" + i, prefH: 20);

        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(100, 80), content.sizeDelta); // 4 + 3×20 + 2×5 + 6

        // Adding a child must by itself mark the layout for another pass, as nothing here asks for
        // a rebuild. The new item brings 20 plus one gap of 5, so 80 becomes 105.
        Child(content, "item3", prefH: 20);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(105f, content.sizeDelta.y);
    }

    /// <summary>
    /// The fixed-advance font gives 10 per character at size 20, so "abcd" prefers 40. A new
    /// LayoutElement outranks the text, and its 15 wins although it is smaller. At priority -1 it
    /// falls below the text and 40 returns.
    /// </summary>
    [Fact]
    public void HighestPriorityLayoutElementWins()
    {
        Canvas canvas = MakeCanvas();
        var text = Add<Text>("t", canvas.transform, new Vector2(300, 100));
        text.fontMetrics = FixedAdvanceFont.Instance;
        text.fontSize = 20;
        text.text = "abcd";
        Assert.Equal(40f, LayoutUtility.GetPreferredWidth(text.rectTransform));
        var le = text.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = 15;
        Assert.Equal(15f, LayoutUtility.GetPreferredWidth(text.rectTransform));
        le.layoutPriority = -1;
        Assert.Equal(40f, LayoutUtility.GetPreferredWidth(text.rectTransform));
    }

    // Two layout elements beside a text (priority 0, min 0, preferred width 40, no flexible opinion): each value is won on its
    // own, so one element may win the minimum and the other the preferred size; a disabled one has no say.
    [Theory]
    //          priority A, min A, pref A, flex A, priority B, min B, pref B, flex B, B on, expected min, pref, flex (width)
    [InlineData(1, -1f, 15f, -1f, 1, -1f, -1f, -1f, true, 0f, 15f, 0f)]
    [InlineData(1, 30f, 15f, -1f, 1, -1f, 25f, 2f, true, 30f, 30f, 2f)]   // preferred never below the minimum
    [InlineData(2, -1f, 15f, -1f, 1, 5f, 99f, 3f, true, 5f, 15f, 3f)]     // A wins preferred, B the rest
    [InlineData(1, 8f, 15f, 1f, 1, 6f, 18f, 4f, true, 8f, 18f, 4f)]      // a tie takes the larger value
    [InlineData(1, 8f, 15f, 1f, 3, 6f, 18f, 4f, false, 8f, 15f, 1f)]     // the disabled one has no say
    [InlineData(-1, 50f, 60f, 5f, -1, -1f, -1f, -1f, true, 0f, 40f, 5f)] // below the text: only where it has no opinion
    public void OneWalkGivesTheSizesOfTheSeparateCalls(int priA, float minA, float prefA, float flexA,
        int priB, float minB, float prefB, float flexB, bool bEnabled, float min, float pref, float flex)
    {
        Canvas canvas = MakeCanvas();
        var text = Add<Text>("t", canvas.transform, new Vector2(300, 100));
        text.fontMetrics = FixedAdvanceFont.Instance;
        text.fontSize = 20;
        text.text = "abcd";
        foreach (var (pri, mn, pr, fl, on) in new[] { (priA, minA, prefA, flexA, true), (priB, minB, prefB, flexB, bEnabled) })
        {
            var le = text.gameObject.AddComponent<LayoutElement>();
            le.layoutPriority = pri;
            // Width and height get the same wishes, so the loop over both axes below meets the
            // same contest twice.
            le.minWidth = le.minHeight = mn;
            le.preferredWidth = le.preferredHeight = pr;
            le.flexibleWidth = le.flexibleHeight = fl;
            le.enabled = on;
        }
        RectTransform rt = text.rectTransform;

        // Axis 0 is the width, the axis for which the table holds expected values. A size on which
        // no element has an opinion comes out as 0, as the flexible width in the first row does.
        LayoutUtility.GetSizes(rt, 0, out float minW, out float prefW, out float flexW);
        Assert.Equal((min, pref, flex), (minW, prefW, flexW));
        // Axis 1 is the height, where the text's own preferred size need not be 40, so the
        // combined call is compared with the three separate ones instead of with the table.
        for (int axis = 0; axis < 2; axis++)
        {
            LayoutUtility.GetSizes(rt, axis, out float m, out float p, out float f);
            Assert.Equal((LayoutUtility.GetMinSize(rt, axis), LayoutUtility.GetPreferredSize(rt, axis), LayoutUtility.GetFlexibleSize(rt, axis)), (m, p, f));
        }
    }

    /// <summary>
    /// The expected strings are the flag names as ToString prints them, so renaming a role or
    /// changing the order of the flag values breaks these rows even if the roles themselves stay
    /// right.
    /// </summary>
    [Theory]
    [InlineData(typeof(RectTransform), "None")]
    [InlineData(typeof(Image), "Element")]
    [InlineData(typeof(LayoutElement), "Element, Ignorer")]
    [InlineData(typeof(VerticalLayoutGroup), "Element, Controller, Group")]
    [InlineData(typeof(ContentSizeFitter), "Controller, SelfController")]
    public void LayoutRolesAreTheInterfacesATypeImplements(Type type, string roles) => Assert.Equal(roles, LayoutRoles.Of(type).ToString());

    /// <summary>
    /// IsLive needs all the roles asked for: a LayoutElement passes for Element with Ignorer but
    /// fails for Element with Group. Afterwards the component is disabled, its object deactivated
    /// and the component destroyed, with the earlier state restored in between, so that each False
    /// has one cause.
    /// </summary>
    [Fact]
    public void OnlyAnEnabledLiveComponentTakesPartInLayout()
    {
        Canvas canvas = MakeCanvas();
        RectTransform rt = MakeRect("r", canvas.transform, new Vector2(10, 10));
        var le = rt.gameObject.AddComponent<LayoutElement>();
        Assert.True(LayoutRoles.IsLive(le, LayoutRole.Element | LayoutRole.Ignorer));
        Assert.False(LayoutRoles.IsLive(le, LayoutRole.Element | LayoutRole.Group));
        Assert.True(LayoutRoles.IsLive(rt, LayoutRole.None)); // not a behaviour: no switch to be off
        le.enabled = false;
        Assert.False(LayoutRoles.IsLive(le, LayoutRole.Element));
        le.enabled = true;
        rt.gameObject.SetActive(false);
        Assert.False(LayoutRoles.IsLive(le, LayoutRole.Element));
        rt.gameObject.SetActive(true);
        Object.DestroyImmediate(le);
        Assert.False(LayoutRoles.IsLive(le, LayoutRole.Element));
    }

    /// <summary>
    /// The inner row's preferred height is the larger of its children's, 70 and not 30, and the
    /// outer column can set it only once that is known. The width of 400 comes from the outer
    /// group, which fills its own width.
    /// </summary>
    [Fact]
    public void NestedGroupsLayOutInnerSizesFirst()
    {
        Canvas canvas = MakeCanvas();
        RectTransform outer = MakeRect("outer", canvas.transform, new Vector2(400, 400));
        var v = outer.gameObject.AddComponent<VerticalLayoutGroup>();
        // Without this the column would spread its spare height, and inner would grow beyond 70.
        v.childForceExpandHeight = false;
        RectTransform inner = MakeRect("inner", outer, new Vector2(10, 10));
        var h = inner.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        Child(inner, "x", prefW: 50, prefH: 70);
        Child(inner, "y", prefW: 50, prefH: 30);

        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(400, 70), inner.rect.size);
    }

    [Fact]
    public void FitterSizesATextToItsPreferredSizeAndWrapsWithAFixedWidth()
    {
        Canvas canvas = MakeCanvas();
        var text = Add<Text>("t", canvas.transform, new Vector2(10, 10));
        text.fontMetrics = FixedAdvanceFont.Instance;
        text.fontSize = 20;
        text.text = "abcd efgh";
        var fitter = text.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Canvas.ForceUpdateCanvases();
        // Nine characters, the space included, at 10 each give 90, on one line of height 20.
        Assert.Equal(new Vector2(90, 20), text.rectTransform.sizeDelta);

        // Frees the width; otherwise the next update would set it back to 90 and the text would
        // never wrap. At 50 wide "abcd" and "efgh" need a line each, and the vertical fit follows
        // with 2×20.
        fitter.horizontalFit = ContentSizeFitter.FitMode.Unconstrained;
        text.rectTransform.sizeDelta = new Vector2(50, 20);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(50, 40), text.rectTransform.sizeDelta); // wraps onto two lines
        Assert.Equal(2, text.cachedTextGenerator.lineCount);
    }
}
