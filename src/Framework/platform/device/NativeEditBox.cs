using System.Collections;
using System.Globalization;
using Engine;
using Engine.Android;
using Engine.UI;
using Engine.EventSystems;

namespace Tovrell;

/// <summary>
/// Puts a native text field ("com.TL.framework.NativeEditBox") over the engine input field on the same object, so
/// that text entry uses the platform's editor and keyboard. The engine field never takes input itself: it shows
/// the text while no native field exists and hides while one does. With <see cref="switchBetweenNativeAndEngine"/>
/// the native field exists only while editing (a click or <see cref="ActivateInputField"/> makes it at the end of
/// the frame; a tap outside or the end of editing removes it); without, it lives while the box is enabled.
/// </summary>
/// <remarks>
/// The box's object is renamed "&lt;name&gt;NEB&lt;n&gt;" at creation: the native field addresses its messages by that name.
/// Set-up fails with a clear error when the object has no input field, or the field lacks a text component or a
/// text placeholder.
/// </remarks>
public sealed partial class NativeEditBox : MonoBehaviour, IPointerClickHandler
{
    public const string JavaClassName = "com.TL.framework.NativeEditBox";
    public const string GlobalListenerName = "NativeEditBoxGlobalListener_1000";

    public enum ReturnButtonType { Default = 0, Go = 1, Next = 2, Search = 3, Send = 4, Done = 5 }

    public delegate void OnTextChangedHandler(string text);
    public delegate void OnSubmitHandler(string text);
    public delegate void OnEventHandler();

    private AndroidJavaObject? editBox;
    private static GameObject? globalListener;
    private static int uniqueId = 1;

    public event OnTextChangedHandler? OnTextChanged;
    public event OnSubmitHandler? OnSubmit;
    public event OnEventHandler? OnGotFocus;
    public event OnEventHandler? OnDidEnd;
    public event OnEventHandler? OnTapOutside;

    public ReturnButtonType returnButtonType = ReturnButtonType.Default;
    public bool showClearButton = true;
    public bool selectAllOnFocus;
    public bool switchBetweenNativeAndEngine = true;
    private InputField? inputField;
    private Coroutine? coUpdatePlacement;

    /// <summary>Whether a native field exists now.</summary>
    public bool HasNativeField => editBox is not null;

    /// <summary>The Java handle of the native field, or null.</summary>
    public AndroidJavaObject? NativeField => editBox;

    /// <summary>The input field's text; writing it does <see cref="SetText"/>.</summary>
    public string text
    {
        get => inputField is { } f ? f.text : "";
        set => SetText(value);
    }

    /// <summary>Shows or hides the engine field: its placeholder, its text component and the field itself.</summary>
    public bool ShowText
    {
        set
        {
            if (inputField is not { } input) return;
            if (input.placeholder is { } placeholder) placeholder.gameObject.SetActive(value);
            if (input.textComponent is { } label) label.enabled = value;
            input.enabled = value;
        }
    }

    /// <summary>The keyboard's height in screen pixels.</summary>
    public static float KeyboardHeight => NativeEditBoxGlobalListener.KeyboardHeight;

    public static bool IsKeyboardSupported() => true;

    private void Awake()
    {
        if (!Engine.Object.IsAlive(globalListener)) CreateGlobalListener();
        gameObject.name += "NEB" + uniqueId.ToString(CultureInfo.InvariantCulture);
        uniqueId++;
        inputField = GetComponent<InputField>();
    }

    private void OnEnable()
    {
        if (inputField is { } field) field.interactable = false;
        if (!switchBetweenNativeAndEngine) StartCoroutine(CreateNative(false));
        StartCoroutine(WatchPosition());
    }

    private void OnDisable() => DestroyNative();

    private void OnDestroy() => DestroyNative();

    /// <summary>A click on the box opens the native field with the focus.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (editBox is null) StartCoroutine(CreateNative(true));
    }

    public void SetText(string text)
    {
        if (inputField is { } field) field.text = text;
        editBox?.Call("SetText", text);
    }

    public void SelectRange(int from, int to) => editBox?.Call("SelectRange", from, to);

    public void SetPlacement(float left, float top, float right, float bottom) => editBox?.Call("SetPlacement", left, top, right, bottom);

    /// <summary>Focuses the native field, making it (at the end of the frame) when there is none.</summary>
    public void ActivateInputField()
    {
        if (editBox is not null) editBox.Call("SetFocus", true);
        else StartCoroutine(CreateNative(true));
    }

    /// <summary>Removes the native field and shows the engine field again.</summary>
    public void DestroyNative()
    {
        if (editBox is null) return;
        AndroidJavaObject field = editBox;
        editBox = null;
        try
        {
            field.Call("Destroy");
        }
        finally
        {
            ShowText = true;
        }
    }

    public static void CreateGlobalListener()
    {
        var go = new GameObject(GlobalListenerName);
        DontDestroyOnLoad(go);
        go.AddComponent<NativeEditBoxGlobalListener>();
        globalListener = go;
    }

    // Messages of the native field.

    public void Android_GotFocus(string _)
    {
        OnGotFocus?.Invoke();
        if (selectAllOnFocus) StartCoroutine(SelectAll());
    }

    public void Android_TextChanged(string text)
    {
        if (inputField is { } field) field.text = text;
        OnTextChanged?.Invoke(text);
    }

    public void Android_TapOutside(string _)
    {
        if (switchBetweenNativeAndEngine) DestroyNative();
        OnTapOutside?.Invoke();
    }

    public void Android_DidEnd(string text)
    {
        if (inputField is { } field) field.text = text;
        if (switchBetweenNativeAndEngine) DestroyNative();
        OnDidEnd?.Invoke();
    }

    public void Android_SubmitPressed(string text)
    {
        if (inputField is { } field) field.text = text;
        OnSubmit?.Invoke(text);
    }

    // The platform's editor may place its caret after taking the focus, so the selection is sent three times.
    private IEnumerator SelectAll()
    {
        for (int i = 0; i < 3; i++)
        {
            if (i > 0) yield return null;
            SelectRange(0, text.Length);
        }
    }

    internal static void ResetState()
    {
        globalListener = null;
        uniqueId = 1;
    }
}
