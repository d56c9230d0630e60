using Engine;

/// <summary>
/// An underline under a range, drawn as images beside the text (one per line the range covers); with an event
/// name, each segment is a click area reported to the rich text's click handler.
/// </summary>
public class Underline : Tag
{
    /// <summary>Colour; opaque white (the default) draws in the text's own colour.</summary>
    public Color c = new(1f, 1f, 1f, 1f);
    public float h = 1.5f;
    public string? e;
    public string? args;

    public override TagType type => TagType.Underline;

    public override void SetValue(string name, string value)
    {
        switch (name)
        {
            case "c": c = ParseColor(value, c); break;
            case "h": h = ParseFloat(value); break;
            case "event": e = value; break;
            case "args": args = value; break;
        }
    }
}
