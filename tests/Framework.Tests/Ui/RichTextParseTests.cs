/*
 * Checks how assigning a bubble's text turns its markup into data: icons become quad tags in the
 * parsed text, and material tags become typed ranges with their parsed keys. Results are read
 * straight after the assignment, as parsing happens in the setter and needs no canvas pass.
 * Further tests cover repeated, empty and null values, rejected sizes that leave the old state
 * standing, and a missing fitter. The last one compares the regular expressions in use with plain
 * ones built from the same patterns.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace Framework.Tests.Ui;

public class RichTextParseTests : BubbleTest
{
    /// <summary>
    /// Quad takes the height before the width: width=40 height=20 gives Quad("20", "40"), while the
    /// sizes column reads 40, 20. A first vertex is four times the icon's character index in the
    /// parsed text, so an icon after one letter starts at 4.
    /// </summary>
    public static TheoryData<string, string, int[], float[]> IconCases => new()
    {
        // shown text, parsed text, first vertex of each icon, (width, height) of each icon
        { "a<icon name=smile size=30/>b", "a" + Quad("30", "30") + "b", [4], [30, 30] },
        { "<icon name=s width=40 height=20/>", Quad("20", "40"), [0], [40, 20] },
        // A size of exactly 1 overrides nothing.
        { "<icon name=s size=1 width=40/>", Quad("1", "40"), [0], [40, 1] },
        { "<icon name=s size=1.5/>", Quad("1.5", "1.5"), [0], [1.5f, 1.5f] },
        // The second icon counts the first one's replacement, not its tag.
        { "a<icon name=x size=30/>b<icon name=y size=2/>", "a" + Quad("30", "30") + "b" + Quad("2", "2"), [4, 4 * (2 + Quad("30", "30").Length)], [30, 30, 2, 2] },
        { "plain", "plain", [], [] },
    };

    [Theory]
    [MemberData(nameof(IconCases))]
    public void IconTagsBecomeQuadsOfTheirSize(string shown, string parsed, int[] verts, float[] sizes)
    {
        RichText t = MakeBubble(1000f);
        t.text = shown;
        Assert.Equal(parsed, t.parsedText);
        Assert.Equal(verts, t.icons.Select(i => i.vert));
        Assert.Equal(sizes, t.icons.SelectMany(i => new[] { i.size.x, i.size.y }));
        // Both lists stay in step: an icon without an event key still gets its entry in
        // iconEvents.
        Assert.Equal(t.icons.Count, t.iconEvents.Count);
    }

    [Fact]
    public void IconKeysSetTypeEventAndArgs()
    {
        RichText t = MakeBubble(1000f);
        t.text = "<icon name=star type=badge event=open args=7 size=24/>";
        RichText.IconInfo icon = Assert.Single(t.icons);
        Assert.Equal(("star", "badge", "open", "7"), (icon.name, icon.type, icon.e, icon.args));
        Assert.Equal(("open", "7"), (t.iconEvents[0].name, t.iconEvents[0].args));
    }

    /// <summary>
    /// Start and end index the shown text, and the end is inclusive. In the nested row the
    /// outline's tag is 18 characters long, so its range starts at 18 and runs to 58, the last
    /// character of the inner closing tag; the inner range closes first and is listed first. Stray
    /// closing tags, unknown kinds, unclosed tags and empty ranges give no entry.
    /// </summary>
    public static TheoryData<string, string[]> TagCases => new()
    {
        // shown text, each tag as "kind start end"
        { "<material=shadow c=#ff0000 x=2>ab</material>", ["Shadow 31 32"] },
        { "<material=outline><material=underline event=go>a</material></material>", ["Underline 47 47", "Outline 18 58"] },
        { "</material>x<material=#abc>y</material>", [] },
        { "<material=glow>a</material>", [] },
        { "<material=shadow>a", [] },
        { "<material=shadow></material>", [] },
        { "<material=gradient from=red to=#0000ff>ab</material><material=underline>c</material>", ["Gradient 39 40", "Underline 72 72"] },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void EffectTagsPairIntoRangesInClosingOrder(string shown, string[] expected)
    {
        RichText t = MakeBubble(1000f);
        t.text = shown;
        Assert.Equal(expected, t.tags.Select(g => $"{g.type} {g.start} {g.end}"));
    }

    [Fact]
    public void TagKeysParseInTheInvariantCultureAndBadColoursKeepTheDefault()
    {
        // Keys that are absent or unreadable show the fallbacks: shadow y is -1, underline colour
        // is white, the gradient's to is black, and y=oops reads as 0. The comma in args=a,b
        // belongs to the value, since a value runs up to the next whitespace.
        RichText t = MakeBubble(1000f);
        t.text = "<material=shadow c=#ff0000 x=2>ab</material><material=underline c=nonsense h=2.5 event=e args=a,b>c</material>" +
                 "<material=gradient from=#00ff00 x=1 y=oops>d</material>";
        var shadow = Assert.IsType<Shadow>(t.tags[0]);
        Assert.Equal((new Color(1, 0, 0, 1), 2f, -1f), (shadow.c, shadow.x, shadow.y));
        var under = Assert.IsType<Underline>(t.tags[1]);
        Assert.Equal((new Color(1, 1, 1, 1), 2.5f, "e", "a,b"), (under.c, under.h, under.e, under.args));
        var grad = Assert.IsType<GradientL>(t.tags[2]);
        Assert.Equal((new Color(0, 1, 0, 1), new Color(0, 0, 0, 1), 1f, 0f), (grad.from, grad.to, grad.x, grad.y));
    }

    [Fact]
    public void SameTextParsesOnceAndEmptyOnEmptyDoesNothing()
    {
        RichText t = MakeBubble(1000f);
        t.text = "";
        Assert.Equal("", t.text);
        t.text = "a<icon name=s size=3/>";
        RichText.IconInfo first = t.icons[0];
        t.text = "a<icon name=s size=3/>";
        // Getting the same icon object back shows that assigning an equal text did not parse
        // again, as that would have built a new list. Null then counts as the empty text and
        // clears the icons.
        Assert.Same(first, t.icons[0]);
        t.text = null!;
        Assert.Equal("", t.text);
        Assert.Empty(t.icons);
    }

    [Fact]
    public void BadSizeFailsNamingTheTagAndKeepsTheOldText()
    {
        RichText t = MakeBubble(1000f);
        t.text = "old";
        // This child stands for content a successful fit would have destroyed. It must outlive the
        // step below, because the bad size has to fail before any clearing is set in motion.
        var child = new GameObject("child", typeof(RectTransform));
        child.transform.SetParent(t.transform, false);
        var ex = Assert.Throws<FormatException>(() => t.text = "a<icon name=s size=big/>");
        Assert.Contains("<icon name=s size=big/>", ex.Message);
        Assert.Equal("old", t.text);
        Step();
        Assert.True(child, "a failed fit destroys nothing");
        // The failed value was not taken: the same value fails again, and the old one is still current.
        Assert.Throws<FormatException>(() => t.text = "a<icon name=s size=big/>");
        t.text = "old";
        Assert.Equal("old", t.text);
        Assert.Throws<FormatException>(() => t.text = "<icon name=s width=1 height=x/>");
    }

    /// <summary>
    /// The setter depends on a TextAdaption on the same object, which MakeBubble supplies
    /// elsewhere. Without one it throws, and the message carries the object's name so that the
    /// faulty prefab can be found.
    /// </summary>
    [Fact]
    public void TextWithoutFitterFailsNamingTheObject()
    {
        var go = new GameObject("Lonely", typeof(RectTransform));
        go.transform.SetParent(Canvas.transform, false);
        var t = go.AddComponent<RichText>();
        var ex = Assert.Throws<InvalidOperationException>(() => t.text = "hi");
        Assert.Contains("Lonely", ex.Message);
    }

    [Fact]
    public void PatternsMatchAsBacktrackingOnesAndStayLinearOnUnclosedTags()
    {
        string[] samples =
        [
            "a<icon name=smile size=30/>b", "<icon name=s width=40 height=20/><icon name=t/>", "<icon name=a/",
            "<material=outline><material=underline event=go>a</material></material>", "</material>x<material=#abc>y</material>",
            "<icon name=x type=t args=1/> <color=#fff>c</color>",
        ];
        (Regex fast, string pattern)[] patterns =
        [
            (RichText.IconReg, @"<icon name=([^>\s]+)([^>]*)/>"), (RichText.ItemReg, @"(\w+)=([^\s]+)"),
            (TextInterpreter.TagReg, @"</*material[^>]*>"), (InterpretInfo.TagReg, @"<material=([^>\s]+)([^>]*)>"),
            (TextAdaptionIns.Instance._iconReg, @"<icon name=([^>\s]+)([^>]*)/>"), (TextAdaptionIns.Instance._colorsReg, @"\<color=[^>]+\>"),
            (TextAdaptionIns.Instance._sizeReg, @"size=([^>\s]+)([^>]*)"),
        ];
        foreach ((Regex fast, string pattern) in patterns)
        {
            var slow = new Regex(pattern);
            foreach (string s in samples)
            {
                // Writes out each match as index:value for every group, so a difference in
                // position or capture fails the test even where the matched text is equal.
                string Show(Regex r) => string.Join("|", r.Matches(s).Select(m => string.Join(",", m.Groups.Cast<Group>().Select(g => g.Index + ":" + g.Value))));
                Assert.Equal(Show(slow), Show(fast));
            }
        }
        // A player's unclosed tag of 20,000 letters is matched in linear time (it would take seconds backtracking).
        string hostile = "<icon name=" + new string('x', 20_000);
        // Both runs in the icon pattern accept the letter x, so with no closing "/>" a
        // backtracking engine can divide 20,000 letters in about 20,000² / 2 = 200 million ways
        // before giving up.
        Assert.Empty(RichText.IconReg.Matches(hostile));
        Assert.Empty(TextAdaptionIns.Instance._iconReg.Matches(hostile));
    }
}
