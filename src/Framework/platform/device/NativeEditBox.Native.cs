using System.Collections;
using Engine;
using Engine.Android;
using Engine.UI;

namespace Tovrell;

public sealed partial class NativeEditBox
{
    // Reused by every placement of every box (main thread only).
    [ProcessCache]
    private static readonly Vector3[] s_corners = new Vector3[4];

    private IEnumerator CreateNative(bool doFocus)
    {
        yield return new WaitForEndOfFrame();
        if (editBox is not null) yield break;
        SetupInputField();
        ShowText = false;
        if (doFocus) editBox!.Call("SetFocus", true);
    }

    /// <summary>Makes the native field and sends it the engine field's look and settings, in the order the field expects.</summary>
    /// <exception cref="InvalidOperationException">The object has no input field, or the field has no text component or no text placeholder.</exception>
    public void SetupInputField()
    {
        InputField field = inputField
            ?? throw new InvalidOperationException($"NativeEditBox on '{gameObject.name}' needs an InputField on the same object; add one.");
        Text label = field.textComponent
            ?? throw new InvalidOperationException($"NativeEditBox on '{gameObject.name}': its InputField has no text component; set textComponent.");
        if (field.placeholder is not Text placeholder)
            throw new InvalidOperationException($"NativeEditBox on '{gameObject.name}': its InputField's placeholder must be a Text (it is {(field.placeholder is null ? "none" : field.placeholder.GetType().Name)}).");
        var box = new AndroidJavaObject(JavaClassName);
        editBox = box;
        box.Call("Init", gameObject.name, field.lineType != InputField.LineType.SingleLine);
        UpdatePlacementNow();
        box.Call("SetFontSize", label.fontSize / (float)Screen.width);
        Color c = label.color;
        box.Call("SetFontColor", c.r, c.g, c.b, c.a);
        Color p = placeholder.color;
        box.Call("SetPlaceholder", placeholder.text ?? "", p.r, p.g, p.b, p.a);
        box.Call("SetTextAlignment", (int)label.alignment);
        box.Call("SetInputType", (int)field.inputType);
        box.Call("SetKeyboardType", (int)field.keyboardType);
        box.Call("SetReturnButtonType", (int)returnButtonType);
        box.Call("SetCharacterLimit", field.characterLimit);
        box.Call("SetText", field.text);
    }

    /// <summary>Sends the text component's screen rectangle as fractions of the screen, measured from the top-left.</summary>
    public void UpdatePlacementNow()
    {
        if (inputField?.textComponent is not { } label) return;
        Rect r = GetScreenRectFromRectTransform(label.rectTransform);
        float w = Screen.width, h = Screen.height;
        SetPlacement(r.xMin / w, 1f - r.yMax / h, r.xMax / w, 1f - r.yMin / h);
    }

    /// <summary>The screen rectangle spanned by the four world corners of <paramref name="rect"/> as its canvas's camera sees them.</summary>
    public static Rect GetScreenRectFromRectTransform(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Canvas? canvas = rect.GetComponentInParent<Canvas>();
        Camera? camera = canvas is null || canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.rootCanvas.worldCamera;
        rect.GetWorldCorners(s_corners);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (Vector3 corner in s_corners)
        {
            Vector2 p = RectTransformUtility.WorldToScreenPoint(camera, corner);
            xMin = MathF.Min(xMin, p.x);
            yMin = MathF.Min(yMin, p.y);
            xMax = MathF.Max(xMax, p.x);
            yMax = MathF.Max(yMax, p.y);
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private void OnRectTransformDimensionsChange()
    {
        if (inputField?.textComponent is null || !gameObject.activeInHierarchy) return;
        coUpdatePlacement = StartCoroutine(PlaceAtEndOfFrame());
    }

    private IEnumerator PlaceAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        if (!this) yield break;
        UpdatePlacementNow();
        coUpdatePlacement = null;
    }

    // A move by a parent changes no dimension, so the world position is watched once per frame as well.
    private IEnumerator WatchPosition()
    {
        Vector3 last = transform.position;
        while (this)
        {
            yield return null;
            Vector3 now = transform.position;
            if (now == last) continue;
            last = now;
            OnRectTransformDimensionsChange();
        }
    }
}
