/*
 * Checks how UIDrawList turns canvases into batches, vertices and indices. A test sets up canvases
 * with the UiTest helpers, runs Canvas.ForceUpdateCanvases so that graphics have their meshes and
 * clip state, then calls Build and reads the lists it filled. The centre of a screen canvas is
 * pixel (400, 300), and the expected positions and clips are worked out from there. World-space
 * canvases stay out of Build and go through BuildWorldCanvas instead. The second class follows a
 * graphic that exists before it has a canvas.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawListTests : UiTest
{
    [Fact]
    public void GraphicsBatchByTextureAndClipInDrawOrder()
    {
        // Made first but sorted above the other, so creation order alone would give the wrong
        // batch order.
        Canvas top = MakeCanvas("top", sortingOrder: 1);
        Canvas bottom = MakeCanvas("bottom", sortingOrder: 0);
        var a = Add<Image>("a", bottom.transform, new Vector2(10, 10));
        var b = Add<Image>("b", bottom.transform, new Vector2(10, 10));
        var text = Add<Text>("t", bottom.transform, new Vector2(100, 20));
        text.fontMetrics = FixedAdvanceFont.Instance;
        text.text = "hi";
        RectTransform clipper = MakeRect("clip", bottom.transform, new Vector2(40, 40));
        clipper.gameObject.AddComponent<RectMask2D>();
        var clipped = Add<Image>("c", clipper, new Vector2(10, 10));
        var onTop = Add<Image>("d", top.transform, new Vector2(10, 10));
        Canvas.ForceUpdateCanvases();

        var list = new UIDrawList();
        list.Build();

        // a+b (white) | text (still white: no atlas for the test font) is merged | clipped | top canvas.
        Assert.Equal(3, list.batches.Count);
        Assert.False(list.batches[0].clipped);
        Assert.True(list.batches[1].clipped);
        // The 40×40 clipper is centred on (400, 300), so its sides lie 20 pixels either way.
        Assert.Equal(Rect.MinMaxRect(380, 280, 420, 320), list.batches[1].clip);
        Assert.Equal(6 * 2 + 6 * 2, list.batches[0].indexCount); // two image quads, two glyph quads
        Assert.True(a.depth < b.depth && b.depth < text.depth && text.depth < clipped.depth);
        // Positions are in screen pixels.
        Assert.Equal((395f, 295f), (list.vertices[0].x, list.vertices[0].y));
        // The clipped image is one quad, six indices, so the top canvas starts right after it in
        // the shared index list.
        Assert.Equal(list.batches[2].indexStart, list.batches[1].indexStart + 6);
        _ = onTop;
    }

    [Fact]
    public void GroupAlphaAndHiddenMaskGraphicsApply()
    {
        Canvas canvas = MakeCanvas();
        RectTransform panel = MakeRect("panel", canvas.transform, new Vector2(100, 100));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var maskImage = Add<Image>("mask", panel, new Vector2(50, 50));
        maskImage.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // Larger than the 50×50 mask, so the clip checked below has to come from the mask and not
        // from the child's own box.
        Add<Image>("inside", maskImage.transform, new Vector2(100, 100));
        Canvas.ForceUpdateCanvases();

        var list = new UIDrawList();
        list.Build();
        // The mask's shape goes into the stencil (no colour), the child is tested against it, then it comes out.
        Assert.Equal(new[] { UIDrawList.StencilPass.Write, UIDrawList.StencilPass.None, UIDrawList.StencilPass.Erase },
            list.batches.Select(b => b.stencil));
        Assert.Equal(new[] { 1, 1, 1 }, list.batches.Select(b => b.stencilRef));
        Assert.Equal(new[] { false, true, false }, list.batches.Select(b => b.colorWrite));
        UIDrawList.Batch child = list.batches[1];
        // indexStart counts indices, not vertices, hence the lookup through the index list. 0.5 ×
        // 255 = 127.5, which ends up as 128.
        Assert.Equal(128, list.vertices[list.indices[child.indexStart]].color.a);   // half alpha from the group
        Assert.Equal(Rect.MinMaxRect(375, 275, 425, 325), child.clip);
        Assert.False(list.batches[0].clipped);
    }

    [Fact]
    public void SteadyBuildDoesNotAllocate()
    {
        Canvas canvas = MakeCanvas();
        for (int i = 0; i < 50; i++) Add<Image>("i" + i, canvas.transform, new Vector2(10, 10), new Vector2(i, 0));
        Canvas.ForceUpdateCanvases();
        var list = new UIDrawList();
        // The first build lets the list's buffers grow, so that the measured frames repeat work
        // already done once.
        list.Build();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            Canvas.ForceUpdateCanvases();
            list.Build();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void WorldCanvasesAreLeftToTheSceneAndBuiltOnRequest()
    {
        Canvas screen = MakeCanvas("screen");
        Add<Image>("s", screen.transform, new Vector2(10, 10));
        Canvas world = MakeCanvas("world");
        world.renderMode = RenderMode.WorldSpace;
        world.rectTransform.sizeDelta = new Vector2(100, 100);
        world.transform.position = new Vector3(5, 0, 20);
        // At this scale 100 canvas units make one world unit, so the image reaches 0.5 either way
        // from (5, 0) and its first corner is (4.5, -0.5).
        world.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        Add<Image>("w", world.transform, new Vector2(100, 100));
        Canvas.ForceUpdateCanvases();

        var list = new UIDrawList();
        list.Build();
        Assert.Equal(4, list.vertices.Count); // only the screen canvas

        list.BuildWorldCanvas(world);
        // Still four and not eight: the call replaces the screen canvas's quad instead of adding
        // to it.
        Assert.Equal(4, list.vertices.Count);
        Assert.Equal((4.5f, -0.5f), (list.vertices[0].x, list.vertices[0].y));
        Assert.Equal(20f, list.vertices[0].z);
        Assert.Throws<ArgumentException>(() => list.BuildWorldCanvas(screen));
    }
}

public class ParentingOrderTests : UiTest
{
    [Fact]
    public void AGraphicMadeBeforeItsCanvasParentIsDrawnAndHitAfterParenting()
    {
        Canvas canvas = MakeCanvas();
        var (es, _, _) = MakeEventSystem();
        var go = new GameObject("loose", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        ((RectTransform)go.transform).sizeDelta = new Vector2(50, 50);
        Assert.Null(image.canvas);
        go.transform.SetParent(canvas.transform, false);
        // The canvas is known as soon as the parent is set, before any canvas update has run.
        Assert.Same(canvas, image.canvas);
        Canvas.ForceUpdateCanvases();

        var list = new UIDrawList();
        list.Build();
        Assert.Equal(4, list.vertices.Count);
        var results = new List<Engine.EventSystems.RaycastResult>();
        es.RaycastAll(new Engine.EventSystems.PointerEventData(es) { position = new Vector2(400, 300) }, results);
        Assert.Same(go, results.Single().gameObject);

        go.transform.SetParent(null, false);
        Assert.Null(image.canvas);
        // No canvas update comes first: detaching the graphic has to be enough to keep it out of
        // the next build.
        list.Build();
        Assert.Empty(list.vertices);
    }
}
