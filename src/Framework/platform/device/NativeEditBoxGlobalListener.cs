using System.Globalization;
using Engine;

namespace Tovrell;

/// <summary>Receives the keyboard's height from the native text fields ("FromNative_KeyboardChange").</summary>
public sealed class NativeEditBoxGlobalListener : MonoBehaviour
{
    private static float keyboardHeight;

    /// <summary>The keyboard's height in screen pixels; 0 while no keyboard shows.</summary>
    public static float KeyboardHeight => keyboardHeight;

    /// <summary>
    /// The height as a fraction of the screen height (invariant number text); empty means no keyboard. A text
    /// that is no number, or a fraction that is not a number, negative or above 1, is ignored with a warning.
    /// </summary>
    public void FromNative_KeyboardChange(string? height)
    {
        if (string.IsNullOrEmpty(height))
        {
            keyboardHeight = 0f;
            return;
        }
        if (!float.TryParse(height, NumberStyles.Float, CultureInfo.InvariantCulture, out float fraction) || !(fraction >= 0f && fraction <= 1f))
        {
            Logger.LogWarning($"NativeEditBoxGlobalListener: the keyboard height \"{height}\" is not a fraction from 0 to 1 of the screen; the height stays {keyboardHeight}.");
            return;
        }
        keyboardHeight = fraction * Screen.height;
    }

    internal static void ResetState() => keyboardHeight = 0f;
}
