namespace Engine.UI;

/// <summary>The edge and motion arithmetic of scroll views, shared by the scroll rect and the recycling lists.</summary>
public static class ScrollMath
{
    /// <summary>Pull past an edge: grows ever slower as the overshoot grows, never beyond the view size.</summary>
    public static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize == 0f) return 0f;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>
    /// Correction that keeps content inside the view on one axis after a move of <paramref name="delta"/>:
    /// positive when the content's min would lie inside the view's min, negative when its max would lie
    /// inside the view's max, else 0.
    /// </summary>
    public static float EdgeOffset(float viewMin, float viewMax, float contentMin, float contentMax, float delta)
    {
        float min = contentMin + delta, max = contentMax + delta;
        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0f;
    }

    /// <summary>Velocity after <paramref name="dt"/> seconds of deceleration; below 1 unit per second it stops.</summary>
    public static float Decelerate(float velocity, float decelerationRate, float dt)
    {
        velocity *= MathF.Pow(decelerationRate, dt);
        return MathF.Abs(velocity) < 1f ? 0f : velocity;
    }
}
