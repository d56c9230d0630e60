namespace Engine;

/// <summary>
/// One finger on the screen in the current frame. Positions are in screen pixels with the
/// origin at the bottom-left corner and y growing upwards.
/// </summary>
public struct Touch
{
    /// <summary>The platform's id of the finger, kept for the finger's whole life.</summary>
    public int fingerId { get; set; }

    /// <summary>Where the finger is.</summary>
    public Vector2 position { get; set; }

    /// <summary>Where the finger is, unfiltered.</summary>
    public Vector2 rawPosition { get; set; }

    /// <summary>How far the finger moved since the last frame.</summary>
    public Vector2 deltaPosition { get; set; }

    /// <summary>Seconds since the touch last changed.</summary>
    public float deltaTime { get; set; }

    /// <summary>Number of quick taps in a row at this place (1 for a single tap).</summary>
    public int tapCount { get; set; }

    /// <summary>The finger's phase in this frame.</summary>
    public TouchPhase phase { get; set; }

    /// <summary>What made the touch.</summary>
    public TouchType type { get; set; }

    /// <summary>Pressure, 1 for devices that do not measure it.</summary>
    public float pressure { get; set; }
}
