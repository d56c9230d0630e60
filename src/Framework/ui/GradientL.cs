using Engine;

/// <summary>A linear colour gradient over a range, from <c>from</c> to <c>to</c> along the direction (x, y).</summary>
public class GradientL : Tag
{
    public Color from = new(1f, 1f, 1f, 1f);
    public Color to = new(0f, 0f, 0f, 1f);
    public float x;
    public float y = -1f;

    public override TagType type => TagType.Gradient;

    public override void SetValue(string name, string value)
    {
        switch (name)
        {
            case "from": from = ParseColor(value, from); break;
            case "to": to = ParseColor(value, to); break;
            case "x": x = ParseFloat(value); break;
            case "y": y = ParseFloat(value); break;
        }
    }
}
