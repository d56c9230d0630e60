/*
 * Runs the widgets in a live scene: buttons, toggles, scroll views, scrollbars, sliders, colour
 * fades and scrollbar hiding. A test builds its objects, steps a frame so they take effect, then
 * changes a property or writes pointer input and steps again. Frame must come before Step, because
 * a frame reads whatever the ScriptedInput holds at that moment. Some results are checked without
 * a step in between, which pins down that the setter acts at once.
 */
using Engine.EventSystems;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests : UiTest
{
    /// <summary>
    /// Presses, releases and then idles, one frame each. The idle frame clears the release flag,
    /// which would otherwise be read again in the next step.
    /// </summary>
    private static void Tap(ScriptedInput input, Vector2 at)
    {
        input.Frame(at, press: true);
        Step();
        input.Frame(at, release: true);
        Step();
        input.Frame(at);
        Step();
    }

    [Fact]
    public void ButtonClicksOnlyWhileInteractable()
    {
        Canvas canvas = MakeCanvas();
        var (_, _, input) = MakeEventSystem();
        var button = Add<Image>("button", canvas.transform, new Vector2(100, 40)).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Step(); // the first frame only activates the input module

        Tap(input, new Vector2(400, 300));
        Assert.Equal(1, clicks);
        button.interactable = false;
        Tap(input, new Vector2(400, 300));
        Assert.Equal(1, clicks);
        button.interactable = true;
        // The parent is the canvas, so this blocks the button through its group although its own
        // flag is true again.
        button.transform.parent!.gameObject.AddComponent<CanvasGroup>().interactable = false;
        Tap(input, new Vector2(400, 300));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ButtonTintFollowsTheState()
    {
        Canvas canvas = MakeCanvas();
        var (_, _, input) = MakeEventSystem();
        var image = Add<Image>("button", canvas.transform, new Vector2(100, 40));
        var button = image.gameObject.AddComponent<Button>();
        var colors = ColorBlock.defaultColorBlock;
        // Without a fade the tint reaches its target at once, so one step is enough to compare it.
        colors.fadeDuration = 0f;
        colors.pressedColor = Color.red;
        button.colors = colors;
        Step();
        input.Frame(new Vector2(400, 300), press: true);
        Step();
        Assert.Equal(Color.red, button.currentTint);
        // The pointer is still held down here, so this also shows that the disabled state wins
        // over the pressed one, with no step needed.
        button.interactable = false;
        Assert.Equal(colors.disabledColor, button.currentTint);
    }

    [Fact]
    public void ToggleGroupKeepsOneOnUnlessSwitchOffIsAllowed()
    {
        Canvas canvas = MakeCanvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = Add<Image>("t" + i, canvas.transform, new Vector2(10, 10)).gameObject.AddComponent<Toggle>();
            t.group = group;
            return t;
        }).ToArray();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The lambda captures a variable, not its value. With i itself, the listeners would
            // all report the loop's final value, 3.
            int k = i;
            toggles[i].onValueChanged.AddListener(on => changes.Add($"t{k}={on}"));
        }
        Step();
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.isOn)); // the group turned the first on
        Assert.Equal(new[] { "t0=True" }, changes);
        changes.Clear();

        toggles[2].isOn = true;
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        // The order matters: the toggle that loses its place reports before the new one does.
        Assert.Equal(new[] { "t0=False", "t2=True" }, changes);
        Assert.Same(toggles[2], group.ActiveToggles().Single());

        toggles[2].isOn = false; // the last one on cannot be switched off
        Assert.True(toggles[2].isOn);

        group.allowSwitchOff = true;
        toggles[2].isOn = false;
        Assert.False(group.AnyTogglesOn());
        toggles[1].SetIsOnWithoutNotify(true);
        // The last entry is still the one from switching t2 off, so setting t1 silently raised no
        // event.
        Assert.Equal("t2=False", changes[^1]);
    }

    /// <summary>
    /// The view is 200 by 200 in the middle of the screen, covering 300 to 500 across and 200 to
    /// 400 up. The content is 1000 tall and hangs from the view's top edge, so its anchored y is 0
    /// at the top and 1000 - 200 = 800 at the bottom, growing as the content moves up.
    /// </summary>
    private (ScrollRect scroll, RectTransform content) MakeScrollView(ScrollRect.MovementType movement)
    {
        Canvas canvas = MakeCanvas();
        var viewGo = Add<Image>("view", canvas.transform, new Vector2(200, 200));
        var scroll = viewGo.gameObject.AddComponent<ScrollRect>();
        RectTransform content = MakeRect("content", viewGo.transform, new Vector2(200, 1000));
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        // Set after the anchors and pivot, because those change what the position is measured
        // from.
        content.anchoredPosition = Vector2.zero;
        Add<Image>("bg", content, new Vector2(200, 1000));
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        return (scroll, content);
    }

    [Fact]
    public void ElasticPullSpringsBackAndInertiaDecays()
    {
        var (scroll, content) = MakeScrollView(ScrollRect.MovementType.Elastic);
        var (_, _, input) = MakeEventSystem();
        var values = new List<Vector2>();
        scroll.onValueChanged.AddListener(values.Add);
        Step();
        // A normalized position of 1 means the top of the content, and 0 the bottom.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // Drag down past the top edge by 100: the rubber band gives less than that.
        input.Frame(new Vector2(400, 300), press: true); Step();
        input.Frame(new Vector2(400, 250)); Step();
        input.Frame(new Vector2(400, 200)); Step();
        float pulled = content.anchoredPosition.y;
        Assert.True(pulled < 0f && pulled > -100f, $"pulled {pulled}");
        input.Frame(new Vector2(400, 200), release: true); Step();
        // Sixty frames of 0.02 give the spring 1.2 seconds to settle back at the edge.
        Step(60, 0.02f);
        Assert.Equal(0f, content.anchoredPosition.y, 1);
        Assert.NotEmpty(values);

        // A fling upwards keeps moving after release and slows down.
        input.Frame(new Vector2(400, 200), press: true); Step();
        // Moves the pointer up 30 per frame, 150 in all, to build up the speed that the release
        // hands to inertia.
        for (int i = 1; i <= 5; i++) { input.Frame(new Vector2(400, 200 + 30 * i)); Step(); }
        input.Frame(new Vector2(400, 350), release: true); Step();
        float atRelease = content.anchoredPosition.y;
        float v0 = scroll.velocity.y;
        Assert.True(v0 > 0f);
        Step(1, 0.02f);
        Assert.True(content.anchoredPosition.y > atRelease);
        Step(10, 0.02f);
        Assert.True(scroll.velocity.y < v0);
    }

    [Fact]
    public void ClampedViewStopsAtTheEdgeAndNormalizedPositionMovesContent()
    {
        var (scroll, content) = MakeScrollView(ScrollRect.MovementType.Clamped);
        var (_, _, input) = MakeEventSystem();
        Step();
        input.Frame(new Vector2(400, 300), press: true); Step();
        input.Frame(new Vector2(400, 250)); Step();
        // The pointer has gone 200 down from its start, but the content already stands at its top
        // edge and may not follow.
        input.Frame(new Vector2(400, 100), release: true); Step();
        Step(10);
        Assert.Equal(0f, content.anchoredPosition.y, 3);

        scroll.verticalNormalizedPosition = 0f;
        // The bottom position is the hidden height, 800, and half of it is 400. Both setters move
        // the content without a step.
        Assert.Equal(800f, content.anchoredPosition.y, 3);
        scroll.normalizedPosition = new Vector2(0f, 0.5f);
        Assert.Equal(400f, content.anchoredPosition.y, 3);
    }

    [Fact]
    public void InertiaDeceleratesByTheRatePerSecond()
    {
        var (scroll, content) = MakeScrollView(ScrollRect.MovementType.Elastic);
        Step();
        // Starting half way leaves 400 of room. The fling covers about 212, so it meets no edge
        // and the elastic force doesn't disturb the numbers.
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(400f, content.anchoredPosition.y, 3);
        scroll.velocity = new Vector2(0, 500);
        float travelled = 0f, v = 500f;
        for (int i = 0; i < 50; i++)
        {
            // Slows down first and moves second, the order the view has to follow too. Moving
            // first would add almost 9 to the distance, far more than the tolerance.
            v *= MathF.Pow(0.135f, 0.02f);
            travelled += v * 0.02f;
        }
        Step(50, 0.02f);
        // Fifty frames of 0.02 make one second, so the speed is multiplied by the rate exactly
        // once: 500 * 0.135 = 67.5.
        Assert.Equal(500f * 0.135f, scroll.velocity.y, 1);
        Assert.Equal(400f + travelled, content.anchoredPosition.y, 1);

        scroll.inertia = false;
        scroll.velocity = new Vector2(0, 500);
        Step();
        Assert.Equal(Vector2.zero, scroll.velocity);
    }

    [Fact]
    public void WheelScrollsBySensitivity()
    {
        var (scroll, content) = MakeScrollView(ScrollRect.MovementType.Clamped);
        var (_, _, input) = MakeEventSystem();
        scroll.scrollSensitivity = 10f;
        Step();
        input.Frame(new Vector2(400, 300));
        // Frame doesn't touch the wheel, so this value would scroll again in each further step.
        // Three notches down times a sensitivity of 10 move the content up by 30.
        input.scroll = new Vector2(0, -3);
        Step();
        Assert.Equal(30f, content.anchoredPosition.y, 3);
    }

    [Fact]
    public void ScrollbarDrivesTheView()
    {
        var (scroll, content) = MakeScrollView(ScrollRect.MovementType.Clamped);
        Canvas canvas = scroll.GetComponentInParent<Canvas>()!;
        // An offset of 150 puts the bar beside the view, whose right edge lies 100 from the
        // centre.
        var barGo = Add<Image>("bar", canvas.transform, new Vector2(20, 200), new Vector2(150, 0));
        var bar = barGo.gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        var handle = Add<Image>("handle", barGo.transform, Vector2.zero);
        handle.rectTransform.sizeDelta = Vector2.zero;
        bar.handleRect = handle.rectTransform;
        scroll.verticalScrollbar = bar;
        Step();
        // The handle's share is the view height over the content height, 200 / 1000.
        Assert.Equal(0.2f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);
        bar.value = 0.25f;
        // Bottom to top, a value of 0.25 leaves three quarters of the 800 range above the view:
        // 600.
        Assert.Equal(600f, content.anchoredPosition.y, 3);
    }

    [Fact]
    public void SliderFollowsThePointerAndClampsItsValue()
    {
        Canvas canvas = MakeCanvas();
        var (_, _, input) = MakeEventSystem();
        var bg = Add<Image>("slider", canvas.transform, new Vector2(200, 20));
        var slider = bg.gameObject.AddComponent<Slider>();
        RectTransform fillArea = MakeRect("fillArea", bg.transform, Vector2.zero);
        // Stretches the fill area over the whole background without margins, so the track is the
        // full 200 wide.
        fillArea.anchorMin = Vector2.zero; fillArea.anchorMax = Vector2.one; fillArea.sizeDelta = Vector2.zero;
        var fill = Add<Image>("fill", fillArea, Vector2.zero);
        fill.rectTransform.sizeDelta = Vector2.zero;
        slider.fillRect = fill.rectTransform;
        slider.minValue = 10; slider.maxValue = 20;
        float last = float.NaN;
        slider.onValueChanged.AddListener(v => last = v);
        slider.value = 99;
        // 99 is limited to the maximum, which therefore has to be set before the value.
        Assert.Equal(20f, slider.value);
        Step();

        input.Frame(new Vector2(356, 300), press: true); Step();
        // The track runs from 300 to 500, so the pointer at 356 is at 56 / 200 = 0.28, and 10 +
        // 0.28 * 10 = 12.8. The fill's right anchor takes the same 0.28.
        Assert.Equal(12.8f, slider.value, 3);
        Assert.Equal(12.8f, last, 3);
        Assert.Equal(0.28f, fill.rectTransform.anchorMax.x, 3);
        slider.wholeNumbers = true;
        // Switching to whole numbers rounds the current value at once, without new input.
        Assert.Equal(13f, slider.value);
    }
}

/// <summary>
/// Checks how a graphic's tint moves over time. Frames of 0.05 split the 0.1 second fade into two
/// equal halves, so the red channel goes from 1 to 0.5 to 0.
/// </summary>
public class ColorFadeTests : UiTest
{
    [Fact]
    public void TintFadesOverItsDurationOncePerFrame()
    {
        Canvas canvas = MakeCanvas();
        var image = Add<Image>("img", canvas.transform, new Vector2(10, 10));
        Step();
        image.CrossFadeColor(Color.black, 0.1f, true, true);
        Step(1, 0.05f);
        Canvas.ForceUpdateCanvases(); // a second update in the same frame does not advance the fade
        Assert.Equal(0.5f, image.drawTint.r, 2);
        Step(1, 0.05f);
        Assert.Equal(0f, image.drawTint.r, 3);
        image.CrossFadeAlpha(0.25f, 0f, true);
        // A duration of zero applies the alpha at once, without a frame.
        Assert.Equal(0.25f, image.drawTint.a, 3);
    }
}

/// <summary>
/// Checks that a scrollbar which hides itself also takes and gives back room in the viewport. The
/// viewport and the content's width stretch with their parents, so a change of width shows up
/// directly in the viewport's rectangle.
/// </summary>
public class ScrollbarVisibilityTests : UiTest
{
    [Fact]
    public void AutoHidingScrollbarShowsOnlyWhenNeededAndMakesRoomInTheViewport()
    {
        Canvas canvas = MakeCanvas();
        var view = Add<Image>("view", canvas.transform, new Vector2(200, 200));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        RectTransform viewport = MakeRect("viewport", view.transform, Vector2.zero);
        viewport.anchorMin = Vector2.zero; viewport.anchorMax = Vector2.one; viewport.sizeDelta = Vector2.zero;
        RectTransform content = MakeRect("content", viewport, new Vector2(0, 1000));
        // Stretches across the viewport and hangs from its top. With these anchors the size
        // delta's y is the real height, while its x is only a difference from the viewport's
        // width.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = Vector2.one; content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        var bar = Add<Image>("bar", view.transform, new Vector2(20, 0)).gameObject.AddComponent<Scrollbar>();
        var barRect = (RectTransform)bar.transform;
        // Pins the bar to the right edge over the full height, so only its width of 20 counts
        // against the viewport.
        barRect.anchorMin = new Vector2(1, 0); barRect.anchorMax = Vector2.one; barRect.pivot = new Vector2(1, 1);
        barRect.sizeDelta = new Vector2(20, 0); barRect.anchoredPosition = Vector2.zero;
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.verticalScrollbar = bar;
        scroll.verticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        scroll.verticalScrollbarSpacing = 4;
        Step(2);

        Assert.True(bar.gameObject.activeSelf);
        Assert.Equal(176f, viewport.rect.width, 2);   // 200 minus the bar and the gap

        // A height of 100 fits the 200 tall view, so there is nothing to scroll.
        content.sizeDelta = new Vector2(0, 100);
        Step(2);
        Assert.False(bar.gameObject.activeSelf);
        // The gap of 4 goes together with the bar, otherwise the width would stop at 196.
        Assert.Equal(200f, viewport.rect.width, 2);
    }
}
