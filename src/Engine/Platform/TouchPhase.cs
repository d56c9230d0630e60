namespace Engine;

/// <summary>Where a finger is in its life on the screen.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen in this frame.</summary>
    Began = 0,
    /// <summary>The finger moved since the last frame.</summary>
    Moved = 1,
    /// <summary>The finger rests where it was.</summary>
    Stationary = 2,
    /// <summary>The finger left the screen in this frame.</summary>
    Ended = 3,
    /// <summary>The system stopped following the finger.</summary>
    Canceled = 4,
}
