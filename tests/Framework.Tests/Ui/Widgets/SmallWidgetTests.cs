/*
 * Covers a set of small, unrelated components: a story clock, a GIF image, a dropdown, a
 * screen-sized rectangle, a text tint, a split image, a stencil mask and a tip positioned from a
 * scene camera. Each test builds its objects in code, calls the component directly and reads back
 * its fields or the Console log. Where time matters, EngineLoop.Step advances one frame by a
 * chosen length, so ticks and picture changes can be counted exactly. Components that read their
 * settings on waking are added to inactive objects, which are activated once the fields are set.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Ui.Widgets;

public sealed class SmallWidgetTests : CoreTest
{
    /// <summary>
    /// Looks for the component before adding it, because the object is created with a
    /// RectTransform: asking for that type must return the existing one.
    /// </summary>
    private static T Ui<T>(string name, Transform? parent = null, Vector2 size = default) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).sizeDelta = size;
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    private static PointerEventData Pointer() =>
        new(EventSystem.current ?? new GameObject("EventSystem").AddComponent<EventSystem>());

    // ---- story clock

    [Fact]
    public void The_story_clock_catches_up_on_a_slow_frame_and_carries_the_rest()
    {
        var clock = new GameObject("plot").AddComponent<PlotTimerControl>();
        Assert.Same(clock, PlotTimerControl.instance);
        var ticks = new List<int>();
        clock.UpdateFrame = ticks.Add;
        clock.StartPlay();
        // StartPlay itself reports frame 0, before time has passed.
        Assert.Equal(new[] { 0 }, ticks);
        // At 1/30 s a frame, 0.08 s holds two frames, and 0.08 − 2/30 ≈ 0.0133 s is carried over.
        EngineLoop.Step(0.08f);
        Assert.Equal(new[] { 0, 1, 2 }, ticks);
        Assert.Equal(0.0133333f, clock.playTime, 5);

        clock.EndPlay();
        clock.StartPlay();
        ticks.Clear();
        EngineLoop.Step(clock.UpdateTime); // exactly one frame's length: strictly more is needed
        Assert.Empty(ticks);
        // The full frame length from the step before was kept, so a further 0.001 s is enough to
        // pass it.
        EngineLoop.Step(0.001f);
        Assert.Equal(new[] { 1 }, ticks);

        // Sets the number without a tick. The next 0.04 s is longer than one frame but shorter
        // than two, so 41 alone is reported.
        clock.SetPlayFrame(40);
        EngineLoop.Step(0.04f);
        Assert.Equal(new[] { 1, 41 }, ticks);

        clock.PausePlay();
        EngineLoop.Step(1f);
        Assert.Equal(2, ticks.Count);
        clock.ResumePlay();
        // A restart would report frame 0 and lose the count; the frame staying at 41 shows that it
        // did not happen.
        clock.StartPlay(); // ignored while playing
        Assert.Equal(41, clock.frame);
    }

    [Fact]
    public void The_story_clock_callback_can_end_the_catch_up_and_a_frame_length_of_zero_never_ticks()
    {
        var clock = new GameObject("plot").AddComponent<PlotTimerControl>();
        var ticks = new List<int>();
        // 0.5 s would hold many more frames of 1/30 s. Ending the clock inside the callback must
        // stop the loop after frame 2 and leave no time behind.
        clock.UpdateFrame = f => { ticks.Add(f); if (f == 2) clock.EndPlay(); };
        clock.StartPlay();
        EngineLoop.Step(0.5f);
        Assert.Equal(new[] { 0, 1, 2 }, ticks);
        Assert.Equal((false, 0, 0f), (clock.isPlay, clock.frame, clock.playTime));

        clock.UpdateFrame = ticks.Add;
        clock.UpdateTime = 0f;
        clock.StartPlay();
        EngineLoop.Step(0.5f); // would never leave the catch-up loop
        clock.UpdateTime = -1f;
        EngineLoop.Step(0.5f);
        // The last 0 comes from StartPlay; neither the zero nor the negative length adds a tick.
        Assert.Equal(new[] { 0, 1, 2, 0 }, ticks);
    }

    // ---- GIF

    private static RawImageGif Gif(params float[] delays)
    {
        // Fills the frame list directly, without decoding. Every frame gets its own texture, so
        // that Shown can tell them apart by reference.
        RawImageGif gif = Ui<RawImageGif>("gif");
        foreach (float d in delays) gif.gifTexList.Add(new GifFrame(new Texture2D(1, 1), d));
        return gif;
    }

    /// <summary>
    /// Notes the picture before each step, so the first entry is what was on show when the method
    /// was called. A texture that is not in the list is noted as −1.
    /// </summary>
    private static List<int> Shown(RawImageGif gif, int frames, float dt)
    {
        var shown = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            shown.Add(gif.gifTexList.FindIndex(f => ReferenceEquals(f.texture, gif.texture)));
            EngineLoop.Step(dt);
        }
        return shown;
    }

    [Fact]
    public void A_gif_that_loops_twice_shows_its_frames_twice_and_stays_on_the_last()
    {
        RawImageGif gif = Gif(0.1f, 0.1f, 0.1f);
        gif.FinishedGetTextureList(2, autoPlay: true);
        Assert.Equal(RawImageGif.STATE.PLAYING, gif.state);
        // A delay of 0.1 s needs two steps of 0.0625 s, so three frames over two loops take 12
        // entries. The 0.025 s left over is not carried into the next frame, or some frames would
        // show for one step.
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2, 0, 0, 1, 1, 2, 2, 2, 2 }, Shown(gif, 14, 0.0625f));
        Assert.Equal(RawImageGif.STATE.PLAYING, gif.state); // the ended loop leaves the state as it was
        gif.Play();
        Assert.True(Console.Contains(LogType.Warning, "State is not READY. state is : PLAYING"));
    }

    [Fact]
    public void Pause_stop_play_holds_the_first_frame_while_the_state_says_playing()
    {
        RawImageGif gif = Gif(0.1f, 0.1f);
        gif.FinishedGetTextureList(0, autoPlay: false);
        // Without autoPlay the first frame is already on show while the state is READY.
        Assert.Equal((RawImageGif.STATE.READY, 0), (gif.state, Shown(gif, 1, 0.05f)[0]));
        gif.Play();
        Shown(gif, 3, 0.0625f);
        gif.Pause();
        Assert.Equal((RawImageGif.STATE.PAUSE, true), (gif.state, gif.pauseAnimation));
        gif.Stop();
        Assert.Equal(RawImageGif.STATE.READY, gif.state);
        // Stop sets the state back but leaves pauseAnimation on, so the new run waits on its first
        // frame.
        gif.Play();
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 }, Shown(gif, 6, 0.0625f));
        Assert.Equal(RawImageGif.STATE.PLAYING, gif.state);
        // Resume acts from PAUSE and the state is PLAYING, so it logs and the picture stays held.
        // Clearing the flag by hand sets it going.
        gif.Resume();
        Assert.True(Console.Contains(LogType.Log, "State is not PAUSE."));
        gif.pauseAnimation = false;
        Assert.Equal(1, Shown(gif, 2, 0.0625f)[1]);

        gif.Stop();
        // The first Stop leads to READY; the second Stop and the Pause after it are refused, each
        // with its own log line.
        gif.Stop();
        gif.Pause();
        Assert.True(Console.Contains(LogType.Log, "State is not PLAYING and PAUSE."));
        Assert.True(Console.Contains(LogType.Log, "State is not PLAYING."));
    }

    [Fact]
    public void Frames_without_delay_show_one_frame_each_and_an_empty_gif_ends_its_loop_at_once()
    {
        RawImageGif gif = Gif(0f, 0f, 0f);
        gif.FinishedGetTextureList(0, autoPlay: true); // endless: must still give every frame back
        // With no delay to wait for, a step still shows exactly one new frame, and the endless
        // loop starts over after the third.
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, Shown(gif, 5, 0.0625f));

        RawImageGif empty = Gif();
        empty.FinishedGetTextureList(0, autoPlay: true);
        Assert.True(Console.Contains(LogType.Error, "TargetRenderer or GIF texture is nothing."));
        EngineLoop.Step(0.0625f);
        // The loop over an empty list ends without setting a texture, and the step must not throw.
        Assert.Null(empty.texture);
    }

    [Fact]
    public void Gif_data_is_decoded_into_frames_and_released_with_the_component()
    {
        RawImageGif gif = Ui<RawImageGif>("gif");
        gif.SetGifData(PickerGifs.RedThenBlue(holdCs: 10), autoPlay: false);
        Assert.Equal((RawImageGif.STATE.READY, 2, 0), (gif.state, gif.gifTexList.Count, gif.loopCount));
        Texture2D first = gif.gifTexList[0].texture;
        Assert.Same(first, gif.texture);
        Assert.Equal(new Color32(255, 0, 0, 255), first.GetPixels32()[0]);
        // Three bytes are not a GIF. The decoding has to fail before the old list is touched.
        Assert.Throws<InvalidDataException>(() => gif.SetGifData([1, 2, 3], autoPlay: true));
        Assert.Equal(2, gif.gifTexList.Count); // bad data keeps the old frames

        gif.gifTexture = null;
        Assert.Empty(gif.gifTexList);
        // The variable still holds a reference; the engine's bool conversion is false because the
        // texture was destroyed, not just dropped from the list.
        Assert.False(first);

        gif.SetGifData(PickerGifs.RedThenBlue(holdCs: 10), autoPlay: true);
        Texture2D kept = gif.gifTexList[1].texture;
        Engine.Object.DestroyImmediate(gif.gameObject);
        Assert.False(kept);
    }

    // ---- dropdown

    private static Dropdown_override MakeDropdown(bool always)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Image bg = Ui<Image>("dropdown", canvas.transform, new Vector2(200, 40));
        RectTransform template = Ui<RectTransform>("Template", bg.transform, new Vector2(200, 120));
        RectTransform viewport = Ui<RectTransform>("Viewport", template, new Vector2(200, 120));
        RectTransform content = Ui<RectTransform>("Content", viewport, new Vector2(200, 120));
        Image item = Ui<Image>("Item", content, new Vector2(200, 40));
        item.gameObject.AddComponent<Toggle>();
        Text label = Ui<Text>("Label", item.transform, new Vector2(200, 40));
        // The template stays hidden; showing the dropdown makes the visible list from it, with a
        // row for each option.
        template.gameObject.SetActive(false);
        var dropdown = bg.gameObject.AddComponent<Dropdown_override>();
        dropdown.m_AlwaysCallback = always;
        dropdown.template = template;
        dropdown.itemText = label;
        dropdown.AddOptions(new List<string> { "red", "green", "blue" });
        // Set before a test adds its listener, so this change is not among the recorded values.
        dropdown.value = 1;
        return dropdown;
    }

    /// <summary>
    /// The "Dropdown List" object is there while the dropdown is open. Calling this on a closed one
    /// throws, because the path is not found.
    /// </summary>
    private static Toggle[] Rows(Dropdown dropdown) =>
        dropdown.transform.Find("Dropdown List/Viewport/Content")!.GetComponentsInChildren<Toggle>().ToArray();

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "")]
    public void Picking_the_current_option_again_raises_the_event_only_when_asked(bool always, string raised)
    {
        Dropdown_override dropdown = MakeDropdown(always);
        var values = new List<int>();
        dropdown.onValueChanged.AddListener(values.Add);
        dropdown.OnPointerClick(Pointer());
        Toggle[] rows = Rows(dropdown);
        Assert.Equal(3, rows.Length);
        // A toggle reports changes, so row 1 has to be off for switching it on to count as a pick,
        // although option 1 is the current value.
        Assert.All(rows, r => Assert.False(r.isOn)); // no option shows as selected
        rows[1].isOn = true;
        Assert.Equal(raised, string.Join(",", values));
        Assert.False(dropdown.IsExpanded);

        dropdown.Show();
        // The rows are fetched again because Show builds a new list. Another option raises the
        // event in both modes.
        Rows(dropdown)[2].isOn = true;
        Assert.Equal(2, dropdown.value);
        Assert.Equal(always ? "1,2" : "2", string.Join(",", values));
    }

    // ---- sizes, colours, sprites, masks

    [Fact]
    public void The_rectangle_takes_the_screen_width_in_reference_units()
    {
        // The screen size is set before the component is added, since no step runs before the
        // result is read.
        Screen.SetSize(1080, 1920);
        RectTransform rect = Ui<RectTransform>("panel");
        rect.gameObject.AddComponent<ImageRectUpdate>();
        Assert.Equal(380f, rect.sizeDelta.x);
        // 1080 / 1.6875 = 640: the screen width divided by the smaller factor goes into y, while x
        // is 380.
        Assert.Equal(640f, rect.sizeDelta.y, 3); // k = min(1.6875, 1.690)
    }

    [Fact]
    public void A_pressed_button_tints_its_text_until_the_pointer_goes_up()
    {
        Text text = Ui<Text>("label");
        var tint = text.gameObject.AddComponent<ButtonDownChangeColor>();
        tint.ColorText = text;
        tint.Colortt = new Color(1, 0, 0, 1);
        // The handlers are called directly, so neither a raycast nor a click on the object is
        // involved.
        tint.OnPointerDown(Pointer());
        Assert.Equal(new Color(1, 0, 0, 1), text.color);
        tint.OnPointerUp(Pointer());
        Assert.Equal(new Color(1, 1, 1, 1), text.color);
    }

    [Fact]
    public void A_split_image_fills_both_halves_and_a_missing_list_leaves_them()
    {
        var atlas = DataAsset.CreateInstance<Atlas>();
        Sprite Make(string n) { Sprite s = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.zero); s.name = n; return s; }
        // The halves are found by sprite name, the image's name plus "_Up" or "_Down", in an atlas
        // at folder + name + ".asset".
        atlas.spriteList.AddRange([Make("door_Up"), Make("door_Down")]);
        Resources.Register<Atlas>("ui/split/door.asset", () => atlas);
        var split = new GameObject("split").AddComponent<SplitImage>();
        split.imageUp = Ui<Image>("up");
        split.imageDown = Ui<Image>("down");
        split.SetImage("ui/split/", "door");
        Assert.Equal(("door_Up", "door_Down"), (split.imageUp.sprite!.name, split.imageDown.sprite!.name));

        // No atlas is registered under this name, so the path is logged as a warning and the
        // sprites set before stay.
        split.SetImage("ui/split/", "window");
        Assert.True(Console.Contains(LogType.Warning, "ui/split/window.asset"));
        Assert.Equal("door_Up", split.imageUp.sprite!.name);
    }

    [Fact]
    public void A_rect_mask_makes_its_stencil_quad_and_items_mark_their_shared_materials()
    {
        var shared = new Material(Shader.Find("Unlit/Color"));
        RectTransform maskRect = Ui<RectTransform>("mask", null, new Vector2(200, 100));
        // Inactive while the material and ID are set, because the mask builds its quad on waking.
        maskRect.gameObject.SetActive(false);
        var mask = maskRect.gameObject.AddComponent<RectMask>();
        mask.m_Material = shared;
        mask.m_ID = 4;
        maskRect.gameObject.SetActive(true);
        Assert.Same(maskRect, mask.m_Mask3D!.transform.parent); // kept with its mask from the wake on, so no scene load takes it
        EngineLoop.Step(0.02f);
        GameObject quad = mask.m_Mask3D!;
        Assert.Equal(("Mask3D", "UI"), (quad.name, LayerMask.LayerToName(quad.layer)));
        Assert.Same(maskRect, quad.transform.parent);
        Assert.Equal(new Vector3(200, 100, 0), quad.transform.localScale);
        Material own = quad.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // The quad draws with its own copy, so a mask's ID does not spread to others that use the
        // same material.
        Assert.NotSame(shared, own);
        Assert.Equal(4, own.GetInt("_ID"));
        mask.id = 5;
        // The setter writes to the material at once, without a step.
        Assert.Equal(5, own.GetInt("_ID"));

        var cubeMaterial = new Material(Shader.Find("Unlit/Color"));
        var cube = new GameObject("cube");
        cube.SetActive(false);
        var child = new GameObject("part");
        child.transform.SetParent(cube.transform, false);
        // Items work the other way from masks: they write to the renderer's shared material, so
        // the values can be read from cubeMaterial itself.
        child.AddComponent<MeshRenderer>().sharedMaterial = cubeMaterial;
        child.SetActive(false); // inactive renderers are marked too
        var item = cube.AddComponent<RectMaskItem>();
        item.m_ID = 5;
        cube.SetActive(true);
        Assert.Equal((5, 8), (cubeMaterial.GetInt("_ID"), cubeMaterial.GetInt("_StencilComp")));
        item.type = RectMaskItem.MaskType.Equal;
        // Changing the type also reaches the material at once.
        Assert.Equal(3, cubeMaterial.GetInt("_StencilComp"));
    }

    // ---- decoration camera

    [Fact]
    public void A_tip_over_a_point_behind_the_scene_camera_goes_out_of_sight()
    {
        Screen.SetSize(800, 600);
        var camGo = new GameObject("scene camera");
        camGo.AddComponent<Camera>();
        var deco = camGo.AddComponent<DecorateController>();
        Assert.Null(deco.uiCamera); // no "MainUiCamera" object
        RectTransform parent = Ui<RectTransform>("tips", null, new Vector2(800, 600));
        // The rectangle spans 0 … 800 by 0 … 600, so an anchored position of 0, 0 is the middle of
        // the screen.
        parent.position = new Vector3(400, 300, 0); // an overlay rectangle covering the screen, centred
        RectTransform tip = Ui<RectTransform>("tip", parent);

        // The camera stands at the origin and looks along +z, so z −5 is behind it. Projected as
        // it is, such a point could still land on the screen.
        deco.World2UI(new Vector3(0, 0, -5), parent, tip);
        // The parent reaches 400 and 300 from its centre, so 1000, 1000 lies well outside it.
        Assert.Equal(new Vector2(1000, 1000), tip.anchoredPosition);

        deco.World2UI(new Vector3(0, 0, 5), parent, tip); // straight ahead: the screen's middle
        Assert.Equal(0f, tip.anchoredPosition.x, 3);
        Assert.Equal(0f, tip.anchoredPosition.y, 3);
    }
}
