/*
 * Checks when the canvas pass may skip a subtree that LayoutRebuilder.ForceRebuildLayoutImmediate
 * has just laid out. The tests nest a content object with a VerticalLayoutGroup in a view that has
 * its own group, and a counter on each shows how often it is laid out. They rebuild the content at
 * once, optionally change something, run Canvas.ForceUpdateCanvases and compare the counts. Counts
 * are taken as differences, because building the scene already causes layout calls.
 */
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A subtree laid out at once is not laid out again by the canvas pass that follows, unless something in it asked
/// for layout since or the pass gave it another box.
/// </summary>
public class ImmediateLayoutTests : UiTest
{
    /// <summary>Counts its layout calls; may resize a child when laid out, as a scroll view sizes its viewport.</summary>
    private sealed class CountingGroup : UIBehaviour, ILayoutGroup
    {
        /// <summary>
        /// Counting the horizontal call is enough to count passes; the vertical one is left empty.
        /// </summary>
        public int horizontalCalls;
        public RectTransform? resize;
        public Vector2 resizeTo;

        public void SetLayoutHorizontal()
        {
            horizontalCalls++;
            // Runs inside the parent's own layout, so the child gets its new box during the pass
            // and not before it.
            if (resize is not null) resize.sizeDelta = resizeTo;
        }

        public void SetLayoutVertical() { }
    }

    /// <summary>
    /// Sits beside the VerticalLayoutGroup on the same object and counts how often that object is
    /// laid out, without placing anything itself.
    /// </summary>
    private sealed class CountingController : UIBehaviour, ILayoutController
    {
        public int horizontalCalls;
        public void SetLayoutHorizontal() => horizontalCalls++;
        public void SetLayoutVertical() { }
    }

    /// <summary>
    /// What happens between the immediate rebuild and the canvas pass.
    /// </summary>
    public enum After { Nothing, ChildChanged, ResizedByThePass, ResizedOutside }

    [Theory]
    [InlineData(After.Nothing, 0)]
    [InlineData(After.ChildChanged, 1)]
    [InlineData(After.ResizedByThePass, 1)]
    [InlineData(After.ResizedOutside, 1)]
    public void TheCanvasPassLaysOutAgainOnlyWhatChangedSinceTheImmediateRebuild(After after, int extraPasses)
    {
        Canvas canvas = MakeCanvas();
        RectTransform view = MakeRect("view", canvas.transform, new Vector2(300, 400));
        CountingGroup outer = view.gameObject.AddComponent<CountingGroup>();
        RectTransform content = MakeRect("content", view, new Vector2(200, 400));
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childControlWidth = group.childControlHeight = true;
        // Without expansion the row keeps its preferred height of 40 instead of filling the 400 of
        // the content.
        group.childForceExpandHeight = false;
        CountingController counter = content.gameObject.AddComponent<CountingController>();
        Canvas.ForceUpdateCanvases();

        RectTransform row = MakeRect("row", content, new Vector2(10, 10));
        var element = row.gameObject.AddComponent<LayoutElement>();
        element.preferredHeight = 40;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // Taken after the immediate rebuild, so that only calls from the coming canvas pass count.
        int before = counter.horizontalCalls;
        Assert.Equal(new Vector2(200, 40), row.rect.size);

        switch (after)
        {
            case After.ChildChanged: element.preferredHeight = 60; break;
            // Only arms the outer group; the content changes size when the pass lays the view out.
            case After.ResizedByThePass: outer.resize = content; outer.resizeTo = new Vector2(250, 400); break;
            case After.ResizedOutside: content.sizeDelta = new Vector2(250, 400); break;
        }
        int outerBefore = outer.horizontalCalls;
        Canvas.ForceUpdateCanvases();

        Assert.Equal(extraPasses, counter.horizontalCalls - before);
        // The view is laid out once in all four cases; only the content below it may be skipped.
        Assert.Equal(1, outer.horizontalCalls - outerBefore);
        // The row follows what changed: the new preferred height gives 200×60, and a content 250
        // wide gives 250×40.
        Vector2 expected = after switch
        {
            After.ChildChanged => new Vector2(200, 60),
            After.Nothing => new Vector2(200, 40),
            _ => new Vector2(250, 40),
        };
        Assert.Equal(expected, row.rect.size);
    }

    [Fact]
    public void AnImmediateRebuildAlwaysLaysOutAndTheNextFramesPassIsNotSkipped()
    {
        Canvas canvas = MakeCanvas();
        RectTransform view = MakeRect("view", canvas.transform, new Vector2(300, 400));
        view.gameObject.AddComponent<CountingGroup>();
        RectTransform content = MakeRect("content", view, new Vector2(200, 400));
        content.gameObject.AddComponent<VerticalLayoutGroup>();
        CountingController counter = content.gameObject.AddComponent<CountingController>();
        Canvas.ForceUpdateCanvases();
        int start = counter.horizontalCalls;

        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // Two calls in a row with no change between them both lay out: the skip is for the canvas
        // pass, not for a direct request.
        Assert.Equal(2, counter.horizontalCalls - start);
        Canvas.ForceUpdateCanvases();

        // The pass consumed the immediate rebuild: a later mark from elsewhere under the view lays the content out.
        MakeRect("sibling", view, new Vector2(10, 10)).gameObject.AddComponent<LayoutElement>();
        LayoutRebuilder.MarkLayoutForRebuild(view);
        Canvas.ForceUpdateCanvases();
        // The two immediate rebuilds plus one layout from the pass after the mark.
        Assert.Equal(3, counter.horizontalCalls - start);
    }
}
