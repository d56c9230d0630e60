using AndroidStandIns;
using Engine;
using Engine.UI;
using Tovrell;

namespace Framework.Tests.Device;

public sealed class NativeEditBoxTests : DeviceTest
{
    /// <summary>
    /// The sequence of native calls that builds a field. Init must lead, as the others act on the
    /// field it makes, and focus is asked for only after all of these.
    /// </summary>
    private static readonly string[] SetUpOrder =
    [
        "Init", "SetPlacement", "SetFontSize", "SetFontColor", "SetPlaceholder", "SetTextAlignment", "SetInputType",
        "SetKeyboardType", "SetReturnButtonType", "SetCharacterLimit", "SetText",
    ];

    private readonly Canvas _canvas;

    public NativeEditBoxTests()
    {
        // Width and height differ so that a fraction taken of the wrong side shows up in the
        // results.
        Screen.SetSize(1000, 2000);
        var go = new GameObject("Canvas", typeof(RectTransform));
        _canvas = go.AddComponent<Canvas>();
        _canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        Step(); // the overlay canvas takes the screen's size when it is first drawn
    }

    /// <summary>An input field over the left half of the screen from y 1500 to 1900, with a text label and placeholder.</summary>
    private (NativeEditBox box, InputField field, Text label, Text placeholder) MakeBox(string name = "Field", Action<InputField>? edit = null,
        bool placeholderIsText = true, bool withField = true)
    {
        // The extra parent lets a test move the field without touching the field's own transform.
        var holder = new GameObject(name + "Holder", typeof(RectTransform));
        var holderRect = (RectTransform)holder.transform;
        holderRect.SetParent(_canvas.transform, false);
        Place(holderRect, new Vector2(0, 0), new Vector2(0, 0));
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.SetParent(holderRect, false);
        Place(rect, new Vector2(0, 1500), new Vector2(500, 400));
        Text label = Child<Text>(rect, "Text");
        label.fontSize = 40;
        label.color = new Color(0.1f, 0.2f, 0.3f, 1f);
        label.alignment = TextAnchor.MiddleCenter;
        // The Image variant builds the unsupported case, a placeholder that is no Text.
        Graphic ph = placeholderIsText ? Child<Text>(rect, "Placeholder") : Child<Image>(rect, "Placeholder");
        if (ph is Text t) t.text = "Your name";
        ph.color = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        InputField? field = null;
        if (withField)
        {
            field = go.AddComponent<InputField>();
            field.textComponent = label;
            field.placeholder = ph;
            // Runs before the NativeEditBox is added, so the box meets a field that is already
            // configured.
            edit?.Invoke(field);
        }
        var box = go.AddComponent<NativeEditBox>();
        // The field is null when withField is false, and the placeholder is null when it is an
        // Image. Tests that ask for those variants must not use these values.
        return (box, field!, label, ph as Text ?? null!);
    }

    private static void Place(RectTransform rect, Vector2 position, Vector2 size)
    {
        // With anchors and pivot at the bottom left, position is the rectangle's lower left corner
        // relative to the parent's, and sizeDelta is its real size.
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.zero;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }

    private static T Child<T>(RectTransform parent, string name) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.SetParent(parent, false);
        // Anchors at 0 and 1 with no offset stretch the child over the whole parent, so label and
        // placeholder cover the field exactly.
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.anchoredPosition = rect.sizeDelta = Vector2.zero; // anchors keep the position, so it is set after them
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Valid only while the box has a native field, so after a stepped activation. Tests that
    /// outlive the field keep the returned object, since the box lets go of it.
    /// </summary>
    private static NativeEditBoxStandIn Native(NativeEditBox box) => (NativeEditBoxStandIn)box.NativeField!.Target!;

    [Fact]
    public void Boxes_are_named_by_number_and_share_one_keyboard_listener()
    {
        var (first, _, _, _) = MakeBox();
        var (second, _, _, _) = MakeBox();
        // Both boxes ask for the name Field. The added number gives the native side a distinct
        // object name for each.
        Assert.Equal(("FieldNEB1", "FieldNEB2"), (first.gameObject.name, second.gameObject.name));
        Assert.Single(GameObject.FindObjectsOfType<NativeEditBoxGlobalListener>());
        Assert.Equal(NativeEditBox.GlobalListenerName, GameObject.FindObjectsOfType<NativeEditBoxGlobalListener>()[0].gameObject.name);
    }

    [Fact]
    public void Activation_makes_the_native_field_at_the_end_of_the_frame_in_order_with_the_engine_fields_look()
    {
        var (box, field, label, placeholder) = MakeBox(edit: f =>
        {
            f.text = "abc";
            f.contentType = InputField.ContentType.Password;
            f.keyboardType = TouchScreenKeyboardType.EmailAddress;
            f.characterLimit = 12;
        });
        box.returnButtonType = NativeEditBox.ReturnButtonType.Send;
        box.ActivateInputField();
        box.ActivateInputField(); // a second call in the same frame makes no second field
        // Activation only requests the field. It must not exist until the frame ends.
        Assert.False(box.HasNativeField);
        Step();
        Assert.Single(NativeEditBoxStandIn.Live);
        NativeEditBoxStandIn native = Native(box);
        // Compares the whole list, so an extra, missing or reordered call fails the test.
        Assert.Equal([.. SetUpOrder, "SetFocus"], native.Calls);
        Assert.Equal(("FieldNEB1", false), (native.ObjectName, native.MultiLine));
        // The field spans x 0 to 500 of 1000 and y 1500 to 1900 of 2000. Measured from the top
        // that is left 0, top (2000 - 1900) / 2000 = 0.05, right 0.5 and bottom (2000 - 1500) /
        // 2000 = 0.25.
        AssertPlacement((0f, 0.05f, 0.5f, 0.25f), native.Placement);
        // The label's size 40 is divided by the screen's width of 1000, not by its height, which
        // would give 0.02.
        Assert.Equal(0.04f, native.FontSize, 5);
        Assert.Equal((0.1f, 0.2f, 0.3f, 1f), native.FontColor);
        Assert.Equal(("Your name", (0.5f, 0.5f, 0.5f, 0.5f)), (native.Placeholder, native.PlaceholderColor));
        // The native side receives plain numbers: MiddleCenter arrives as 4, Password as 2,
        // EmailAddress as 7 and Send as 4.
        Assert.Equal((4, 2, 7, 4, 12, "abc"), (native.TextAlignment, native.InputType, native.KeyboardType, native.ReturnButtonType, native.CharacterLimit, native.Text));
        Assert.True(native.HasFocus);
        // The engine field is hidden and never takes input itself.
        Assert.Equal((false, false, false, false), (label.enabled, placeholder.gameObject.activeSelf, field.enabled, field.interactable));
    }

    /// <summary>
    /// The first three columns are set on the engine field, the last three are the expected input
    /// type, multi-line flag and keyboard type. Both multi-line line types give true, including
    /// MultiLineSubmit.
    /// </summary>
    public static TheoryData<InputField.ContentType, InputField.LineType, TouchScreenKeyboardType, int, bool, int> Settings => new()
    {
        { InputField.ContentType.Standard, InputField.LineType.SingleLine, TouchScreenKeyboardType.Default, 0, false, 0 },
        { InputField.ContentType.Autocorrected, InputField.LineType.MultiLineNewline, TouchScreenKeyboardType.ASCIICapable, 1, true, 1 },
        { InputField.ContentType.Pin, InputField.LineType.SingleLine, TouchScreenKeyboardType.NumberPad, 2, false, 4 },
        { InputField.ContentType.Standard, InputField.LineType.MultiLineSubmit, TouchScreenKeyboardType.Search, 0, true, 10 },
        { InputField.ContentType.Standard, InputField.LineType.SingleLine, TouchScreenKeyboardType.Social, 0, false, 9 },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Input_line_and_keyboard_types_reach_the_native_field(InputField.ContentType content, InputField.LineType line,
        TouchScreenKeyboardType keyboard, int inputType, bool multiLine, int keyboardType)
    {
        var (box, _, _, _) = MakeBox(edit: f =>
        {
            f.contentType = content;
            f.lineType = line;
            f.keyboardType = keyboard;
        });
        box.ActivateInputField();
        Step();
        NativeEditBoxStandIn native = Native(box);
        Assert.Equal((inputType, multiLine, keyboardType), (native.InputType, native.MultiLine, native.KeyboardType));
    }

    [Fact]
    public void Typing_submitting_and_ending_follow_the_native_field()
    {
        var (box, field, label, placeholder) = MakeBox();
        var events = new List<string>();
        box.OnGotFocus += () => events.Add("focus");
        box.OnTextChanged += t => events.Add("changed " + t);
        box.OnSubmit += t => events.Add("submit " + t);
        box.OnDidEnd += () => events.Add("end");
        box.ActivateInputField();
        Step();
        // Kept in a variable because the box no longer leads to it once editing has ended.
        NativeEditBoxStandIn native = Native(box);
        native.Type("Hi");
        native.Submit();
        // Typing and submitting are queued as messages, so the engine field has the text only
        // after this frame.
        Step();
        Assert.Equal("Hi", field.text);
        Assert.True(box.HasNativeField); // submitting keeps the field

        native.EndEditing();
        Step();
        Assert.Equal(["focus", "changed Hi", "submit Hi", "end"], events);
        Assert.False(box.HasNativeField);
        Assert.True(native.IsDestroyed);
        // Ending must undo the hiding completely, or the user would face an invisible field.
        Assert.Equal((true, true, true), (label.enabled, placeholder.gameObject.activeSelf, field.enabled));
        // With the native field gone, the text must still be available from the box.
        Assert.Equal("Hi", box.text);
    }

    [Fact]
    public void A_tap_outside_removes_a_switching_field_and_keeps_a_permanent_one()
    {
        var (box, _, _, _) = MakeBox();
        int taps = 0;
        box.OnTapOutside += () => taps++;
        box.ActivateInputField();
        Step();
        Native(box).TapOutside();
        Step();
        Assert.Equal((1, false), (taps, box.HasNativeField));

        var (permanent, _, _, _) = MakeBox("Other", edit: null);
        // Adding the component has already enabled it in switching mode. It is turned off and on
        // again so that enabling happens with the permanent setting, which makes the field without
        // any activation call.
        permanent.enabled = false;
        permanent.switchBetweenNativeAndEngine = false;
        permanent.enabled = true; // made without focus at the end of the frame it is enabled in
        Step();
        NativeEditBoxStandIn native = Native(permanent);
        Assert.False(native.HasFocus);
        native.TapOutside();
        Step();
        Assert.True(permanent.HasNativeField);
        permanent.enabled = false;
        // Disabling is what removes a permanent field, as the tap outside did not.
        Assert.True(native.IsDestroyed);
        Assert.False(permanent.HasNativeField);
    }

    [Fact]
    public void Set_text_and_select_all_on_focus_reach_the_native_field()
    {
        var (box, field, _, _) = MakeBox(edit: f => f.text = "hello");
        box.selectAllOnFocus = true;
        // The click carries no event data, so the handler must work without it.
        box.OnPointerClick(null!);
        Step();
        NativeEditBoxStandIn native = Native(box);
        Step(3); // the focus message, then the selection at once, one and two frames later
        Assert.Equal(3, native.Calls.Count(c => c == "SelectRange"));
        // The range runs from 0 to the length of "hello", which is 5.
        Assert.Equal((0, 5), native.Selection);
        // One assignment has to reach both the engine field and the live native field.
        box.text = "world";
        Assert.Equal(("world", "world"), (field.text, native.Text));
    }

    [Fact]
    public void A_move_by_the_parent_re_places_the_field_at_the_end_of_the_next_frame()
    {
        var (box, _, _, _) = MakeBox();
        box.ActivateInputField();
        Step();
        NativeEditBoxStandIn native = Native(box);
        // A baseline is taken because set-up has already placed the field once.
        int placed = native.Calls.Count(c => c == "SetPlacement");
        box.transform.parent!.position += new Vector3(100, -200, 0);
        Step();
        Assert.Equal(placed + 1, native.Calls.Count(c => c == "SetPlacement"));
        // The field now covers x 100 to 600 and y 1300 to 1700, giving left 0.1, top 300 / 2000 =
        // 0.15, right 0.6 and bottom 700 / 2000 = 0.35.
        AssertPlacement((0.1f, 0.15f, 0.6f, 0.35f), native.Placement);
        // Without further movement no more placements may be sent, so the box does not call the
        // native side on every frame.
        Step(2);
        Assert.Equal(placed + 1, native.Calls.Count(c => c == "SetPlacement"));
    }

    [Theory]
    [InlineData(false, true, "needs an InputField")]
    [InlineData(true, false, "placeholder must be a Text")]
    public void Set_up_without_an_input_field_or_a_text_placeholder_fails_clearly(bool withField, bool placeholderIsText, string error)
    {
        var (box, _, _, _) = MakeBox(withField: withField, placeholderIsText: placeholderIsText);
        box.ActivateInputField();
        Step();
        // The failure happens while the frame is stepped, not in the activating call, so it is
        // looked for in the console, either as the message or inside the logged exception.
        Assert.Contains(Console.Entries, e => e.Message.Contains(error, StringComparison.Ordinal) || (e.Exception?.Message.Contains(error, StringComparison.Ordinal) ?? false));
        // The check must fail before a native field is made, or one would be left on the screen.
        Assert.Empty(NativeEditBoxStandIn.Live);
    }

    /// <summary>
    /// Compares to four decimals because the fractions come from float division.
    /// </summary>
    private static void AssertPlacement((float, float, float, float) expected, (float, float, float, float) actual)
    {
        Assert.Equal(expected.Item1, actual.Item1, 4);
        Assert.Equal(expected.Item2, actual.Item2, 4);
        Assert.Equal(expected.Item3, actual.Item3, 4);
        Assert.Equal(expected.Item4, actual.Item4, 4);
    }
}
