using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// An effect range of a rich text: characters <see cref="start"/> to <see cref="end"/> (inclusive) of the
/// parsed text, with settings read from the opening tag's key=value items.
/// </summary>
public abstract class Tag
{
    public int start;
    public int end;

    public virtual TagType type => TagType.None;

    /// <summary>Takes one key of the opening tag; keys a kind does not know are ignored.</summary>
    public virtual void SetValue(string name, string value) { }

    /// <summary>A decimal number in the invariant culture; 0 when the value is not one.</summary>
    protected static float ParseFloat(string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f;

    /// <summary>An HTML colour, or <paramref name="fallback"/> (the key's current value) when the value is not one.</summary>
    protected static Color ParseColor(string value, Color fallback) => HtmlColor.TryParse(value, out Color c) ? c : fallback;
}
