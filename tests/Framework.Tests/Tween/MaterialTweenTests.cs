/*
 * Checks how material values are animated: MaterialObject reads and writes the values,
 * TweenMaterial moves one property over time, and TweenSprite steps through the frames of a sprite
 * sheet by texture offset. MaterialObject has two modes, chosen when it wakes: with instancing it
 * collects values in a property block and leaves the shared material alone, otherwise it gives the
 * renderer its own copy. The helpers therefore set up a tween while its object is inactive and
 * activate it afterwards. Expected values follow from linear progress, so a tween stepped twice by
 * 0.25 is halfway.
 */
using Engine;
using Engine.Animation;
using Tovrell;

namespace Framework.Tests.Tween;

public sealed class MaterialTweenTests : TweenTest
{
    /// <summary>
    /// Both keys have slope 1, so the curve returns its input and the expected values can be worked
    /// out by hand.
    /// </summary>
    private static AnimationCurve Linear => new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));

    /// <summary>
    /// The instancing flag decides which mode MaterialObject takes. The red colour is what a colour
    /// tween later finds as its origin.
    /// </summary>
    private static MeshRenderer Rendered(bool instancing, string name = "fx")
    {
        var go = new GameObject(name);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Standard")!) { enableInstancing = instancing, color = Color.red };
        return renderer;
    }

    [Fact]
    public void In_block_mode_values_go_to_the_block_and_the_shared_material_is_never_copied()
    {
        MeshRenderer renderer = Rendered(instancing: true);
        Material shared = renderer.sharedMaterial!;
        MaterialObject access = renderer.gameObject.AddComponent<MaterialObject>();
        int id = Shader.PropertyToID("_TintColor");
        var color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        access.SetColor(id, color);
        // Reading gives back the pending value, although the renderer receives its block only at
        // Flush.
        Assert.Equal(color, access.GetColor(id));
        Assert.False(renderer.HasPropertyBlock()); // not flushed yet
        access.Flush();
        Assert.Equal((Vector4)color, renderer.propertyBlock!.GetVector(id));
        Assert.Same(shared, renderer.sharedMaterial);
        Assert.False(shared.HasProperty("_TintColor"));
    }

    [Fact]
    public void Without_instancing_or_without_device_support_the_renderer_gets_its_own_material_at_wake()
    {
        // Block mode needs both the material's flag and device support; each pair switches off one
        // of them.
        foreach ((bool instancing, bool supported) in new[] { (false, true), (true, false) })
        {
            // Has to be set before the component is added, because the mode is decided at wake.
            SystemInfo.supportsInstancing = supported;
            MeshRenderer renderer = Rendered(instancing);
            Material shared = renderer.sharedMaterial!;
            MaterialObject access = renderer.gameObject.AddComponent<MaterialObject>();
            Assert.False(access._instancing);
            Assert.NotSame(shared, renderer.sharedMaterial);
            access.SetFloat(Shader.PropertyToID("_Cutoff"), 0.5f);
            // In this mode a write reaches the renderer's own material without a Flush, and the
            // shared one keeps its old value.
            Assert.Equal(0.5f, renderer.sharedMaterial!.GetFloat("_Cutoff"));
            Assert.Equal(0f, shared.GetFloat("_Cutoff"));
        }
    }

    private static TweenMaterial Tween(MeshRenderer renderer, Action<TweenMaterial> setup)
    {
        // AddComponent on an active object would wake the tween at once, before the setup has
        // filled in its property name and type.
        renderer.gameObject.SetActive(false);
        TweenMaterial tween = renderer.gameObject.AddComponent<TweenMaterial>();
        tween._aniCurve = Linear;
        setup(tween);
        renderer.gameObject.SetActive(true);
        return tween;
    }

    [Fact]
    public void A_texture_tween_writes_the_scale_and_offset_vector_and_stop_puts_the_origin_back()
    {
        MeshRenderer renderer = Rendered(instancing: false);
        TweenMaterial tween = Tween(renderer, t =>
        {
            t.propertyName = "_MainTex";
            t.mPropertyType = TweenMaterial.PropertyTypes.TexParam;
            t.fromVector = new Vector4(1f, 1f, 0f, 0f);
            t.toVector = new Vector4(1f, 1f, 1f, 0.5f);
        });
        // Halfway from (1, 1, 0, 0) to (1, 1, 1, 0.5): the scale in x and y stays at one, and the
        // offset in z and w becomes (0.5, 0.25).
        Step(0.25f, 2);
        Material own = renderer.sharedMaterial!;
        Assert.Equal(new Vector2(0.5f, 0.25f), own.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector4.zero, own.GetVector("_MainTex")); // nothing under the bare name
        // Stopping restores the values the material had before the tween, not those of the last
        // frame.
        tween.Stop();
        Assert.Equal(Vector2.zero, own.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.one, own.GetTextureScale("_MainTex"));
    }

    [Fact]
    public void A_texture_tween_in_block_mode_writes_the_vector_into_the_block()
    {
        MeshRenderer renderer = Rendered(instancing: true);
        Tween(renderer, t =>
        {
            t.propertyName = "_MainTex";
            t.mPropertyType = TweenMaterial.PropertyTypes.TexParam;
            // fromVector is left unset and counts as zero, so halfway gives (1, 1, 0.5, 0.5). It
            // lands under the name with the "_ST" suffix, which holds a texture's scale and
            // offset.
            t.toVector = new Vector4(2f, 2f, 1f, 1f);
        });
        Step(0.25f, 2);
        Assert.Equal(new Vector4(1f, 1f, 0.5f, 0.5f), renderer.propertyBlock!.GetVector("_MainTex_ST"));
        Assert.Equal(Vector2.zero, renderer.sharedMaterial!.GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void A_gradient_colour_tween_ignores_its_end_colours()
    {
        MeshRenderer renderer = Rendered(instancing: false);
        var gradient = new Gradient();
        gradient.SetKeys([new GradientColorKey(Color.blue, 0f), new GradientColorKey(Color.green, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        TweenMaterial tween = Tween(renderer, t =>
        {
            t.propertyName = "_Color";
            t.mPropertyType = TweenMaterial.PropertyTypes.Color;
            t.colorLerpType = TweenMaterial.ColorLerpTypes.Gradient;
            t.colorGradient = gradient;
            // Both end colours are red while the gradient runs from blue to green, so a tween that
            // used them would show red at the halfway point.
            t.fromColor = t.toColor = Color.red;
        });
        Step(0.25f, 2);
        Assert.Equal(gradient.Evaluate(0.5f), renderer.sharedMaterial!.color);
        Assert.Equal(Color.red, tween.origin);
        // The value is passed untyped and has to match the property type, so a float is refused
        // for a colour.
        Assert.Throws<InvalidCastException>(() => tween.from = 1f);
    }

    [Fact]
    public void A_float_tween_without_a_renderer_reads_and_writes_nothing()
    {
        // The object has no renderer, so there is no material access to create. The tween has to
        // run through its frames without failing, and its value reads as null.
        TweenMaterial tween = Make<TweenMaterial>(t => { t.mPropertyType = TweenMaterial.PropertyTypes.Float; t.toFloat = 1f; });
        Step(0.25f, 2);
        Assert.Null(tween.value);
        Assert.Null(tween._matObj);
    }

    /// <summary>
    /// Prepares the sprite while inactive, as Tween does, and loops it so that it does not end
    /// during a test.
    /// </summary>
    private static TweenSprite Sheet(Action<TweenSprite> setup)
    {
        MeshRenderer renderer = Rendered(instancing: false, "sheet");
        renderer.gameObject.SetActive(false);
        TweenSprite sprite = renderer.gameObject.AddComponent<TweenSprite>();
        sprite._style = PlayTypes.Loop;
        setup(sprite);
        renderer.gameObject.SetActive(true);
        return sprite;
    }

    private static Vector2 Offset(TweenSprite s) => s.GetComponent<Renderer>()!.sharedMaterial!.GetTextureOffset("_MainTex");

    [Fact]
    public void A_4_by_4_sheet_of_10_frames_runs_left_to_right_top_down_and_wraps()
    {
        TweenSprite sprite = Sheet(s => { s.cols = s.rows = 4; s.totalFrames = 10; s.fps = 3; });
        var seen = new List<int>();
        // 36 steps of 0.1 seconds at 3 frames a second cover about 10.8 frames, enough to show all
        // ten and wrap to 0. Tiles 10 to 15 of the sheet are not used.
        for (int i = 0; i < 36; i++)
        {
            Step(0.1f);
            if (seen.Count == 0 || seen[^1] != sprite._curIdx) seen.Add(sprite._curIdx);
            // Frame 5 is column 1 of row 1, counted from the top left. Texture offsets count from
            // the bottom, so x = 1/4 and y = 1 - 2/4 = 0.5.
            if (sprite._curIdx == 5) Assert.Equal(new Vector2(0.25f, 0.5f), Offset(sprite));
        }
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0], seen.Take(11));
        Assert.Equal(new Vector2(0.25f, 0.25f), sprite.GetComponent<Renderer>()!.sharedMaterial!.GetTextureScale("_MainTex"));
    }

    [Fact]
    public void Random_steps_never_repeat_the_shown_frame_and_one_frame_sheets_stay_on_frame_0()
    {
        TweenSprite sprite = Sheet(s => { s.cols = s.rows = 2; s.totalFrames = 4; s.fps = 10; s.randomMode = true; });
        int last = sprite._curIdx;
        for (int i = 0; i < 40; i++)
        {
            // Slightly longer than the tenth of a second a frame lasts, so a change is due at each
            // step and the index must differ each time.
            Step(0.11f);
            Assert.NotEqual(last, sprite._curIdx);
            last = sprite._curIdx;
        }
        // With one frame there is no other to pick, so the rule against repeats must give way and
        // the index stays at 0.
        TweenSprite single = Sheet(s => { s.fps = 10; s.randomMode = true; });
        Step(0.11f, 5);
        Assert.Equal(0, single._curIdx);
    }

    [Fact]
    public void Next_and_previous_frames_wrap_and_only_work_while_paused()
    {
        // With no frames per second the sheet does not advance by itself, so the index changes
        // only through the calls below.
        TweenSprite sprite = Sheet(s => { s.cols = 3; s.totalFrames = 3; s.fps = 0; });
        Step(0.1f);
        // Ignored, because the sprite is still playing.
        sprite.NextFrame();
        Assert.Equal(0, sprite._curIdx);
        sprite.Pause();
        sprite.PrevFrame();
        Assert.Equal(2, sprite._curIdx);
        // The last of three columns begins at 2/3; with a single row the vertical offset is 0.
        Assert.Equal(new Vector2(2f / 3f, 0f), Offset(sprite));
        sprite.NextFrame();
        Assert.Equal(0, sprite._curIdx);
    }

    [Fact]
    public void A_sheet_below_one_tile_logs_an_error_naming_the_object_and_stays_paused()
    {
        using ConsoleCapture console = Debug.Capture();
        // With no frames to show, the sprite logs the error and pauses itself when it starts. Play
        // must not lift that pause, which is why the state is checked again after it.
        TweenSprite sprite = Sheet(s => s.totalFrames = 0);
        Step(0.1f, 3);
        Assert.True(sprite._pause);
        sprite.Play();
        Assert.True(sprite._pause);
        Assert.Contains(console.Entries, e => e.Type == LogType.Error && e.Message.Contains("\"sheet\""));
    }
}
