namespace Engine.Desktop.UI;

/// <summary>
/// A text field that lives outside the engine's UI (a platform's native editor) and that the window draws over the
/// game with <see cref="TextFieldOverlay"/>. Placement is in fractions of the window, measured from its top-left.
/// </summary>
public interface IOverlayTextField
{
    float Left { get; }
    float Top { get; }
    float Right { get; }
    float Bottom { get; }

    /// <summary>The font size as a fraction of the window's width.</summary>
    float FontSize { get; }

    Color TextColor { get; }
    Color PlaceholderColor { get; }
    string Text { get; }
    string Placeholder { get; }

    /// <summary>Whether the text is shown as stars.</summary>
    bool IsPassword { get; }

    /// <summary>The anchor of the text, 0 upper left to 8 lower right (rows of three).</summary>
    int Alignment { get; }

    bool HasFocus { get; }

    /// <summary>The user typed <paramref name="text"/> (no control characters).</summary>
    void Type(string text);

    void Backspace();

    /// <summary>The Enter key.</summary>
    void Enter();

    /// <summary>The user pressed the mouse outside the field while it had the focus.</summary>
    void TapOutside();
}
