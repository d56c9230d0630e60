/*
 * Checks how Gradient picks or mixes its colour and alpha keys, how it limits their number, and
 * how it survives saving. Two builders supply a blended and a stepped gradient to the table behind
 * the evaluation theory, and the other tests reuse the first of them.
 */
using System.Text.Json;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class GradientTests
{
    /// <summary>
    /// The colour keys are given last first, so correct results also need them sorted. At 0.25 a
    /// blend gives red 0.75, blue 0.25 and alpha 0.75.
    /// </summary>
    private static Gradient RedToBlueFading(GradientMode mode = GradientMode.Blend)
    {
        var g = new Gradient { mode = mode };
        g.SetKeys(new[] { new GradientColorKey(Color.blue, 1f), new GradientColorKey(Color.red, 0f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        return g;
    }

    /// <summary>
    /// Fixed mode takes the first key at or after the time, so 0.3 reads the green key at 0.6. The
    /// lone alpha key holds 0.5 for the whole range.
    /// </summary>
    private static Gradient ThreeFixed()
    {
        var g = new Gradient { mode = GradientMode.Fixed };
        g.SetKeys(new[] { new GradientColorKey(Color.red, 0.2f), new GradientColorKey(Color.green, 0.6f), new GradientColorKey(Color.blue, 1f) },
            new[] { new GradientAlphaKey(0.5f, 0.5f) });
        return g;
    }

    public static TheoryData<string, Func<Gradient>, float, Color> Cases => new()
    {
        { "default start", () => new Gradient(), 0f, Color.white },
        { "default middle", () => new Gradient(), 0.5f, Color.white },
        { "blend quarter", () => RedToBlueFading(), 0.25f, new Color(0.75f, 0, 0.25f, 0.75f) },
        { "blend clamps below 0", () => RedToBlueFading(), -3f, new Color(1, 0, 0, 1) },
        { "blend clamps above 1", () => RedToBlueFading(), 3f, new Color(0, 0, 1, 0) },
        { "fixed before the first key takes it", ThreeFixed, 0.1f, new Color(1, 0, 0, 0.5f) },
        { "fixed on a key takes it", ThreeFixed, 0.2f, new Color(1, 0, 0, 0.5f) },
        { "fixed takes the next key", ThreeFixed, 0.3f, new Color(0, 1, 0, 0.5f) },
        { "fixed after the middle key", ThreeFixed, 0.7f, new Color(0, 0, 1, 0.5f) },
        { "fixed ignores blending", () => RedToBlueFading(GradientMode.Fixed), 0.5f, new Color(0, 0, 1, 0) },
        { "no keys is opaque white", () => { var g = new Gradient(); g.SetKeys(Array.Empty<GradientColorKey>(), Array.Empty<GradientAlphaKey>()); return g; }, 0.4f, Color.white },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates(string name, Func<Gradient> make, float time, Color expected)
    {
        Color c = make().Evaluate(time);
        // The squared distance over all four channels stays below 1e-8, which allows a total
        // difference of 1e-4.
        Assert.True(((Vector4)c - (Vector4)expected).sqrMagnitude < 1e-8f, $"{name}: {c} instead of {expected}");
    }

    [Fact]
    public void More_than_eight_keys_are_refused_by_name_and_change_nothing()
    {
        var g = RedToBlueFading();
        var nine = Enumerable.Range(0, 9).Select(i => new GradientColorKey(Color.green, i / 8f)).ToArray();
        var ex = Assert.Throws<ArgumentException>(() => g.SetKeys(nine, g.alphaKeys));
        Assert.Equal("colorKeys", ex.ParamName);
        var alphas = Enumerable.Range(0, 9).Select(i => new GradientAlphaKey(0, i / 8f)).ToArray();
        Assert.Equal("alphaKeys", Assert.Throws<ArgumentException>(() => g.alphaKeys = alphas).ParamName);
        // Halfway between red and blue is still 0.5 in each, and alpha is 0.5, so neither refused
        // call replaced a key.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), g.Evaluate(0.5f));
        // Eight is the largest count accepted, so dropping the ninth key is enough.
        g.colorKeys = nine[..8];
        Assert.Equal(8, g.colorKeys.Length);
    }

    [Fact]
    public void A_saved_gradient_reads_back()
    {
        var holder = new GradientHolder { gradient = RedToBlueFading(GradientMode.Fixed) };
        var copy = new GradientHolder();
        FieldSerializer.Populate(copy, JsonDocument.Parse(FieldSerializer.Write(holder).ToJsonString()).RootElement, null);
        Assert.Equal(GradientMode.Fixed, copy.gradient.mode);
        // At 0.3 the two modes differ: fixed gives transparent blue from the key at 1, a blend
        // would still be mostly red.
        foreach (float t in new[] { 0f, 0.3f, 1f }) Assert.Equal(holder.gradient.Evaluate(t), copy.gradient.Evaluate(t));
    }

    private sealed class GradientHolder
    {
        public Gradient gradient = new();
    }
}
