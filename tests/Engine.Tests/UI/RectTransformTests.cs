/*
 * Checks how anchors, pivot, offsets and parents decide where a RectTransform lies. The tests set
 * these properties and then compare the local rect, the anchored position or the world corners
 * with values for an 800×600 screen. No frame is stepped, so the geometry must be up to date as
 * soon as a property has been written. In the corner arrays, index 0 is the bottom left, 1 the top
 * left and 2 the top right.
 */
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : UiTest
{
    /// <summary>
    /// At scale 2 the local rect is 400×300 around a centred pivot, hence the start at (-200,
    /// -150). Position and corners stay in screen pixels, so the scale must be applied on the way
    /// from local to world.
    /// </summary>
    [Fact]
    public void RootCanvasFillsTheScreenDividedByItsScale()
    {
        Canvas canvas = MakeCanvas();
        canvas.scaleFactor = 2f;
        Assert.Equal(new Rect(-200, -150, 400, 300), canvas.rectTransform.rect);
        Assert.Equal(new Vector3(400, 300, 0), canvas.transform.position);

        var corners = new Vector3[4];
        canvas.rectTransform.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(800, 600, 0), corners[2]);
    }

    /// <summary>
    /// The size is the anchor span plus the size delta. With full stretch and a delta of (-20, -40)
    /// it is 780×560, centred, giving 10 to 790 and 20 to 580. The top-right case puts the pivot at
    /// (790, 590) and extends 100 left and 50 down from there.
    /// </summary>
    [Theory]
    // anchors (min, max), pivot, anchored position, size delta -> world rect in screen pixels
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 350f, 275f, 450f, 325f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 110f, 70f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 690f, 540f, 790f, 590f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 790f, 580f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 60f, 0f, 540f, 800f, 600f)]
    public void AnchorsAndPivotPlaceTheRectangle(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float apX, float apY, float sdX, float sdY, float x0, float y0, float x1, float y1)
    {
        Canvas canvas = MakeCanvas();
        RectTransform rt = MakeRect("r", canvas.transform, Vector2.zero);
        rt.anchorMin = new Vector2(aMinX, aMinY);
        rt.anchorMax = new Vector2(aMaxX, aMaxY);
        rt.pivot = new Vector2(pX, pY);
        rt.sizeDelta = new Vector2(sdX, sdY);
        rt.anchoredPosition = new Vector2(apX, apY);

        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(x0, y0, 0), corners[0]);
        Assert.Equal(new Vector3(x1, y1, 0), corners[2]);
    }

    [Fact]
    public void OffsetsMoveTheCornersFromTheAnchors()
    {
        Canvas canvas = MakeCanvas();
        RectTransform rt = MakeRect("r", canvas.transform, Vector2.zero);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        // The width is 800 - 10 - 30 = 760 and the height 600 - 20 - 40 = 540, placed around the
        // centred pivot. Reading both offsets back shows that setting the second did not shift the
        // first.
        Assert.Equal(new Rect(-380, -270, 760, 540), rt.rect);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
    }

    [Fact]
    public void ParentResizeKeepsTheAnchoredPositionAndNotifiesDimensions()
    {
        Canvas canvas = MakeCanvas();
        RectTransform parent = MakeRect("parent", canvas.transform, new Vector2(200, 200));
        RectTransform child = MakeRect("child", parent, Vector2.zero);
        child.anchorMin = new Vector2(1, 1);
        child.anchorMax = new Vector2(1, 1);
        child.anchoredPosition = new Vector2(-5, -5);
        var stretched = MakeRect("stretched", parent, Vector2.zero);
        stretched.anchorMin = Vector2.zero;
        stretched.anchorMax = Vector2.one;
        // Added after the anchors are set, so the resize of the parent is the one change it should
        // count.
        var probe = stretched.gameObject.AddComponent<DimensionProbe>();

        parent.sizeDelta = new Vector2(300, 100);

        Assert.Equal(new Vector2(-5, -5), child.anchoredPosition);
        // The anchor is the parent's top-right corner, which moves from (100, 100) to (150, 50) in
        // local units; adding (-5, -5) gives (145, 45).
        Assert.Equal(new Vector3(145, 45, 0), child.localPosition);
        Assert.Equal(new Rect(-150, -50, 300, 100), stretched.rect);
        Assert.Equal(1, probe.calls);
    }

    [Fact]
    public void ANewParentKeepsTheAnchoredPositionUnlessTheWorldPositionStays()
    {
        Canvas canvas = MakeCanvas();
        RectTransform panel = MakeRect("panel", canvas.transform, new Vector2(400, 300));
        var go = new GameObject("badge", typeof(RectTransform));
        var badge = (RectTransform)go.transform;
        badge.anchorMin = badge.anchorMax = new Vector2(0, 1);
        badge.pivot = new Vector2(0, 1);
        badge.sizeDelta = new Vector2(20, 20);
        badge.anchoredPosition = new Vector2(10, -10);

        // Passing false keeps the anchored values and lets the world position change; the badge
        // had no parent until now.
        badge.SetParent(panel, false);
        Assert.Equal(new Vector2(10, -10), badge.anchoredPosition);
        var corners = new Vector3[4];
        badge.GetWorldCorners(corners);
        Assert.Equal(new Vector3(210, 440, 0), corners[1]); // panel's top-left (200, 450) plus (10, -10)

        // Passing true does the reverse: the corner stays at (210, 440), so the anchored position
        // must be worked out anew against the canvas.
        badge.SetParent(canvas.transform, true);
        badge.GetWorldCorners(corners);
        Assert.Equal(new Vector3(210, 440, 0), corners[1]);

        badge.localPosition = Vector3.zero; // a script's direct write moves the anchored position with it
        // The pivot now sits at the canvas centre (400, 300), and the anchor is the top-left
        // corner (0, 600), so the difference is (400, -300).
        Assert.Equal(new Vector2(400, -300), badge.anchoredPosition);
    }

    [Fact]
    public void CopiesUnderAnotherParentKeepTheirAnchoredPosition()
    {
        Canvas canvas = MakeCanvas();
        RectTransform small = MakeRect("small", canvas.transform, new Vector2(100, 100));
        RectTransform big = MakeRect("big", canvas.transform, new Vector2(400, 400));
        RectTransform item = MakeRect("item", small, new Vector2(10, 10));
        item.anchorMin = item.anchorMax = new Vector2(1, 1);
        item.anchoredPosition = new Vector2(-5, -5);
        var copy = (RectTransform)Object.Instantiate(item.gameObject, big).transform;
        Assert.Equal(new Vector2(-5, -5), copy.anchoredPosition);
        // In the larger parent the anchor corner is at (200, 200), which gives 195. Taking over
        // the original's local position would give 45, the value under the 100×100 parent.
        Assert.Equal(new Vector3(195, 195, 0), copy.localPosition);
    }

    [Fact]
    public void SetInsetAndSizeFromParentEdge()
    {
        Canvas canvas = MakeCanvas();
        RectTransform rt = MakeRect("r", canvas.transform, Vector2.zero);
        // Each call sets one axis: an inset of 10 from the top and a height of 50 give y 540 to
        // 590, and the second call gives x 20 to 120 without disturbing y.
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 10, 50);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 20, 100);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(20, 540, 0), corners[0]);
        Assert.Equal(new Vector3(120, 590, 0), corners[2]);
    }

    /// <summary>
    /// Counts the callbacks, so a test can tell a single notification from none or from repeated
    /// ones.
    /// </summary>
    private sealed class DimensionProbe : UIBehaviour
    {
        public int calls;
        protected override void OnRectTransformDimensionsChange() => calls++;
    }
}
