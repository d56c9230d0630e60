/*
 * Covers how graphics build their meshes and when they rebuild: text, images, mesh effects, masks
 * and the allocation cost of a steady frame. A property change only marks a graphic dirty; the
 * mesh is made in the canvas pass, run by Canvas.ForceUpdateCanvases or by Step, so tests change
 * state, run the pass and then read meshVertices. CanvasUpdateRegistry.graphicRebuilds is a
 * running total, which is why tests compare it with a value taken beforehand. Text uses
 * FixedAdvanceFont so that positions can be worked out by hand.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicTests : UiTest
{
    /// <summary>
    /// At size 20 a Latin character of the fixed font advances 10 units, which the expected
    /// positions build on.
    /// </summary>
    private static Text MakeText(Transform parent, string value, Vector2 size)
    {
        var t = Add<Text>("text", parent, size);
        t.fontMetrics = FixedAdvanceFont.Instance;
        t.fontSize = 20;
        t.text = value;
        return t;
    }

    [Fact]
    public void TextMeshHasFourVerticesPerUnitInCanvasUnits()
    {
        Canvas canvas = MakeCanvas();
        canvas.scaleFactor = 2f;
        const string value = "ab<b>c</b>";
        Text t = MakeText(canvas.transform, value, new Vector2(200, 100));
        // With the pivot at the top left, mesh positions count from the text's top-left corner.
        t.rectTransform.pivot = new Vector2(0, 1);
        Canvas.ForceUpdateCanvases();

        // The value has ten characters, so 40 vertices and 60 indices: the tag characters keep
        // their quads, and character i starts at vertex 4 × i.
        Assert.Equal(4 * value.Length, t.meshVertices.Count);
        Assert.Equal(6 * value.Length, t.meshIndices.Count);
        // Generated at 40 px (20 × scale 2), then scaled back: 'b' starts 10 units in, top at 0.
        Assert.Equal(new Vector3(10, 0, 0), t.meshVertices[4].position);
        // The generator reports 20, the size in canvas units, although the glyphs were made at 40
        // pixels.
        Assert.Equal(40, t.cachedTextGenerator.fontSizeUsedForBestFit * 2);
    }

    [Fact]
    public void DirtyCallbackMaySetTheTextAgain()
    {
        Canvas canvas = MakeCanvas();
        Text t = MakeText(canvas.transform, "", new Vector2(200, 100));
        int calls = 0;
        // Setting the text inside the callback calls it again, nested in the first call. The test
        // for a plain space ends this: "a b" gives call one, the replaced text gives call two, and
        // that one changes nothing.
        t.RegisterDirtyVerticesCallback(() =>
        {
            calls++;
            if (t.text.Contains(' ')) t.text = t.text.Replace(' ', '\u00A0');
        });
        t.text = "a b";
        Assert.Equal("a\u00A0b", t.text);
        Assert.Equal(2, calls);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(12, t.meshVertices.Count);
    }

    [Fact]
    public void OnlyChangedGraphicsRebuild()
    {
        Canvas canvas = MakeCanvas();
        var images = Enumerable.Range(0, 5).Select(i => Add<Image>("i" + i, canvas.transform, new Vector2(10, 10))).ToArray();
        Canvas.ForceUpdateCanvases();
        long before = CanvasUpdateRegistry.graphicRebuilds;
        Canvas.ForceUpdateCanvases();
        // A pass with nothing dirty rebuilds nothing.
        Assert.Equal(before, CanvasUpdateRegistry.graphicRebuilds);
        images[2].color = Color.red;
        // Two changes before one pass cost one rebuild, and the mesh takes the last colour.
        images[2].color = Color.blue;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(before + 1, CanvasUpdateRegistry.graphicRebuilds);
        Assert.Equal(new Color32(0, 0, 255, 255), images[2].meshVertices[0].color);
    }

    [Fact]
    public void RebuildRunsInTheEngineLoop()
    {
        Canvas canvas = MakeCanvas();
        var image = Add<Image>("img", canvas.transform, new Vector2(10, 10));
        Assert.Empty(image.meshVertices);
        // Step alone must run the canvas pass; nothing here forces it.
        Step();
        Assert.Equal(4, image.meshVertices.Count);
    }

    /// <summary>
    /// Leaves the mesh alone and notes how many vertices reach it, which shows what the effects
    /// before it have done.
    /// </summary>
    private sealed class CountingEffect : BaseMeshEffect
    {
        /// <summary>
        /// Static, so entries outlive a test: clear it before the pass that is to be measured.
        /// </summary>
        public static readonly List<string> Seen = new();
        public override void ModifyMesh(List<UIVertex> verts) => Seen.Add($"{GetType().Name}:{verts.Count}");
    }

    [Fact]
    public void EffectsSeeTheQuadsInComponentOrder()
    {
        Canvas canvas = MakeCanvas();
        Text t = MakeText(canvas.transform, "abc", new Vector2(200, 100));
        // Added before the counting effect on purpose: three characters make 12 vertices, and the
        // shadow has turned them into 24 by the time they are counted.
        var shadow = t.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(2, -3);
        t.gameObject.AddComponent<CountingEffect>();
        CountingEffect.Seen.Clear();
        Canvas.ForceUpdateCanvases();

        Assert.Equal(new[] { "CountingEffect:24" }, CountingEffect.Seen); // after the shadow doubled the 12
        Assert.Equal(24, t.meshVertices.Count);
        // The shadow's copy takes vertices 0 to 11 and the glyphs follow from 12, so the shadow is
        // drawn underneath.
        Vector3 shadowTopLeft = t.meshVertices[0].position, glyphTopLeft = t.meshVertices[12].position;
        Assert.Equal(glyphTopLeft + new Vector3(2, -3, 0), shadowTopLeft);
        Assert.Equal(new Color32(0, 0, 0, 128), t.meshVertices[0].color);
    }

    [Fact]
    public void OutlineDrawsFourCopiesUnderTheGlyphs()
    {
        Canvas canvas = MakeCanvas();
        Text t = MakeText(canvas.transform, "a", new Vector2(200, 100));
        t.gameObject.AddComponent<Outline>();
        Canvas.ForceUpdateCanvases();
        // One character gives four outline copies and the glyph itself, 5 × 4 vertices. The glyph
        // comes last, from vertex 16, and so lies on top.
        Assert.Equal(20, t.meshVertices.Count);
        Assert.Equal(new Color32(255, 255, 255, 255), t.meshVertices[16].color);
    }

    [Fact]
    public void FilledImageClampsAndRawImageUsesItsUvRect()
    {
        Canvas canvas = MakeCanvas();
        var image = Add<Image>("img", canvas.transform, new Vector2(100, 10));
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        // Out of range on purpose; the value reads back clamped to 1 without waiting for a canvas
        // pass.
        image.fillAmount = 7f;
        Assert.Equal(1f, image.fillAmount);
        image.fillAmount = 0.5f;
        var raw = Add<RawImage>("raw", canvas.transform, new Vector2(10, 10));
        raw.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        Canvas.ForceUpdateCanvases();
        // The image runs from x -50 to 50, so half a fill ends at 0. Vertex 2 is the corner at the
        // right and top.
        Assert.Equal(0f, image.meshVertices[2].position.x, 3);
        // The far corner of the UV rect: 0.25 + 0.5 = 0.75 and 0.5 + 0.5 = 1.
        Assert.Equal(new Vector4(0.75f, 1f, 0, 0), raw.meshVertices[2].uv0);
    }

    [Fact]
    public void RectMaskClipsAndCullsAndStencilMaskCountsDepth()
    {
        Canvas canvas = MakeCanvas();
        RectTransform view = MakeRect("view", canvas.transform, new Vector2(100, 100));
        view.gameObject.AddComponent<RectMask2D>();
        var inside = Add<Image>("inside", view, new Vector2(50, 50));
        var outside = Add<Image>("outside", view, new Vector2(50, 50), new Vector2(300, 0));
        var maskImage = Add<Image>("mask", canvas.transform, new Vector2(100, 100));
        maskImage.gameObject.AddComponent<Mask>();
        var masked = Add<Image>("masked", maskImage.transform, new Vector2(10, 10));
        Canvas.ForceUpdateCanvases();

        Assert.True(inside.hasClipRect);
        // The clip is in screen pixels: the 100×100 view around (400, 300).
        Assert.Equal(Rect.MinMaxRect(350, 250, 450, 350), inside.clipRect);
        Assert.False(inside.culled);
        Assert.True(outside.culled);
        Assert.Equal(1, masked.stencilDepth);
        // The depth counts the masks above a graphic, so the mask's own image stays at 0 while its
        // child is at 1.
        Assert.Equal(0, maskImage.stencilDepth);

        // Swapping the places checks that culling is worked out again after a move, in both
        // directions.
        inside.rectTransform.anchoredPosition = new Vector2(300, 0);
        outside.rectTransform.anchoredPosition = Vector2.zero;
        Canvas.ForceUpdateCanvases();
        Assert.True(inside.culled);
        Assert.False(outside.culled);
    }

    [Fact]
    public void RectMaskKeepsClippingWhatStaysAfterManyGraphicsCameAndWent()
    {
        Canvas canvas = MakeCanvas();
        RectTransform view = MakeRect("view", canvas.transform, new Vector2(100, 100));
        view.gameObject.AddComponent<RectMask2D>();
        var images = Enumerable.Range(0, 40).Select(i => Add<Image>("img" + i, view, new Vector2(10, 10))).ToList();
        Canvas.ForceUpdateCanvases();
        // Leave from the middle, the first slot and the last, in an order that moves members around.
        int[] leaving = [20, 0, 39, 7, 8, 38, 1, 19, 21, 30];
        foreach (int i in leaving) images[i].gameObject.SetActive(false);
        // Even images stay in view and odd ones move 300 units out. The inactive ones are moved as
        // well, so an odd one still being walked would show up as culled.
        for (int i = 0; i < images.Count; i++) images[i].rectTransform.anchoredPosition = new Vector2(i % 2 == 0 ? 0 : 300, 0);
        Canvas.ForceUpdateCanvases();

        for (int i = 0; i < images.Count; i++)
        {
            bool gone = leaving.Contains(i);
            Assert.Equal(!gone, images[i].hasClipRect);
            // Only an odd image that is still active may be culled; the ones that left have
            // neither a clip nor a culled flag.
            Assert.Equal(!gone && i % 2 == 1, images[i].culled);
        }

        // Coming back joins the walk again, once.
        images[7].gameObject.SetActive(true);
        images[7].gameObject.SetActive(false);
        // Going on, off and on again between passes must leave the image in the mask a single
        // time. It has an odd index, so it lies outside and ends up culled.
        images[7].gameObject.SetActive(true);
        Canvas.ForceUpdateCanvases();
        Assert.True(images[7].hasClipRect);
        Assert.True(images[7].culled);
    }

    [Fact]
    public void CullCallbackMayTakeAnotherGraphicOutOfTheMask()
    {
        Canvas canvas = MakeCanvas();
        RectTransform view = MakeRect("view", canvas.transform, new Vector2(100, 100));
        view.gameObject.AddComponent<RectMask2D>();
        var first = Add<Image>("first", view, new Vector2(10, 10));
        var second = Add<Image>("second", view, new Vector2(10, 10));
        Canvas.ForceUpdateCanvases();
        Image other = second;
        // Each listener switches the other image off from within the mask's own walk, so the set
        // being walked changes under it.
        first.onCullStateChanged.AddListener(culled => { if (culled) other.gameObject.SetActive(false); });
        second.onCullStateChanged.AddListener(culled => { if (culled) first.gameObject.SetActive(false); });
        first.rectTransform.anchoredPosition = second.rectTransform.anchoredPosition = new Vector2(300, 0);
        Canvas.ForceUpdateCanvases();

        // Whichever is walked first takes the other out; the one taken out is neither clipped nor culled.
        Image left = first.isActiveAndEnabled ? first : second, taken = first.isActiveAndEnabled ? second : first;
        Assert.True(left.culled);
        Assert.False(taken.isActiveAndEnabled);
        Assert.False(taken.hasClipRect);
        // It was moved outside as well, but it left the mask before its turn, or was reset on
        // leaving.
        Assert.False(taken.culled);
    }
}

/// <summary>
/// Guards the cost of a frame in which little changes: only dirty graphics rebuild, and a warmed-up
/// frame allocates nothing.
/// </summary>
public class SteadyFrameTests : UiTest
{
    [Fact]
    public void OneChangingTextRebuildsAloneAndAllocatesNothing()
    {
        Canvas canvas = MakeCanvas();
        for (int i = 0; i < 100; i++) Add<Image>("img" + i, canvas.transform, new Vector2(10, 10), new Vector2(i, 0));
        var texts = Enumerable.Range(0, 20).Select(i =>
        {
            var t = Add<Text>("t" + i, canvas.transform, new Vector2(200, 30));
            t.fontMetrics = FixedAdvanceFont.Instance;
            t.text = "label " + i;
            return t;
        }).ToList();
        // Built up front, so that changing the label in the measured loop allocates no string of
        // its own.
        string[] values = { "Score 1", "Score 2" };
        var list = new UIDrawList();
        // Warm-up: both labels are shown twice so that buffers reach their final size. It ends on
        // the second label and the measured loop starts with the first, so all ten measured frames
        // bring a real change.
        for (int i = 0; i < 4; i++)
        {
            texts[7].text = values[i & 1];
            Step();
            list.Build();
        }

        long rebuilds = CanvasUpdateRegistry.graphicRebuilds;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            texts[7].text = values[i & 1];
            Step();
            list.Build();
        }
        // Read before the assertions, whose message string would count as an allocation.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Ten frames, ten rebuilds: the other 19 texts and the 100 images stay as they are.
        Assert.Equal(10, CanvasUpdateRegistry.graphicRebuilds - rebuilds);
        Assert.True(allocated == 0, $"ten frames allocated {allocated} bytes");
    }

    [Fact]
    public void AfterOneUpdateOfThousandsEachQueuedGraphicRebuildsOnceAndCanQueueAgain()
    {
        Canvas canvas = MakeCanvas();
        var images = Enumerable.Range(0, 2000).Select(i => Add<Image>("img" + i, canvas.transform, new Vector2(10, 10))).ToList();
        Canvas.ForceUpdateCanvases();
        // Repeating the round shows that a graphic can be queued again after its rebuild, and that
        // the queue is empty in between.
        for (int round = 0; round < 3; round++)
        {
            long rebuilds = CanvasUpdateRegistry.graphicRebuilds;
            images[5].SetVerticesDirty();
            images[5].SetVerticesDirty(); // queued once
            images[1999].SetVerticesDirty();
            images[0].SetAllDirty();
            Canvas.ForceUpdateCanvases();
            // Three distinct graphics were marked, the first, the last and one between them; the
            // double mark counts once.
            Assert.Equal(3, CanvasUpdateRegistry.graphicRebuilds - rebuilds);
            Canvas.ForceUpdateCanvases();
            Assert.Equal(3, CanvasUpdateRegistry.graphicRebuilds - rebuilds); // nothing left queued
        }
    }
}

public class SteadyInputFrameTests : UiTest
{
    [Fact]
    public void HoveringAndMovingOverWidgetsAllocatesNothing()
    {
        Canvas canvas = MakeCanvas();
        var (_, _, input) = MakeEventSystem();
        // The buttons are 60 wide and 20 apart, so they overlap: the pointer at x 400 or 401 is
        // over the first two.
        for (int i = 0; i < 10; i++) Add<Image>("b" + i, canvas.transform, new Vector2(60, 60), new Vector2(i * 20, 0)).gameObject.AddComponent<Button>();
        // Warm-up frames take the first Enter and any buffer growth out of the measurement. The
        // pointer shifts by one pixel in each frame, so the moving path is exercised and not just
        // a resting mouse.
        for (int i = 0; i < 6; i++)
        {
            input.Frame(new Vector2(400 + (i & 1), 300));
            Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            input.Frame(new Vector2(400 + (i & 1), 300));
            Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"twenty input frames allocated {allocated} bytes");
    }
}
