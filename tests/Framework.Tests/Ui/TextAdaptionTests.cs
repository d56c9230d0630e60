using Engine;
using Engine.UI;

namespace Framework.Tests.Ui;

public class TextAdaptionTests : BubbleTest
{
    private const string Nb = "\u00A0";

    public static TheoryData<string, float, float, string, float, float> FitCases => new()
    {
        // value, maxWidth, line spacing, shown text, fitted width, fitted height (lines × 20 × 1.2)
        { "***", 230, 1, "", 0, 0 },
        { "a*b", 230, 1, "ab", 22, 24 },
        { "ab\ncd", 230, 1, "ab\ncd", 22, 48 },
        { "ab\ncd", 230, 1.5f, "ab\ncd", 22, 60 },
        // A trailing line feed records an empty line of width 2 after it.
        { "ab\n", 230, 1, "ab\n", 22, 48 },
        // The line is recorded at the limit; the text component wraps by itself.
        { "aaaaaaaa", 50, 1, "aaaaaaaa", 50, 48 },
        // An icon that would overflow starts a new line, one as tall as the icon.
        { new string('a', 20) + "<icon name=x width=40 height=30/>", 230, 1, new string('a', 20) + "\r\n<icon name=x width=40 height=30/>", 202, 60 },
        // Every space outside tags becomes no-break, also after an inserted break; spaces inside tags stay.
        { "a b" + new string('c', 18) + "<icon name=x size=40/> d", 230, 1, "a" + Nb + "b" + new string('c', 18) + "\r\n<icon name=x size=40/>" + Nb + "d", 212, 72 },
        // A surrogate pair is one character of one advance (an ideograph's 20 here).
        { "\U0001F600", 230, 1, "\U0001F600", 22, 24 },
        { "<color=#ff0000>a</color> <material=shadow x=2>b</material>", 230, 1, "<color=#ff0000>a</color>" + Nb + "<material=shadow x=2>b</material>", 32, 24 },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void FitsMeasuresWrapsAndSizesTheText(string value, float maxWidth, float spacing, string shown, float width, float height)
    {
        RichText t = MakeBubble(maxWidth);
        t.lineSpacing = spacing;
        t.text = value;
        Assert.Equal(shown, t.text);
        Assert.Equal(new Vector2(width, height), t.rectTransform.sizeDelta);
        TextAdaption fit = t.GetComponent<TextAdaption>()!;
        Assert.Equal((0f, 0f, 0, 0, 0), (fit.totalWidth, fit.totalHeight, fit.preLineInfoList.Count, fit.charList.Count, fit.tagList.Count));
    }

    [Fact]
    public void LinesPastTheHeightLimitAreNotCounted()
    {
        RichText t = MakeBubble(230f, edit: f => f.maxHeight = 50f);
        t.text = "1\n2\n3\n4\n5";
        // Two lines reach 48, the third passes the limit and is the last counted.
        Assert.Equal(72f, t.rectTransform.sizeDelta.y);
    }

    private static GameObject Sized(string name, Vector2 size, bool layout)
    {
        var go = new GameObject(name, typeof(RectTransform));
        ((RectTransform)go.transform).sizeDelta = size;
        if (layout)
        {
            var le = go.AddComponent<LayoutElement>();
            le.preferredWidth = size.x;
            le.preferredHeight = size.y;
        }
        return go;
    }

    [Theory]
    [InlineData(false, 0f, 30f + 22f - 100f + 100f, false)]
    [InlineData(false, 120f, 120f, true)]
    [InlineData(true, 120f, 100f, false)]
    public void BackgroundAndHolderGrowFromTheirAuthoredSizes(bool fixWidth, float mixWidth, float bgWidth, bool layout)
    {
        // The bubble is authored 100 × 100 (MakeBubble's size at maxWidth 100), the background 130 × 140, the holder 60 × 110.
        GameObject bg = Sized("Bg", new Vector2(130, 140), layout), holder = Sized("Holder", new Vector2(60, 110), layout);
        RichText t = MakeBubble(100f, edit: f =>
        {
            f.bgImage = bg;
            f.vertycal = holder;
            f.FixWidth = fixWidth;
            f.mixWidth = mixWidth;
        });
        t.text = "ab";
        Vector2 Size(GameObject go) => go.GetComponent<LayoutElement>() is { } le ? new Vector2(le.preferredWidth, le.preferredHeight) : ((RectTransform)go.transform).sizeDelta;
        // Width 22 (2 letters + 2), height 24 (one line).
        Assert.Equal(new Vector2(bgWidth, 140 + 24 - 100), Size(bg));
        Assert.Equal(new Vector2(60, 110 + 24 - 100), Size(holder));
    }

    [Fact]
    public void FontAndSizeAreReadAtEachFit()
    {
        RichText t = MakeBubble(230f);
        t.fontSize = 40;
        t.text = "ab";
        Assert.Equal(new Vector2(42, 48), t.rectTransform.sizeDelta);
    }

    [Fact]
    public void ANewTextClearsTheChildrenAndPlacesTheRest()
    {
        RichText t = MakeBubble(230f);
        t.text = "one";
        var old = new GameObject("old", typeof(RectTransform));
        old.transform.SetParent(t.transform, false);
        t.text = "two";
        Step();
        Assert.False(old);
        t.text = "";
        var kept = new GameObject("kept", typeof(RectTransform));
        kept.transform.SetParent(t.transform, false);
        t.text = "";
        Step();
        Assert.True(kept, "the empty text destroys nothing");
    }
}
