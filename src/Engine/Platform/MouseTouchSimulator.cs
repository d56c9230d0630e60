namespace Engine;

/// <summary>
/// Turns a mouse into touches on machines without a touch screen: the left button is finger 0
/// at the mouse; while the pinch modifier is held as well, finger 1 sits at the mouse's mirror
/// image about the screen centre, so dragging outwards or inwards pinches.
/// </summary>
public sealed class MouseTouchSimulator
{
    private struct Finger
    {
        public bool Active;
        public Vector2 Position;
        public float SinceChange;
    }

    private Finger _primary;
    private Finger _mirror;

    /// <summary>
    /// Adds this frame's simulated touches to <paramref name="state"/> (after its
    /// <see cref="InputState.BeginFrame"/>).
    /// </summary>
    /// <param name="state">The frame's input, receiving the touches.</param>
    /// <param name="mouse">Mouse position, origin bottom-left.</param>
    /// <param name="leftHeld">Whether the left button is held.</param>
    /// <param name="pinchHeld">Whether the pinch modifier (e.g. Ctrl) is held.</param>
    /// <param name="screenWidth">Screen width in pixels.</param>
    /// <param name="screenHeight">Screen height in pixels.</param>
    /// <param name="deltaSeconds">Length of the frame.</param>
    public void Apply(InputState state, Vector2 mouse, bool leftHeld, bool pinchHeld, float screenWidth, float screenHeight, float deltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(state);
        var mirrored = new Vector2(screenWidth - mouse.x, screenHeight - mouse.y);
        Step(ref _primary, 0, leftHeld, mouse, deltaSeconds, state);
        Step(ref _mirror, 1, leftHeld && pinchHeld, mirrored, deltaSeconds, state);
    }

    /// <summary>Forgets the fingers (window focus lost).</summary>
    public void Reset()
    {
        _primary = default;
        _mirror = default;
    }

    private static void Step(ref Finger finger, int id, bool down, Vector2 position, float dt, InputState state)
    {
        if (!down && !finger.Active) return;
        TouchPhase phase;
        Vector2 delta = default;
        if (!finger.Active)
        {
            phase = TouchPhase.Began;
            finger.Active = true;
            finger.SinceChange = 0f;
        }
        else
        {
            delta = new Vector2(position.x - finger.Position.x, position.y - finger.Position.y);
            bool moved = delta.x != 0f || delta.y != 0f;
            phase = !down ? TouchPhase.Ended : moved ? TouchPhase.Moved : TouchPhase.Stationary;
            // Time since the finger last moved: a release after a still press reports the whole still time, so
            // a long press ends as a long press and not as a click.
            finger.SinceChange = moved ? dt : finger.SinceChange + dt;
            if (!down) finger.Active = false;
        }
        finger.Position = position;
        state.AddTouch(new Touch
        {
            fingerId = id,
            position = position,
            rawPosition = position,
            deltaPosition = delta,
            deltaTime = finger.SinceChange,
            tapCount = 1,
            phase = phase,
            type = TouchType.Direct,
            pressure = 1f,
        });
    }
}
