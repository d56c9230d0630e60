namespace Engine.Animation;

/// <summary>A colour of a <see cref="Gradient"/> at a time between 0 and 1 (its alpha is not used).</summary>
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}
