using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Fills the window with one colour and writes a line of text over it: what the player shows
/// while no scene drawer is registered, so the window path always draws something real.
/// </summary>
public sealed class PlaceholderDrawer : IFrameDrawer
{
    /// <param name="background">Colour of the whole window.</param>
    /// <param name="text">The line of text drawn near the top-left corner.</param>
    public PlaceholderDrawer(Color background, string text)
    {
        Background = background;
        Text = text ?? string.Empty;
    }

    /// <summary>Colour of the whole window.</summary>
    public Color Background { get; set; }

    /// <summary>The line of text.</summary>
    public string Text { get; set; }

    /// <inheritdoc />
    public int Order => -100;

    /// <inheritdoc />
    public void Draw(DrawContext context)
    {
        Raylib.DrawRectangle(0, 0, context.Width, context.Height, DesktopHost.ToRaylib(Background));
        if (Text.Length > 0) Raylib.DrawText(Text, 24, 24, 20, DesktopHost.ToRaylib(Color.white));
    }
}
