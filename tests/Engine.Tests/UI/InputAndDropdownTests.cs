/*
 * Drives InputField and Dropdown as a user would, with mouse clicks and typed keys. Keys go
 * through the engine's Input by way of Type, and the mouse goes through the ScriptedInput by way
 * of Click; both helpers run the frames themselves. A field has to be clicked before it takes
 * typing. MakeField and MakeDropdown build the widgets at known screen positions, which the click
 * coordinates rely on.
 */
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputAndDropdownTests : UiTest
{
    /// <summary>
    /// One state for the whole test, so that a key goes down and up again between calls to Type.
    /// </summary>
    private readonly InputState _keys = new();

    /// <summary>One frame with <paramref name="typed"/> characters and <paramref name="keys"/> held.</summary>
    private void Type(string typed, params KeyCode[] keys)
    {
        _keys.BeginFrame();
        _keys.inputString = typed;
        foreach (KeyCode k in keys) _keys.SetKey(k, true);
        Input.Feed(_keys, 0.02f);
        Step();
        // Release the keys and feed that state too, without a Step, so that none is still held
        // when the next call begins.
        _keys.BeginFrame();
        foreach (KeyCode k in keys) _keys.SetKey(k, false);
        Input.Feed(_keys, 0.02f);
    }

    private (InputField field, Text label, ScriptedInput mouse) MakeField()
    {
        Canvas canvas = MakeCanvas();
        var (_, _, mouse) = MakeEventSystem();
        var bg = Add<Image>("field", canvas.transform, new Vector2(200, 40));
        var label = Add<Text>("label", bg.transform, new Vector2(200, 40));
        label.fontMetrics = FixedAdvanceFont.Instance;
        var placeholder = Add<Text>("placeholder", bg.transform, new Vector2(200, 40));
        var field = bg.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.placeholder = placeholder;
        // Gives the new widgets a first frame before a test clicks on them.
        Step();
        return (field, label, mouse);
    }

    private static void Click(ScriptedInput mouse, Vector2 at)
    {
        mouse.Frame(at, press: true);
        Step();
        mouse.Frame(at, release: true);
        Step();
        // Leaves the mouse in place with no press or release pending, so the Step in a later Type
        // does not repeat the click.
        mouse.Frame(at);
    }

    [Fact]
    public void TypingEditsTheFocusedFieldAndEnterEndsEditing()
    {
        var (field, label, mouse) = MakeField();
        var changes = new List<string>();
        string? ended = null;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(s => ended = s);
        // Nothing is focused yet, so the typing must not reach the field.
        Type("ignored");
        Assert.Equal("", field.text);
        Assert.True(field.placeholder!.enabled);

        Click(mouse, new Vector2(400, 300));
        Assert.True(field.isFocused);
        Type("ab");
        // From "ab" with the caret at the end, the arrow moves it to a|b and the c lands there:
        // "acb".
        Type("c", KeyCode.LeftArrow);   // the caret moves before the typing of the same frame
        Assert.Equal("acb", field.text);
        // The caret stands after the c, so Delete removes the b that follows it.
        Type("", KeyCode.Delete);
        Assert.Equal("ac", field.text);
        // One change per character, not per frame: typing "ab" in one frame reports "a" and then
        // "ab".
        Assert.Equal(new[] { "a", "ab", "acb", "ac" }, changes);
        Assert.Equal("ac", label.text);
        Assert.False(field.placeholder.enabled);

        Type("", KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal("ac", ended);
    }

    [Fact]
    public void ShiftArrowsSelectAndTypingReplacesTheSelection()
    {
        var (field, _, mouse) = MakeField();
        Click(mouse, new Vector2(400, 300));
        Type("hello");
        Type("", KeyCode.LeftShift, KeyCode.LeftArrow);
        Type("", KeyCode.LeftShift, KeyCode.LeftArrow);
        Assert.Equal("lo", field.selectedText);
        // Replaces the selected "lo": "hel" + "p!" gives "help!".
        Type("p!");
        Assert.Equal("help!", field.text);
        Type("", KeyCode.LeftControl, KeyCode.A);
        Assert.Equal("help!", field.selectedText);
        Type("", KeyCode.Backspace);
        Assert.Equal("", field.text);
    }

    [Fact]
    public void CaretFollowsTheInsertionPointAndBlinks()
    {
        var (field, label, mouse) = MakeField();
        label.fontSize = 20;
        field.caretBlinkRate = 1f;
        // The caret object does not exist until the field has been focused.
        Assert.Null(field.caretRectTrans);
        Click(mouse, new Vector2(400, 300));
        RectTransform caret = field.caretRectTrans!;
        Assert.Equal(new Vector2(-100, 20), caret.anchoredPosition);   // the label's top-left corner
        Type("ab");
        // Starting from -100 at the label's left edge, two characters of 10 units lead to -80.
        Assert.Equal(new Vector2(-80, 20), caret.anchoredPosition);    // two characters of 10
        Assert.Equal(new Vector2(1, 20), caret.sizeDelta);
        Type("", KeyCode.LeftArrow);
        Assert.Equal(-90f, caret.anchoredPosition.x);
        var image = caret.GetComponent<Image>()!;
        // Shown straight after a move of the caret, whatever the blink had reached.
        Assert.True(image.enabled);
        // One blink lasts a second, so at 0.6 s the caret is in its hidden half.
        Step(30, 0.02f);                                               // 0.6 s into a one-second blink
        Assert.False(image.enabled);
        Type("", KeyCode.Return);
        Assert.False(image.enabled);
    }

    /// <summary>
    /// Characters are judged one at a time against the text so far. An integer takes a minus only
    /// at the start, so "-12a-3.4" loses the a, the second minus and the dot. A decimal keeps its
    /// first dot, and an address drops a second @ and a repeated dot. Name changes the case instead
    /// of dropping letters.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a-3.4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3", "-1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b_1!", "ab1")]
    [InlineData(InputField.ContentType.Name, "john SMITH", "John Smith")]
    [InlineData(InputField.ContentType.EmailAddress, "a@b@c..d", "a@bc.d")]
    public void ContentTypesFilterTypedCharacters(InputField.ContentType type, string typed, string expected)
    {
        var (field, _, mouse) = MakeField();
        field.contentType = type;
        Click(mouse, new Vector2(400, 300));
        Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void LimitPasswordAndCancel()
    {
        var (field, label, mouse) = MakeField();
        field.characterLimit = 4;
        field.contentType = InputField.ContentType.Password;
        field.text = "abcdef";
        // The limit holds for text set from code as well: the last two letters are cut, and the
        // label shows one star per remaining character.
        Assert.Equal("abcd", field.text);
        Assert.Equal("****", label.text);

        Click(mouse, new Vector2(400, 300));
        Type("", KeyCode.Backspace);
        // The Backspace has left "abc"; Escape brings back the text from when editing began.
        Type("", KeyCode.Escape);
        Assert.True(field.wasCanceled);
        Assert.Equal("abcd", field.text);
        Assert.False(field.isFocused);
    }

    /// <summary>
    /// The dropdown is centred on pixel (400, 500) and is 40 high, so it covers y 480 to 520. The
    /// template supplies the open list: one item row with a toggle and a label, copied for the
    /// options.
    /// </summary>
    private (Dropdown dropdown, Text caption, ScriptedInput mouse) MakeDropdown()
    {
        Canvas canvas = MakeCanvas();
        var (_, _, mouse) = MakeEventSystem();
        var bg = Add<Image>("dropdown", canvas.transform, new Vector2(200, 40), new Vector2(0, 200));
        var caption = Add<Text>("caption", bg.transform, new Vector2(200, 40));
        RectTransform template = MakeRect("template", bg.transform, new Vector2(200, 120));
        // Stretched along the bottom edge with its pivot at the top, the list hangs down from the
        // dropdown. The width then follows the parent, which is why sizeDelta.x becomes 0; 120 is
        // room for three rows of 40.
        template.anchorMin = new Vector2(0, 0); template.anchorMax = new Vector2(1, 0);
        template.pivot = new Vector2(0.5f, 1f);
        template.anchoredPosition = Vector2.zero;
        template.sizeDelta = new Vector2(0, 120);
        RectTransform content = MakeRect("content", template, new Vector2(200, 120));
        var v = content.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        var item = Add<Image>("item", content, new Vector2(200, 40));
        item.gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
        var toggle = item.gameObject.AddComponent<Toggle>();
        var itemLabel = Add<Text>("itemLabel", item.transform, new Vector2(200, 40));
        var dropdown = bg.gameObject.AddComponent<Dropdown>();
        dropdown.template = template;
        dropdown.captionText = caption;
        dropdown.itemText = itemLabel;
        // The template is only a pattern and must not show or take clicks itself.
        template.gameObject.SetActive(false);
        dropdown.AddOptions(new List<string> { "red", "green", "blue" });
        Step();
        return (dropdown, caption, mouse);
    }

    [Fact]
    public void DropdownListShowsOptionsAndSelectsOne()
    {
        var (dropdown, caption, mouse) = MakeDropdown();
        int chosen = -1;
        dropdown.onValueChanged.AddListener(i => chosen = i);
        Assert.Equal("red", caption.text);

        Click(mouse, new Vector2(400, 500));
        Assert.True(dropdown.IsExpanded);
        // The filter leaves just the rows on show, without the item in the inactive template.
        var rows = dropdown.GetComponentsInChildren<DropdownItem>().Where(i => i.gameObject.activeInHierarchy).ToArray();
        Assert.Equal(new[] { "red", "green", "blue" }, rows.Select(r => r.text!.text));
        Assert.True(rows[0].toggle!.isOn);

        // Rows stack down from the bottom of the dropdown: the third row is 80..120 below it.
        Canvas.ForceUpdateCanvases();
        // The list starts at y 480, so 100 below it is the middle of the third row, at 380.
        Click(mouse, new Vector2(400, 480 - 100));
        Assert.Equal(2, chosen);
        Assert.Equal("blue", caption.text);
        Assert.False(dropdown.IsExpanded);
        // The dropdown counts as closed at once; the list object is looked for a frame later.
        Step();
        Assert.DoesNotContain(dropdown.GetComponentsInChildren<Transform>(), t => t.name == "Dropdown List");
    }

    [Fact]
    public void ListOpensUpwardsWhenItWouldLeaveTheScreen()
    {
        var (dropdown, _, mouse) = MakeDropdown();
        ((RectTransform)dropdown.transform).anchoredPosition = new Vector2(0, -260); // 20 above the bottom edge
        Step();
        // The dropdown now covers y 20 to 60. A list of 120 hanging from 20 would reach -100,
        // below the screen.
        Click(mouse, new Vector2(400, 40));
        Assert.True(dropdown.IsExpanded);
        var list = (RectTransform)dropdown.transform.Find("Dropdown List")!;
        var corners = new Vector3[4];
        list.GetWorldCorners(corners);
        // corners[0] is the bottom left and corners[1] the top left, so the list runs from 60 to
        // 180.
        Assert.Equal(60f, corners[0].y, 2);   // starts at the dropdown's top (40 + 20) and goes up
        Assert.Equal(180f, corners[1].y, 2);
    }

    [Fact]
    public void ClickOutsideTheOpenListClosesItWithoutChoosing()
    {
        var (dropdown, _, mouse) = MakeDropdown();
        int changes = 0;
        dropdown.onValueChanged.AddListener(_ => changes++);
        Click(mouse, new Vector2(400, 500));
        Assert.True(dropdown.IsExpanded);
        // This point is over neither the list nor the dropdown.
        Click(mouse, new Vector2(20, 20));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, changes);
        // Beyond the last option, so the value is held at index 2.
        dropdown.value = 7;
        Assert.Equal(2, dropdown.value);
    }
}
