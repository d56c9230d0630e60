namespace Tovrell;

/// <summary>The kind of moment a gesture reports in the current frame.</summary>
public enum TouchGestureType
{
    /// <summary>Nothing to report in this frame.</summary>
    None = 0,
    /// <summary>A new finger touched the screen (only the service's screen gesture carries it).</summary>
    On_TouchScreen = 1,
    /// <summary>The gesture's first finger touched down in this frame.</summary>
    On_TouchStart = 2,
    /// <summary>The finger was released quickly without having dragged.</summary>
    On_Click = 3,
    /// <summary>The finger has been still for the long-tap time right after touching down.</summary>
    On_LongTapStart = 4,
    /// <summary>Every further still frame of a long tap.</summary>
    On_LongTap = 5,
    /// <summary>The finger was released slowly without having dragged.</summary>
    On_LongTapEnd = 6,
    /// <summary>The finger first moved farther than the click deviation from its touch-down point.</summary>
    On_DragStart = 7,
    /// <summary>Every further moving frame.</summary>
    On_Drag = 8,
    /// <summary>The finger was released after a drag.</summary>
    On_DragEnd = 9,
    /// <summary>One of two fingers touched down in this frame.</summary>
    On_PinchIn = 10,
    /// <summary>Two fingers moved.</summary>
    On_Pinch = 11,
    /// <summary>One of two pinching fingers was released or lost.</summary>
    On_PinchEnd = 12,
    /// <summary>The fingers rest: one finger still after a drag, or two fingers both still.</summary>
    On_KeepLast = 13,
    /// <summary>Never assigned by the recognizers; the disable events carry gestures of whatever kind they hold.</summary>
    On_Disable = 14,
}
