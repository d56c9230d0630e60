using Engine;

/// <summary>A drop shadow under a range: colour <c>c</c>, offset <c>x</c>, <c>y</c> in pixels.</summary>
public class Shadow : Tag
{
    public Color c = new(0f, 0f, 0f, 1f);
    public float x = 1f;
    public float y = -1f;

    public override TagType type => TagType.Shadow;

    public override void SetValue(string name, string value)
    {
        switch (name)
        {
            case "c": c = ParseColor(value, c); break;
            case "x": x = ParseFloat(value); break;
            case "y": y = ParseFloat(value); break;
        }
    }
}
