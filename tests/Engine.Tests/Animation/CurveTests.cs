/*
 * Checks AnimationCurve through its public surface: evaluation, wrapping, editing and saving. One
 * theory runs a table of curve factories, times and expected values; the facts cover what a table
 * can't show, such as refused keys and independence from read order. The saving tests pass a
 * CurveHolder through FieldSerializer. Several expectations reuse 0.15625, the value at a quarter
 * of a flat-tangent ease from 0 to 1.
 */
using System.Text.Json;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class CurveTests
{
    private const float Inf = float.PositiveInfinity;

    /// <summary>
    /// Slope 1 leaves the first key and enters the second, matching a rise of 1 over 1, so the
    /// curve is the straight line y = t between them.
    /// </summary>
    private static AnimationCurve TweenDefault() => new(new Keyframe(0, 0, 0, 1), new Keyframe(1, 1, 1, 0));

    /// <summary>
    /// Keys built without tangents are flat, which gives the ease 3t² - 2t³: at 0.25 that is 0.1875
    /// - 0.03125 = 0.15625.
    /// </summary>
    private static AnimationCurve Flat01() => new(new Keyframe(0, 0), new Keyframe(1, 1));

    /// <summary>
    /// pre rules times before the first key and post those after the last. On this straight line
    /// the output equals the wrapped time, so 2.25 under ping-pong goes up, down and up again to
    /// 0.25.
    /// </summary>
    private static AnimationCurve Wrapped(WrapMode pre, WrapMode post)
    {
        var c = AnimationCurve.Linear(0, 0, 1, 1);
        c.preWrapMode = pre;
        c.postWrapMode = post;
        return c;
    }

    /// <summary>
    /// Rows hold factories rather than curves, so no row reads a curve whose remembered interval
    /// was set by another row.
    /// </summary>
    public static TheoryData<string, Func<AnimationCurve>, float, float> Cases => new()
    {
        { "tween default inside", TweenDefault, 0.3f, 0.3f },
        { "tween default after the end clamps", TweenDefault, 1.5f, 1f },
        { "tween default before the start clamps", TweenDefault, -2f, 0f },
        { "flat tangents ease", Flat01, 0.25f, 0.15625f },
        { "flat tangents middle", Flat01, 0.5f, 0.5f },
        { "flat tangents at the last key", Flat01, 1f, 1f },
        { "no key", () => new AnimationCurve(), 3f, 0f },
        { "one key", () => new AnimationCurve(new Keyframe(2, 5, 9, 9)), -40f, 5f },
        { "keys given out of order", () => new AnimationCurve(new Keyframe(1, 1), new Keyframe(0, 0)), 0.25f, 0.15625f },
        { "tangents scale with the interval", () => new AnimationCurve(new Keyframe(0, 0, 0, 0.5f), new Keyframe(2, 1, 0.5f, 0)), 1f, 0.5f },
        { "loop after", () => Wrapped(WrapMode.Clamp, WrapMode.Loop), 1.25f, 0.25f },
        { "loop far after", () => Wrapped(WrapMode.Clamp, WrapMode.Loop), 7.5f, 0.5f },
        { "loop before", () => Wrapped(WrapMode.Loop, WrapMode.Clamp), -0.25f, 0.75f },
        { "ping-pong after", () => Wrapped(WrapMode.Clamp, WrapMode.PingPong), 1.25f, 0.75f },
        { "ping-pong two lengths after", () => Wrapped(WrapMode.Clamp, WrapMode.PingPong), 2.25f, 0.25f },
        { "ping-pong before", () => Wrapped(WrapMode.PingPong, WrapMode.Clamp), -0.25f, 0.25f },
        { "clamp forever holds", () => Wrapped(WrapMode.ClampForever, WrapMode.ClampForever), 9f, 1f },
        { "loop of an infinite time holds the end", () => Wrapped(WrapMode.Loop, WrapMode.Loop), Inf, 1f },
        { "step by out-tangent holds the left value", () => new AnimationCurve(new Keyframe(0, 0, 0, Inf), new Keyframe(1, 1)), 0.99f, 0f },
        { "step by in-tangent holds the left value", () => new AnimationCurve(new Keyframe(0, 2), new Keyframe(1, 1, -Inf, 0)), 0.5f, 2f },
        { "step reaches the right key at its time", () => new AnimationCurve(new Keyframe(0, 0, 0, Inf), new Keyframe(1, 1), new Keyframe(2, 3)), 1f, 1f },
        { "not a number reads as the start", TweenDefault, float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates(string name, Func<AnimationCurve> make, float time, float expected)
    {
        // A NaN result fails too, because a comparison with NaN is false. The message is built
        // even when the check passes, so make runs twice per row.
        Assert.True(MathF.Abs(make().Evaluate(time) - expected) < 1e-5f, $"{name}: {make().Evaluate(time)} instead of {expected}");
    }

    [Fact]
    public void Jumping_back_and_forth_gives_the_same_values_as_fresh_curves()
    {
        // The curve remembers its last interval; reading in any order must not change the answers.
        var keys = Enumerable.Range(0, 12).Select(i => new Keyframe(i * 0.5f, MathF.Sin(i), MathF.Cos(i), -MathF.Cos(i))).ToArray();
        var reused = new AnimationCurve(keys);
        // Keys lie 0.5 apart up to 5.5, so these times jump both ways, stay in one interval (3.3,
        // 3.31), enter the next (3.9) and hit keys exactly (2 and 0). Equality has no tolerance.
        foreach (float t in new[] { 5.4f, 0.1f, 3.3f, 3.31f, 3.9f, 0.6f, 5.49f, 2f, 2f, 0f })
            Assert.Equal(new AnimationCurve(keys).Evaluate(t), reused.Evaluate(t));
    }

    /// <summary>
    /// Infinite tangents have no row because they are legal and make a step, as the table above
    /// shows; for tangents the rows use NaN.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f, 0f)]
    [InlineData(0f, float.NaN, 0f, 0f)]
    [InlineData(0f, float.NegativeInfinity, 0f, 0f)]
    [InlineData(0f, 0f, float.NaN, 0f)]
    [InlineData(0f, 0f, 0f, float.NaN)]
    public void Non_finite_keys_are_refused_and_leave_the_curve_as_it_was(float time, float value, float inTangent, float outTangent)
    {
        var bad = new Keyframe(time, value, inTangent, outTangent);
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(1, 1), bad));
        var curve = Flat01();
        Assert.Throws<ArgumentException>(() => curve.keys = new[] { bad });
        Assert.Throws<ArgumentException>(() => curve.AddKey(bad));
        Assert.Equal(2, curve.length);
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 5);
    }

    [Fact]
    public void Keys_are_added_in_time_order_and_a_taken_time_is_refused()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(2, 20));
        // Time 1 sorts in front of time 2, so its index is 0 again; AddKey returns the place the
        // key took, or -1 when the time is taken.
        Assert.Equal(0, curve.AddKey(1, 10));
        Assert.Equal(2, curve.AddKey(3, 30));
        Assert.Equal(-1, curve.AddKey(2, 99));
        Assert.Equal(new[] { 10f, 20f, 30f }, curve.keys.Select(k => k.value));
        curve.RemoveKey(1);
        Assert.Equal(20f, curve.Evaluate(2f), 5); // flat ease between 10 at 1 and 30 at 3
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(2));
    }

    [Fact]
    public void Keys_handed_out_are_copies()
    {
        var curve = Flat01();
        curve.keys[0].value = 7;
        Assert.Equal(0f, curve[0].value);
    }

    [Fact]
    public void A_saved_curve_reads_back_sorted_with_its_wrap_modes()
    {
        var holder = new CurveHolder();
        FieldSerializer.Populate(holder, JsonDocument.Parse("""
            { "curve": { "keys": [[1, 1, 0, 0], [0, 0, 0, 0]], "postWrapMode": "Loop" } }
            """).RootElement, null);
        // Loop takes 1.25 to 0.25, so this one value depends on both the sorted keys and the wrap
        // mode having been read.
        Assert.Equal(0.15625f, holder.curve.Evaluate(1.25f), 5);

        var copy = new CurveHolder();
        FieldSerializer.Populate(copy, JsonDocument.Parse(FieldSerializer.Write(holder).ToJsonString()).RootElement, null);
        Assert.Equal(holder.curve.keys, copy.curve.keys);
        Assert.Equal(WrapMode.Loop, copy.curve.postWrapMode);
    }

    [Fact]
    public void A_saved_curve_with_a_bad_key_names_the_field_and_its_class()
    {
        // 1e39 exceeds the float range of about 3.4e38, so the key has no finite float time; its
        // refusal arrives wrapped in a JsonException that says where it happened.
        var ex = Assert.Throws<JsonException>(() => FieldSerializer.Populate(new CurveHolder(),
            JsonDocument.Parse("""{ "curve": { "keys": [[0, 0, 0, 0], [1e39, 1, 0, 0]] } }""").RootElement, null));
        Assert.Contains("'keys' of AnimationCurve", ex.Message);
        Assert.IsType<ArgumentException>(ex.InnerException);
    }

    private sealed class CurveHolder
    {
        public AnimationCurve curve = new();
    }
}
