/*
 * Checks which graphics a pointer position hits and in what order, topmost first. Hits wraps
 * EventSystem.RaycastAll and returns the object names, so that tests can compare whole lists; the
 * caller passes the result list, which is reused between calls. Most tests change one property at
 * a time and cast again without stepping a frame, so the changes must take effect at once. The
 * others check that repeated raycasts allocate nothing and that a graphic with an empty mesh still
 * blocks the pointer.
 */
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

public class RaycastTests : UiTest
{
    /// <summary>
    /// Keeps the order RaycastAll gives, front to back, because the order is what the tests
    /// compare. The results list belongs to the caller and is overwritten by the next call.
    /// </summary>
    private static string[] Hits(EventSystem es, Vector2 at, List<RaycastResult> results)
    {
        var data = new PointerEventData(es) { position = at };
        es.RaycastAll(data, results);
        return results.Select(r => r.gameObject!.name).ToArray();
    }

    [Fact]
    public void LaterSiblingsAndDeeperChildrenAreHitFirst()
    {
        Canvas canvas = MakeCanvas();
        var (es, _, _) = MakeEventSystem();
        var back = Add<Image>("back", canvas.transform, new Vector2(400, 400));
        Add<Image>("child", back.transform, new Vector2(100, 100));
        Add<Image>("front", canvas.transform, new Vector2(50, 50));
        Add<Image>("elsewhere", canvas.transform, new Vector2(50, 50), new Vector2(300, 0));
        var results = new List<RaycastResult>();

        Assert.Equal(new[] { "front", "child", "back" }, Hits(es, new Vector2(400, 300), results));
        // At y 150 the point is still inside back, which spans 100 to 500, but below child, which
        // spans 250 to 350.
        Assert.Equal(new[] { "back" }, Hits(es, new Vector2(400, 150), results)); // the list is refilled, not appended to
        Assert.Empty(Hits(es, new Vector2(10, 10), results));
    }

    /// <summary>
    /// Each filter is met in turn at points where the graphics overlap. The off image covers both
    /// points and must not appear in any list. The panel and clipper rects carry no graphic, so
    /// they are not hit themselves.
    /// </summary>
    [Fact]
    public void RaycastTargetCanvasGroupsAndRectMasksFilter()
    {
        Canvas canvas = MakeCanvas();
        var (es, _, _) = MakeEventSystem();
        var back = Add<Image>("back", canvas.transform, new Vector2(400, 400));
        var off = Add<Image>("off", canvas.transform, new Vector2(100, 100));
        off.raycastTarget = false;
        var panel = MakeRect("panel", canvas.transform, new Vector2(100, 100));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        Add<Image>("grouped", panel, new Vector2(100, 100));
        var clipper = MakeRect("clipper", canvas.transform, new Vector2(20, 20));
        clipper.gameObject.AddComponent<RectMask2D>();
        Add<Image>("clipped", clipper, new Vector2(100, 100));
        var results = new List<RaycastResult>();

        Assert.Equal(new[] { "clipped", "grouped", "back" }, Hits(es, new Vector2(400, 300), results));
        // The mask covers x 390 to 410, so at 430 clipped is cut off although its own rect reaches
        // to 450.
        Assert.Equal(new[] { "grouped", "back" }, Hits(es, new Vector2(430, 300), results)); // outside the 20×20 mask
        group.blocksRaycasts = false;
        Assert.Equal(new[] { "back" }, Hits(es, new Vector2(430, 300), results));
        // A group of its own that ignores its parents lifts the panel's block, so grouped is hit
        // again while group.blocksRaycasts is still false.
        var inner = panel.Find("grouped")!.gameObject.AddComponent<CanvasGroup>();
        inner.ignoreParentGroups = true;
        Assert.Equal(new[] { "grouped", "back" }, Hits(es, new Vector2(430, 300), results));
    }

    [Fact]
    public void CanvasSortOrderDecidesBeforeHierarchy()
    {
        // The names run against the sorting: low has order 5 and so lies above high with -1, even
        // though high is created later. The steps below build on each other's state, so they
        // cannot be reordered without new expected lists.
        Canvas low = MakeCanvas("low", sortingOrder: 5);
        Canvas high = MakeCanvas("high", sortingOrder: -1);
        var (es, _, _) = MakeEventSystem();
        Add<Image>("onLow", low.transform, new Vector2(100, 100));
        Add<Image>("onHigh", high.transform, new Vector2(100, 100));
        var results = new List<RaycastResult>();
        Assert.Equal(new[] { "onLow", "onHigh" }, Hits(es, new Vector2(400, 300), results));

        // A nested canvas that overrides sorting rises above its parent's later children.
        var nestedGo = MakeRect("nested", high.transform, new Vector2(100, 100));
        // As first sibling, nested lies beneath onHigh in plain hierarchy order, so only its
        // sorting override can lift it to the front.
        nestedGo.SetAsFirstSibling();
        var nested = nestedGo.gameObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        Add<Image>("onNested", nestedGo, new Vector2(100, 100));
        Assert.Equal(new[] { "onNested", "onLow", "onHigh" }, Hits(es, new Vector2(400, 300), results));

        // Without the override it draws inside its parent, under the parent's later children.
        nested.overrideSorting = false;
        Assert.Equal(new[] { "onLow", "onHigh", "onNested" }, Hits(es, new Vector2(400, 300), results));

        // A camera canvas without a camera acts as overlay: its sorting order still decides.
        low.renderMode = RenderMode.ScreenSpaceCamera;
        Assert.Equal(new[] { "onLow", "onHigh", "onNested" }, Hits(es, new Vector2(400, 300), results));

        // With one, overlay canvases come before it whatever their sorting order.
        low.worldCamera = MakeCamera("eye", new Rect(0f, 0f, 1f, 1f));
        Assert.Equal(new[] { "onHigh", "onNested", "onLow" }, Hits(es, new Vector2(400, 300), results));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SteadyRaycastsDoNotAllocate(bool throughCamera)
    {
        Canvas canvas = MakeCanvas();
        if (throughCamera)
        {
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = MakeCamera("eye", new Rect(0f, 0f, 1f, 1f), yaw: 30f);
        }
        var (es, _, _) = MakeEventSystem();
        // The offsets run from 0 to 38 while an image reaches 50 to either side, so all twenty
        // cover the centre point.
        for (int i = 0; i < 20; i++) Add<Image>("i" + i, canvas.transform, new Vector2(100, 100), new Vector2(i * 2, 0));
        // The capacity of 64 exceeds the twenty hits, so filling the list does not make it grow
        // during the measurement.
        var results = new List<RaycastResult>(64);
        var data = new PointerEventData(es) { position = new Vector2(400, 300) };
        // An unmeasured first cast, so that whatever is set up on first use is not counted. The
        // counter read next covers the current thread alone, which keeps work on other threads out
        // of the result.
        es.RaycastAll(data, results);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) es.RaycastAll(data, results);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"raycasts allocated {allocated} bytes");
        // Guards against an empty success: raycasts that hit nothing could also pass the
        // allocation check.
        Assert.Equal(20, results.Count);
    }
}

public class InvisibleTargetTests : UiTest
{
    /// <summary>Draws nothing but still catches pointers.</summary>
    private sealed class InvisibleTarget : MaskableGraphic
    {
        /// <summary>
        /// Clearing the helper leaves the graphic without vertices, so a hit can come only from its
        /// rectangle.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
    }

    [Fact]
    public void AnEmptyMeshStillCatchesThePointer()
    {
        Canvas canvas = MakeCanvas();
        var (es, _, input) = MakeEventSystem();
        var target = Add<InvisibleTarget>("blocker", canvas.transform, new Vector2(800, 600));
        input.Frame(new Vector2(100, 100));
        Step(2);
        // Confirms after two frames that the mesh really is empty, before the hit is credited to
        // the rectangle.
        Assert.Empty(target.meshVertices);
        Assert.True(es.IsPointerOverGameObject());
        // No new pointer frame is fed after this, so the change to False comes from the flag and
        // not from a moved pointer.
        target.raycastTarget = false;
        Step();
        Assert.False(es.IsPointerOverGameObject());
    }
}
