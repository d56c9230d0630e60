/*
 * Checks the components that fill or rearrange a text: filling from the string table, typing it
 * out over time, laying it out in columns and replacing its spaces. The constructor loads a small
 * table into the shared Strings instance before each test, and MakeText supplies labels with a
 * fixed-advance font so that positions can be computed. Typing tests advance frames through Step,
 * with the frame time as its second argument, and compare the text after each stage.
 */
using Engine;
using Engine.Tests.UI;
using Engine.UI;
using Tovrell;

namespace Framework.Tests.Ui;

public class TextHelperTests : BubbleTest
{
    /// <summary>
    /// Keys and values pair up by index. The keys "green" and "nope" used below are left out on
    /// purpose: a missing key is shown as itself.
    /// </summary>
    public TextHelperTests() => Strings.Instance.UpdateData(["hello", "red", "blue"], ["Hallo", "Rot", "Blau"]);

    private Text MakeText(string name = "Text", Vector2? size = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(Canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = size ?? new Vector2(300, 100);
        var t = go.AddComponent<Text>();
        t.fontMetrics = FixedAdvanceFont.Instance;
        t.fontSize = 20;
        return t;
    }

    [Fact]
    public void HelperFillsTextAndDropdownFromTheStringTableAndShowsMissingKeys()
    {
        Text label = MakeText("Label"), caption = MakeText("Caption");
        var go = new GameObject("Helper", typeof(RectTransform));
        // Inactive until all fields are set, because the helper fills its texts on activation.
        go.SetActive(false);
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.captionText = caption;
        dropdown.options.Add(new Dropdown.OptionData("old"));
        var helper = go.AddComponent<TextHelper>();
        helper.text = label;
        helper.textKey = "hello";
        helper.dropDown = dropdown;
        helper.dropDownKeys = ["red", "green"];
        go.SetActive(true);

        Assert.Equal("Hallo", label.text);
        // The keys replace the option that was there before, and the caption follows the selected
        // first option.
        Assert.Equal(["Rot", "green"], dropdown.options.Select(o => o.text));
        Assert.Equal("Rot", caption.text);
    }

    [Fact]
    public void ReplaceFillsItsTextsInOrderAndRemovesItself()
    {
        Text a = MakeText("A"), b = MakeText("B");
        var go = new GameObject("Replace");
        go.SetActive(false);
        var replace = go.AddComponent<TextReplace>();
        // The third entry has no component; it must be passed over without stopping the
        // replacement or the component's removal.
        replace.textData = [new TextData { component = a, key = "blue" }, new TextData { component = b, key = "nope" }, new TextData { key = "red" }];
        go.SetActive(true);
        Step();
        Assert.Equal(("Blau", "nope"), (a.text, b.text));
        Assert.Null(go.GetComponent<TextReplace>());
    }

    private (TextShow show, Text text) MakeShow()
    {
        Text t = MakeText();
        var show = t.gameObject.AddComponent<TextShow>();
        // Lets one frame pass so that the component has started before a test calls ShowText.
        Step();
        return (show, t);
    }

    [Fact]
    public void TypesOneUnitPerShowTimeAndCallsTheEnd()
    {
        (TextShow show, Text t) = MakeShow();
        int ends = 0;
        show.ShowText("<b>x", true, 0.1f, () => ends++);
        var seen = new List<string>();
        // Steps of 0.05 against a show time of 0.1 add a character every second frame, so four
        // characters take eight steps. The bound of 10 ends the loop even if typing never
        // finishes.
        for (int i = 0; i < 10 && show.isShow; i++)
        {
            Step(1, 0.05f);
            seen.Add(t.text);
        }
        // The tag's characters appear one by one too.
        Assert.Equal(["", "<", "<", "<b", "<b", "<b>", "<b>", "<b>x"], seen);
        Assert.Equal(1, ends);
        // Completion also resets the content, index and timer, so the next ShowText starts from
        // the beginning.
        Assert.Equal(("", 0, 0f), (show.textContent, show.currentIndex, show.timer));
    }

    [Fact]
    public void ZeroShowTimeTypesOneUnitPerFrame()
    {
        (TextShow show, Text t) = MakeShow();
        show.ShowText("abc", true, 0f, null);
        // A whole second passes per frame, yet one character appears: a long frame does not catch
        // up by typing several.
        Step(1, 1f);
        Assert.Equal("a", t.text);
        Step(2, 1f);
        Assert.Equal("abc", t.text);
        Assert.False(show.isShow);
    }

    [Fact]
    public void ShowTextEndFinishesAtOnceAndAfterCompletionClears()
    {
        (TextShow show, Text t) = MakeShow();
        int ends = 0;
        show.ShowText("abcdef", true, 1f, () => ends++);
        Step(1, 1f);
        show.ShowTextEnd();
        Assert.Equal(("abcdef", 1, false), (t.text, ends, show.isShow));
        // The content was reset by completion: ending again clears the text and calls the end again.
        show.ShowTextEnd();
        Assert.Equal(("", 2), (t.text, ends));

        // Without typing the text appears at once and the end callback is not called. The content
        // is kept, so the ShowTextEnd that follows leaves "now" standing and makes the call.
        show.ShowText("now", false, 1f, () => ends++);
        Assert.Equal(("now", 2), (t.text, ends));
        show.ShowTextEnd();
        Assert.Equal(("now", 3), (t.text, ends));
    }

    [Fact]
    public void EmptyContentCompletesOnItsFirstStep()
    {
        (TextShow show, Text t) = MakeShow();
        int ends = 0;
        show.ShowText("", true, 0f, () => ends++);
        Step();
        Assert.Equal(("", 1, false), (t.text, ends, show.isShow));
    }

    [Fact]
    public void VerticalLayoutPutsLinesInColumnsFromTheRight()
    {
        Text t = MakeText("Vertical", new Vector2(300, 400));
        t.fontSize = 25;
        t.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var vertical = t.gameObject.AddComponent<TextVertical>();
        vertical.spacing = 1.5f;
        t.text = "abc\ndef";
        Canvas.ForceUpdateCanvases();
        // With a centred pivot the right edge is at 150 and the top at 200; taking off 12, half
        // the font size of 25 without its fraction, gives 138 and 188. Character spacing is 25 ×
        // 1.5 = 37.5.
        Assert.Equal((138f, 188f, 25f, 37.5f), (vertical.xOffset, vertical.yOffset, vertical.lineSpacing, vertical.textSpacing));
        // Vertices 0 and 2 are opposite corners of a character's quad, so their mean is its
        // centre. The line feed holds index 3 and its own four vertices, which puts "f" at 6.
        Vector3 Centre(int i) => (t.meshVertices[4 * i].position + t.meshVertices[4 * i + 2].position) * 0.5f;
        Assert.Equal(new Vector3(138, 188, 0), Centre(0));
        Assert.Equal(new Vector3(138, 188 - 37.5f, 0), Centre(1));
        // The third character of the second line (index 6, "f").
        Assert.Equal(new Vector3(138 - 25, 188 - 2 * 25 * 1.5f, 0), Centre(6));
    }

    [Fact]
    public void SpaceBugTurnsSpacesIntoNoBreakSpaces()
    {
        Text t = MakeText();
        t.gameObject.AddComponent<TextFieldSpaceBug>();
        t.text = "a b";
        // The replacement happens within the assignment, as no frame is stepped before the text is
        // read.
        Assert.Equal("a\u00A0b", t.text);
    }
}
