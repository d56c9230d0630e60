using System.Globalization;
using Engine;
using Engine.UI;

namespace Tovrell;

/// <summary>
/// A number between <see cref="minNumber"/> and <see cref="maxNumber"/> shown in an input field, with step-down,
/// step-up, jump-to-minimum and jump-to-maximum buttons. Taps and long presses come from the gesture service, not
/// from the buttons' own clicks, so a held step button repeats, faster and faster while <see cref="increase"/> is set.
/// Every change is reported through <see cref="onNumberChanged"/> with (new, old).
/// </summary>
public class NumberSelector : ControlBase
{
    /// <summary>Raised with (new number, old number).</summary>
    [Serializable]
    public class OnNumberChanged : UIEvent<int, int> { }

    public OnNumberChanged onNumberChanged = new();
    public RectTransform? inputField;
    public RectTransform? buttonLeft, buttonRight;
    public RectTransform? buttonMin, buttonMax;
    public int maxNumber = 999;
    public int minNumber = 1;
    public int curNumber = 1;
    public int stepNumber = 1;
    public bool increase = true;
    public float increaseRate = 1.4f;
    public float increaseTime = 0.5f;
    public float stepTime = 0.5f;
    public bool enableInputField = true;

    [NonSerialized] public Button? _buttonL, _buttonR, _buttonMax, _buttonMin;
    [NonSerialized] public InputField? _inputField;
    [NonSerialized] public bool _enableButtonL = true, _enableButtonR = true, _enableInputField = true;
    [NonSerialized] public float _nextRateTime, _nextStepTime;
    [NonSerialized] public float _curRate = 1.4f;

    // Made once per selector so subscribing and unsubscribing pass the same delegate.
    private ScreenTouch.LongTapHandler? _onLongTap;
    private ScreenTouch.LongTapEndHandler? _onLongTapEnd;
    private ScreenTouch.ClickHandler? _onClick;
    private ScreenTouch.DisableHandler? _onDisable;
    private Action<string>? _onEndEdit;

    protected override void Awake()
    {
        controlType = ControlType.NumberSelector;
        InitControls();
    }

    /// <summary>Finds the four buttons and the input field, and listens for the end of an edit.</summary>
    public void InitControls()
    {
        _buttonL = buttonLeft != null ? buttonLeft.GetComponent<Button>() : null;
        _buttonR = buttonRight != null ? buttonRight.GetComponent<Button>() : null;
        _buttonMin = buttonMin != null ? buttonMin.GetComponent<Button>() : null;
        _buttonMax = buttonMax != null ? buttonMax.GetComponent<Button>() : null;
        _inputField = inputField != null ? inputField.GetComponent<InputField>() : null;
        if (_inputField != null)
        {
            _onEndEdit ??= _ => OnEndEdit();
            _inputField.onEndEdit.AddListener(_onEndEdit);
        }
    }

    protected override void Start()
    {
        float longTapTime = ScreenTouch.instance.longTapTime;
        _nextRateTime = longTapTime;
        _nextStepTime = longTapTime;
        _curRate = increaseRate;
        _onLongTap ??= OnLongTap;
        _onLongTapEnd ??= OnLongTapEnd;
        _onClick ??= OnClick;
        _onDisable ??= OnTouchDisable;
        ScreenTouch.OnUI_LongTap += _onLongTap;
        ScreenTouch.OnUI_LongTapEnd += _onLongTapEnd;
        ScreenTouch.OnUI_Click += _onClick;
        ScreenTouch.On_Disable += _onDisable;
        SetButtonStatus();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onLongTap is null) return; // never started: nothing was subscribed
        ScreenTouch.OnUI_LongTap -= _onLongTap;
        ScreenTouch.OnUI_LongTapEnd -= _onLongTapEnd;
        ScreenTouch.OnUI_Click -= _onClick;
        ScreenTouch.On_Disable -= _onDisable;
    }

    /// <summary>
    /// Sets the bounds, the number and the step, in that order. A false answer can leave the earlier
    /// assignments in place (the maximum is set before the minimum is checked).
    /// </summary>
    public bool SetNumberInfo(int min, int max, int cur, int step)
    {
        if (max < minNumber) return false;
        if (max < curNumber) SetCurNumber(max);
        maxNumber = max;
        if (min < 0 || max < min) return false;
        if (curNumber < min) SetCurNumber(min);
        minNumber = min;
        if (!SetCurNumber(cur) || step <= 0) return false;
        stepNumber = step;
        return true;
    }

    public bool SetMaxNumber(int number)
    {
        if (number < minNumber) return false;
        if (curNumber > number) SetCurNumber(number);
        maxNumber = number;
        return true;
    }

    public bool SetMinNumber(int number)
    {
        if (number < 0 || number > maxNumber) return false;
        if (curNumber < number) SetCurNumber(number);
        minNumber = number;
        return true;
    }

    /// <summary>Takes a number inside the bounds, shows it and reports the change; the same number is a quiet success.</summary>
    public bool SetCurNumber(int number)
    {
        if (number < minNumber || number > maxNumber) return false;
        if (number == curNumber) return true;
        int old = curNumber;
        curNumber = number;
        if (_inputField != null) _inputField.text = number.ToString(CultureInfo.InvariantCulture);
        onNumberChanged?.Invoke(number, old);
        SetButtonStatus();
        return true;
    }

    public bool SetStepNumber(int number)
    {
        if (number <= 0) return false;
        stepNumber = number;
        return true;
    }

    /// <summary>Enables each step side exactly when a step that way stays inside the bounds.</summary>
    public void SetButtonStatus()
    {
        SetEnableButtonL(curNumber >= minNumber + stepNumber);
        SetEnableButtonR(curNumber <= maxNumber - stepNumber);
    }

    public void SetEnableButtonL(bool bEnable)
    {
        if (bEnable == _enableButtonL) return;
        _enableButtonL = bEnable;
        if (_buttonL != null) _buttonL.interactable = bEnable;
        if (_buttonMin != null) _buttonMin.interactable = bEnable;
    }

    public void SetEnableButtonR(bool bEnable)
    {
        if (bEnable == _enableButtonR) return;
        _enableButtonR = bEnable;
        if (_buttonR != null) _buttonR.interactable = bEnable;
        if (_buttonMax != null) _buttonMax.interactable = bEnable;
    }

    public void SetEnableInputField(bool bEnable)
    {
        if (bEnable == _enableInputField) return;
        enableInputField = bEnable;
        _enableInputField = bEnable;
        if (_inputField != null) _inputField.interactable = bEnable;
    }

    /// <summary>A control that loses its activated state (it was disabled) gives every part back to the player.</summary>
    public override void SetActivated()
    {
        if (activated) return;
        SetEnableButtonL(true);
        SetEnableButtonR(true);
        SetEnableInputField(true);
    }

    private static bool Is(TouchGesture gesture, RectTransform? part) =>
        part != null && gesture.gameObject != null && gesture.gameObject == part.gameObject;

    /// <summary>Every UI click reaches every selector; only clicks on its own buttons do anything.</summary>
    public void OnClick(TouchGesture gesture)
    {
        if (Is(gesture, buttonLeft))
        {
            if (curNumber - stepNumber >= minNumber) SetCurNumber(curNumber - stepNumber);
        }
        else if (Is(gesture, buttonRight))
        {
            if (curNumber + stepNumber <= maxNumber) SetCurNumber(curNumber + stepNumber);
        }
        else if (Is(gesture, buttonMin)) SetCurNumber(minNumber);
        else if (Is(gesture, buttonMax)) SetCurNumber(maxNumber);
    }

    private static float HeldTime(TouchGesture gesture) => gesture.GetTouchFingerByIndex(0)?.deltaTime ?? 0f;

    /// <summary>Raised every frame a UI finger is held still past the long-tap time: a step every <see cref="stepTime"/>.</summary>
    public void OnLongTap(TouchGesture gesture)
    {
        float held = HeldTime(gesture);
        if (held < _nextStepTime) return;
        _nextStepTime += stepTime;
        if (!increase)
        {
            OnClick(gesture);
            return;
        }
        if (Is(gesture, buttonLeft) && curNumber - stepNumber >= minNumber) OnDecreaseNumber(gesture);
        else if (Is(gesture, buttonRight) && curNumber + stepNumber <= maxNumber) OnIncreaseNumber(gesture);
    }

    public void OnIncreaseNumber(TouchGesture gesture) => StepHeld(gesture, +1);

    public void OnDecreaseNumber(TouchGesture gesture) => StepHeld(gesture, -1);

    // The rate grows by increaseRate every increaseTime of holding; a step that would pass a bound lands on it
    // and starts the rate over.
    private void StepHeld(TouchGesture gesture, int sign)
    {
        if (_nextRateTime <= HeldTime(gesture))
        {
            _nextRateTime += increaseTime;
            _curRate *= increaseRate;
        }
        int delta = (int)MathF.Floor(stepNumber * _curRate);
        long n = curNumber + (long)sign * delta;
        if (sign > 0 && n > maxNumber) { n = maxNumber; _curRate = increaseRate; }
        else if (sign < 0 && n < minNumber) { n = minNumber; _curRate = increaseRate; }
        SetCurNumber((int)n);
    }

    public void OnLongTapEnd(TouchGesture gesture)
    {
        float longTapTime = ScreenTouch.instance.longTapTime;
        _nextRateTime = longTapTime;
        _nextStepTime = longTapTime;
        _curRate = increaseRate;
    }

    /// <summary>The gesture service was disabled with a UI finger down: the rate starts over, the step time stays.</summary>
    public void OnTouchDisable(TouchGesture gesture)
    {
        _nextRateTime = ScreenTouch.instance.longTapTime;
        _curRate = increaseRate;
    }

    /// <summary>Takes a typed decimal number inside the bounds; anything else leaves the number and the typed text.</summary>
    public void OnEndEdit()
    {
        if (_inputField == null) return;
        if (!int.TryParse(_inputField.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int typed)) return;
        if (typed != curNumber) SetCurNumber(typed);
    }
}
