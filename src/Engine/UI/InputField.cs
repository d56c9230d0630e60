using System.Text;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// An editable text: focused by a click or selection, it takes the window's typed characters and
/// editing keys each frame, checks them against its content type and limit, shows them in its text
/// component (masked for passwords) and its placeholder while empty, and reports changes and the end
/// of editing.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerClickHandler, ISubmitHandler, ICanvasElement
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }
    public enum InputType { Standard, AutoCorrect, Password }
    public enum CharacterValidation { None, Integer, Decimal, Alphanumeric, Name, EmailAddress }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    /// <summary>Checks a character about to be added: returns it, another character, or '\0' to refuse it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    /// <summary>The event of a change or end of editing, with the text.</summary>
    public class OnChangeEvent : UIEvent<string> { }

    /// <summary>The event raised when editing ends, with the text.</summary>
    public class SubmitEvent : UIEvent<string> { }

    private Text? _textComponent;
    private Graphic? _placeholder;
    private ContentType _contentType = ContentType.Standard;
    private string _text = string.Empty;
    private string _originalText = string.Empty;
    private int _characterLimit;
    private int _caretPosition, _anchorPosition;
    private bool _allowInput, _wasCanceled;
    private OnChangeEvent _onValueChanged = new();
    private SubmitEvent _onEndEdit = new();
    private readonly StringBuilder _builder = new();
    private Image? _caret;
    private float _blinkStart;

    public Text? textComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    public Graphic? placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    public InputType inputType { get; set; } = InputType.Standard;
    public CharacterValidation characterValidation { get; set; } = CharacterValidation.None;
    public LineType lineType { get; set; } = LineType.SingleLine;

    /// <summary>The on-screen keyboard a touch device shows for the field.</summary>
    public TouchScreenKeyboardType keyboardType { get; set; } = TouchScreenKeyboardType.Default;
    public char asteriskChar { get; set; } = '*';
    public bool readOnly { get; set; }
    public OnValidateInput? onValidateInput { get; set; }

    /// <summary>Sets input type and validation together, as the content type implies.</summary>
    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            (inputType, characterValidation) = value switch
            {
                ContentType.IntegerNumber => (InputType.Standard, CharacterValidation.Integer),
                ContentType.DecimalNumber => (InputType.Standard, CharacterValidation.Decimal),
                ContentType.Alphanumeric => (InputType.Standard, CharacterValidation.Alphanumeric),
                ContentType.Name => (InputType.Standard, CharacterValidation.Name),
                ContentType.EmailAddress => (InputType.Standard, CharacterValidation.EmailAddress),
                ContentType.Password => (InputType.Password, CharacterValidation.None),
                ContentType.Pin => (InputType.Password, CharacterValidation.Integer),
                ContentType.Autocorrected => (InputType.AutoCorrect, CharacterValidation.None),
                ContentType.Custom => (inputType, characterValidation),
                _ => (InputType.Standard, CharacterValidation.None),
            };
            if (value is ContentType.IntegerNumber or ContentType.DecimalNumber or ContentType.Alphanumeric or ContentType.Name
                or ContentType.EmailAddress or ContentType.Password or ContentType.Pin)
                lineType = LineType.SingleLine;
            UpdateLabel();
        }
    }

    /// <summary>Greatest number of characters (0 = no limit); a lower limit cuts the current text.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text[.._characterLimit], true);
        }
    }

    public bool multiLine => lineType != LineType.SingleLine;

    public OnChangeEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new OnChangeEvent(); }
    public SubmitEvent onEndEdit { get => _onEndEdit; set => _onEndEdit = value ?? new SubmitEvent(); }

    /// <summary>The text; setting it keeps only what the content type and limit allow.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>True while the field takes keyboard input.</summary>
    public bool isFocused => _allowInput;

    public int caretPosition
    {
        get => _caretPosition;
        set { _caretPosition = _anchorPosition = Math.Clamp(value, 0, _text.Length); }
    }

    public int selectionAnchorPosition { get => _anchorPosition; set => _anchorPosition = Math.Clamp(value, 0, _text.Length); }
    public int selectionFocusPosition { get => _caretPosition; set => _caretPosition = Math.Clamp(value, 0, _text.Length); }

    /// <summary>Colour of the caret drawn while editing.</summary>
    public Color caretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth { get; set; } = 1f;

    /// <summary>Caret blinks per second (0 keeps it shown).</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    /// <summary>The caret object under the text component (made when editing first starts).</summary>
    public RectTransform? caretRectTrans => _caret?.rectTransform;

    /// <summary>True when the last editing session ended with the cancel key (the text went back).</summary>
    public bool wasCanceled => _wasCanceled;

    private void SetText(string? value, bool sendCallback)
    {
        value ??= string.Empty;
        if (string.Equals(_text, value, StringComparison.Ordinal)) return;
        _builder.Clear();
        for (int i = 0; i < value.Length; i++)
        {
            if (_characterLimit > 0 && _builder.Length >= _characterLimit) break;
            char c = characterValidation == CharacterValidation.None && onValidateInput is null ? value[i] : Validate(_builder.ToString(), _builder.Length, value[i]);
            if (c != '\0') _builder.Append(c);
        }
        string next = _builder.ToString();
        if (string.Equals(_text, next, StringComparison.Ordinal)) return;
        _text = next;
        _caretPosition = Math.Min(_caretPosition, _text.Length);
        _anchorPosition = Math.Min(_anchorPosition, _text.Length);
        UpdateLabel();
        if (sendCallback) _onValueChanged.Invoke(_text);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Starts editing: the caret goes to the end and typed input is taken from the next frame.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        if (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(gameObject);
        if (_allowInput) return;
        _allowInput = true;
        _wasCanceled = false;
        _originalText = _text;
        caretPosition = _text.Length;
        UpdateLabel();
    }

    /// <summary>Ends editing and raises <see cref="onEndEdit"/> with the text.</summary>
    public void DeactivateInputField()
    {
        if (!_allowInput) return;
        _allowInput = false;
        UpdateLabel();
        _onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (!isFocused) ActivateInputField();
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }
    public virtual void OnDrag(PointerEventData eventData) { }
    public virtual void OnEndDrag(PointerEventData eventData) { }

    /// <summary>Characters typed in the window this frame (the engine's input by default).</summary>
    protected virtual string GetTypedCharacters() => Input.inputString;

    /// <summary>Whether <paramref name="key"/> went down this frame (the engine's input by default).</summary>
    protected virtual bool GetKeyDown(KeyCode key) => Input.GetKeyDown(key);

    /// <summary>Whether <paramref name="key"/> is held (the engine's input by default).</summary>
    protected virtual bool GetKey(KeyCode key) => Input.GetKey(key);

    private void MoveCaret(int position, bool keepAnchor)
    {
        _caretPosition = Math.Clamp(position, 0, _text.Length);
        if (!keepAnchor) _anchorPosition = _caretPosition;
    }

    /// <summary>The selected part of the text (empty when nothing is selected).</summary>
    public string selectedText
    {
        get
        {
            int start = Math.Min(_caretPosition, _anchorPosition), end = Math.Max(_caretPosition, _anchorPosition);
            return end > start ? _text[start..end] : string.Empty;
        }
    }

    /// <summary>Takes this frame's typing and editing keys while focused.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused) return;
        if (GetKeyDown(KeyCode.Escape))
        {
            _wasCanceled = true;
            SetText(_originalText, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (!readOnly)
        {
            if (GetKeyDown(KeyCode.Backspace)) Backspace();
            if (GetKeyDown(KeyCode.Delete)) ForwardDelete();
        }
        bool shift = GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);
        bool ctrl = GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);
        if (ctrl && GetKeyDown(KeyCode.A))
        {
            _anchorPosition = 0;
            _caretPosition = _text.Length;
        }
        // With shift held the caret moves and the anchor stays: the text between is selected.
        if (GetKeyDown(KeyCode.LeftArrow)) MoveCaret(_caretPosition - 1, shift);
        if (GetKeyDown(KeyCode.RightArrow)) MoveCaret(_caretPosition + 1, shift);
        if (GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);
        bool enter = GetKeyDown(KeyCode.Return) || GetKeyDown(KeyCode.KeypadEnter);

        string typed = GetTypedCharacters();
        if (!readOnly)
        {
            foreach (char c in typed)
            {
                if (c == '\n' || c == '\r') continue;
                if (c < ' ' || c == '\u007f') continue; // control characters come as keys above
                Append(c);
            }
        }

        if (enter)
        {
            if (lineType == LineType.MultiLineNewline && !readOnly) Append('\n');
            else DeactivateInputField();
        }
        UpdateCaret();
        eventData.Use();
    }

    private void Backspace()
    {
        if (HasSelection()) { DeleteSelection(); return; }
        if (_caretPosition <= 0) return;
        int at = _caretPosition - 1;
        _caretPosition = _anchorPosition = at;
        SetText(_text.Remove(at, 1), true);
    }

    private void ForwardDelete()
    {
        if (HasSelection()) { DeleteSelection(); return; }
        if (_caretPosition >= _text.Length) return;
        SetText(_text.Remove(_caretPosition, 1), true);
    }

    private bool HasSelection() => _caretPosition != _anchorPosition;

    private void DeleteSelection()
    {
        int start = Math.Min(_caretPosition, _anchorPosition), end = Math.Max(_caretPosition, _anchorPosition);
        _caretPosition = _anchorPosition = start;
        SetText(_text.Remove(start, end - start), true);
    }

    /// <summary>Inserts one character at the caret when validation and the limit allow it.</summary>
    protected virtual void Append(char input)
    {
        if (readOnly) return;
        if (HasSelection()) DeleteSelection();
        if (_characterLimit > 0 && _text.Length >= _characterLimit) return;
        char c = Validate(_text, _caretPosition, input);
        if (c == '\0') return;
        string next = _text.Insert(_caretPosition, c.ToString());
        _caretPosition++;
        _anchorPosition = _caretPosition;
        _text = next;
        UpdateLabel();
        _onValueChanged.Invoke(_text);
    }

    /// <summary>The character to add at <paramref name="pos"/> of <paramref name="text"/>, or '\0' to refuse.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        if (onValidateInput is not null) return onValidateInput(text, pos, ch);
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
                if (ch >= '0' && ch <= '9') return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                if (characterValidation == CharacterValidation.Decimal && (ch == '.' || ch == ',') && !text.Contains('.') && !text.Contains(','))
                    return ch;
                return '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                if (char.IsLetter(ch))
                {
                    // Words start with a capital letter, the rest is lower case.
                    bool startOfWord = pos == 0 || text[pos - 1] == ' ';
                    return startOfWord ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }
                if (ch == '\'' && pos > 0 && text[pos - 1] != ' ' && text[pos - 1] != '\'' && !text.Contains('\'')) return ch;
                if (ch == ' ' && pos > 0 && text[pos - 1] != ' ' && text[pos - 1] != '\'') return ch;
                return '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@' && !text.Contains('@')) return ch;
                if ("!#$%&'*+-/=?^_`{|}~".Contains(ch)) return ch;
                if (ch == '.' && pos > 0 && text[pos - 1] != '.' && (pos >= text.Length || text[pos] != '.')) return ch;
                return '\0';
            default:
                return ch;
        }
    }

    /// <summary>Places the caret before character <see cref="caretPosition"/> of the shown text and blinks it.</summary>
    protected void UpdateCaret()
    {
        if (_textComponent is null || !Object.IsAlive(_textComponent) || _textComponent.fontMetrics is null) return;
        if (!_allowInput)
        {
            if (_caret is not null && Object.IsAlive(_caret)) _caret.enabled = false;
            return;
        }
        if (_caret is null || !Object.IsAlive(_caret))
        {
            var go = new GameObject(name + " Input Caret", typeof(RectTransform));
            go.transform.SetParent(_textComponent.transform, false);
            go.AddComponent<LayoutElement>().ignoreLayout = true;
            _caret = go.AddComponent<Image>();
            _caret.raycastTarget = false;
        }
        RectTransform textRect = _textComponent.rectTransform;
        string shown = _textComponent.text;
        // An empty text is measured as one space: its pen start is where the first character would go.
        bool empty = shown.Length == 0;
        TextGenerator gen = _textComponent.cachedTextGeneratorForLayout;
        gen.Populate(empty ? " " : shown, _textComponent.GetGenerationSettings(textRect.rect.size));
        float unitsPerPixel = 1f / _textComponent.pixelsPerUnit;
        int index = empty ? 0 : Math.Clamp(_caretPosition, 0, shown.Length);
        float x, top, height;
        if (gen.characterCountVisible == 0 || gen.lineCount == 0)
        {
            x = textRect.rect.xMin / unitsPerPixel;
            top = textRect.rect.yMax / unitsPerPixel;
            height = _textComponent.fontSize / unitsPerPixel;
        }
        else
        {
            int last = gen.characterCountVisible - 1;
            bool atEnd = index > last;
            UICharInfo ch = gen.characters[atEnd ? last : index];
            x = ch.cursorPos.x + (atEnd ? ch.charWidth : 0f);
            int line = 0;
            for (int i = 0; i < gen.lineCount; i++) if (gen.lines[i].startCharIdx <= Math.Min(index, last)) line = i;
            top = gen.lines[line].topY;
            height = gen.lines[line].height;
        }
        RectTransform rt = _caret.rectTransform;
        rt.anchorMin = rt.anchorMax = textRect.pivot;
        rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = new Vector2(caretWidth, height * unitsPerPixel);
        rt.anchoredPosition = new Vector2(x * unitsPerPixel, top * unitsPerPixel);
        _caret.color = caretColor;
        bool on = caretBlinkRate <= 0f || ((Time.unscaledTime - _blinkStart) * caretBlinkRate) % 1f < 0.5f;
        _caret.enabled = on;
    }

    /// <summary>Shows the text (masked for passwords) and the placeholder while it is empty.</summary>
    protected void UpdateLabel()
    {
        if (_textComponent is not null && Object.IsAlive(_textComponent))
        {
            string shown = inputType == InputType.Password ? new string(asteriskChar, _text.Length) : _text;
            _textComponent.text = shown;
            _textComponent.supportRichText = false;
        }
        if (_placeholder is not null && Object.IsAlive(_placeholder)) _placeholder.enabled = _text.Length == 0;
        // An edit or a caret move shows the caret at once.
        _blinkStart = Time.unscaledTime;
        UpdateCaret();
    }

    /// <summary>Moves the caret to the end of the text.</summary>
    public void MoveTextEnd(bool shift)
    {
        _caretPosition = _text.Length;
        if (!shift) _anchorPosition = _caretPosition;
    }

    /// <summary>Moves the caret to the start of the text.</summary>
    public void MoveTextStart(bool shift)
    {
        _caretPosition = 0;
        if (!shift) _anchorPosition = 0;
    }

    public virtual void Rebuild(CanvasUpdate update) { }
    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }
    bool ICanvasElement.IsDestroyed() => IsDestroyed;
}
