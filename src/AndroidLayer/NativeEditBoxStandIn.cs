using System.Globalization;
using Engine.Android;

namespace AndroidStandIns;

/// <summary>
/// One native text field over an engine input field. On the desktop it is a text model that keeps what the
/// box sent it; <see cref="Type"/>, <see cref="Submit"/>, <see cref="TapOutside"/> and <see cref="EndEditing"/>
/// stand for the user, and the field answers with the messages the box expects.
/// </summary>
public sealed class NativeEditBoxStandIn
{
    public const string JavaName = "com.TL.framework.NativeEditBox";
    public const string GlobalListenerName = "NativeEditBoxGlobalListener_1000";
    public const string KeyboardMessage = "FromNative_KeyboardChange";

    /// <summary>Height of the desktop's "keyboard" as a fraction of the screen height.</summary>
    public static float KeyboardHeightFraction = DefaultKeyboardHeightFraction;

    private const float DefaultKeyboardHeightFraction = 0.4f;

    /// <summary>The field that has the focus, or null.</summary>
    public static NativeEditBoxStandIn? Focused { get; private set; }

    private static readonly List<NativeEditBoxStandIn> s_live = new();

    /// <summary>The fields made and not yet destroyed, oldest first (what the desktop window draws).</summary>
    public static IReadOnlyList<NativeEditBoxStandIn> Live => s_live;

    public string ObjectName { get; private set; } = "";
    public bool MultiLine { get; private set; }
    public (float Left, float Top, float Right, float Bottom) Placement { get; private set; }
    public float FontSize { get; private set; }
    public (float R, float G, float B, float A) FontColor { get; private set; }
    public string Placeholder { get; private set; } = "";
    public (float R, float G, float B, float A) PlaceholderColor { get; private set; }
    public int TextAlignment { get; private set; }
    public int InputType { get; private set; }
    public int KeyboardType { get; private set; }
    public int ReturnButtonType { get; private set; }
    public int CharacterLimit { get; private set; }
    public string Text { get; private set; } = "";
    public (int From, int To) Selection { get; private set; }
    public bool HasFocus { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Every call the box made, by Java method name, in order.</summary>
    public List<string> Calls { get; } = new();

    public NativeEditBoxStandIn() => s_live.Add(this);

    public void Init(string objectName, bool multiLine)
    {
        Calls.Add(nameof(Init));
        ObjectName = objectName;
        MultiLine = multiLine;
    }

    public void SetPlacement(float left, float top, float right, float bottom)
    {
        Calls.Add(nameof(SetPlacement));
        Placement = (left, top, right, bottom);
    }

    public void SetFontSize(float size)
    {
        Calls.Add(nameof(SetFontSize));
        FontSize = size;
    }

    public void SetFontColor(float r, float g, float b, float a)
    {
        Calls.Add(nameof(SetFontColor));
        FontColor = (r, g, b, a);
    }

    public void SetPlaceholder(string text, float r, float g, float b, float a)
    {
        Calls.Add(nameof(SetPlaceholder));
        Placeholder = text ?? "";
        PlaceholderColor = (r, g, b, a);
    }

    public void SetTextAlignment(int alignment) => Record(nameof(SetTextAlignment), () => TextAlignment = alignment);

    public void SetInputType(int type) => Record(nameof(SetInputType), () => InputType = type);

    public void SetKeyboardType(int type) => Record(nameof(SetKeyboardType), () => KeyboardType = type);

    public void SetReturnButtonType(int type) => Record(nameof(SetReturnButtonType), () => ReturnButtonType = type);

    public void SetCharacterLimit(int limit) => Record(nameof(SetCharacterLimit), () => CharacterLimit = limit);

    public void SetText(string text) => Record(nameof(SetText), () => Text = Limit(text ?? ""));

    public void SelectRange(int from, int to) => Record(nameof(SelectRange), () => Selection = (from, to));

    /// <summary>Taking the focus shows the keyboard and tells the box; giving it up ends the editing.</summary>
    public void SetFocus(bool focus)
    {
        Calls.Add(nameof(SetFocus));
        if (IsDestroyed) return;
        if (focus && !HasFocus)
        {
            if (Focused is { } other && other != this) other.EndEditing();
            HasFocus = true;
            Focused = this;
            Reply("Android_GotFocus", "");
            SendKeyboard(KeyboardHeightFraction);
        }
        else if (!focus && HasFocus)
        {
            EndEditing();
        }
    }

    /// <summary>The native field goes; a shown keyboard goes with it.</summary>
    public void Destroy()
    {
        Calls.Add(nameof(Destroy));
        if (IsDestroyed) return;
        if (HasFocus) LoseFocus();
        IsDestroyed = true;
        s_live.Remove(this);
    }

    /// <summary>Desktop input: the user types <paramref name="text"/> at the end of the field.</summary>
    public void Type(string text)
    {
        if (IsDestroyed || !HasFocus) return;
        Text = Limit(Text + text);
        Reply("Android_TextChanged", Text);
    }

    /// <summary>Desktop input: Backspace removes the last character.</summary>
    public void Backspace()
    {
        if (IsDestroyed || !HasFocus || Text.Length == 0) return;
        Text = Text[..^(char.IsLowSurrogate(Text[^1]) && Text.Length > 1 ? 2 : 1)];
        Reply("Android_TextChanged", Text);
    }

    /// <summary>Desktop input: Enter, a line break in a multi-line field and the return key otherwise.</summary>
    public void Enter()
    {
        if (MultiLine) Type("\n");
        else Submit();
    }

    /// <summary>Desktop input: the return key.</summary>
    public void Submit()
    {
        if (IsDestroyed || !HasFocus) return;
        Reply("Android_SubmitPressed", Text);
    }

    /// <summary>Desktop input: a tap outside the field.</summary>
    public void TapOutside()
    {
        if (IsDestroyed) return;
        Reply("Android_TapOutside", "");
    }

    /// <summary>Desktop input: the editing ends (keyboard closed).</summary>
    public void EndEditing()
    {
        if (IsDestroyed || !HasFocus) return;
        LoseFocus();
        Reply("Android_DidEnd", Text);
    }

    private void LoseFocus()
    {
        HasFocus = false;
        if (Focused == this) Focused = null;
        SendKeyboard(0f);
    }

    private void Record(string call, Action apply)
    {
        Calls.Add(call);
        apply();
    }

    private string Limit(string text) => CharacterLimit > 0 && text.Length > CharacterLimit ? text[..CharacterLimit] : text;

    private void Reply(string method, string argument)
    {
        if (ObjectName.Length > 0) AndroidJavaBridge.SendMessage(ObjectName, method, argument);
    }

    private static void SendKeyboard(float fraction) =>
        AndroidJavaBridge.SendMessage(GlobalListenerName, KeyboardMessage, fraction.ToString(CultureInfo.InvariantCulture));

    /// <summary>Forgets the focused field (an engine reset ends every field).</summary>
    internal static void ResetState()
    {
        Focused = null;
        s_live.Clear();
        KeyboardHeightFraction = DefaultKeyboardHeightFraction;
    }
}
