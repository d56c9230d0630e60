namespace Engine;

/// <summary>
/// The game's view of the input in the current frame: keys, mouse, touches, axes and buttons.
/// The host reads the device into an <see cref="InputState"/> and calls <see cref="Feed"/> once
/// before each frame; "went down/up this frame" is the difference to the previous feed.
/// </summary>
/// <remarks>
/// Positions are in screen pixels with the origin at the bottom-left corner and y upwards.
/// Axes: "Horizontal" (left/right arrows, A/D) and "Vertical" (down/up arrows, S/W) from -1 to 1,
/// smoothed by <see cref="GetAxis"/> and not by <see cref="GetAxisRaw"/>; "Mouse X"/"Mouse Y" (mouse
/// movement × 0.1); "Mouse ScrollWheel" (wheel notches × 0.1). Buttons: "Jump" (Space), "Submit"
/// (Return, keypad Enter), "Cancel" (Escape), "Fire1" (left Ctrl, left mouse), "Fire2" (left Alt,
/// right mouse), "Fire3" (left Shift, middle mouse).
/// </remarks>
public static class Input
{
    // Units per second with which a smoothed axis follows a held key and falls back when released.
    private const float AxisSensitivity = 3f;
    private const float AxisGravity = 3f;
    private const float MouseAxisScale = 0.1f;

    private static bool[] s_held = new bool[InputState.KeySlots];
    private static bool[] s_heldBefore = new bool[InputState.KeySlots];
    private static readonly Touch[] s_touches = new Touch[InputState.MaxTouches];
    private static Vector2 s_mouseDelta;
    private static float s_horizontal;
    private static float s_vertical;
    private static bool s_anyKeyDown;
    private static bool s_anyKey;
    private static bool s_fedOnce;

    /// <summary>Mouse position in screen pixels (z is 0).</summary>
    public static Vector3 mousePosition { get; private set; }

    /// <summary>Wheel movement in this frame.</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Whether a mouse is attached.</summary>
    public static bool mousePresent { get; private set; } = true;

    /// <summary>Whether the device has a touch screen.</summary>
    public static bool touchSupported { get; set; }

    /// <summary>Whether more than one finger is followed.</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>Number of touches in this frame.</summary>
    public static int touchCount { get; private set; }

    /// <summary>Text typed in this frame.</summary>
    public static string inputString { get; private set; } = string.Empty;

    /// <summary>The acceleration sensor's vector.</summary>
    public static Vector3 acceleration { get; private set; }

    /// <summary>How the device is held.</summary>
    public static DeviceOrientation deviceOrientation { get; private set; }

    /// <summary>The device's gyroscope; its attitude stays the identity while it is switched off.</summary>
    public static Gyroscope gyro { get; } = new();

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey => s_anyKey;

    /// <summary>True in the frame a key or mouse button went down.</summary>
    public static bool anyKeyDown => s_anyKeyDown;

    /// <summary>The touches of this frame, in the platform's order.</summary>
    public static ReadOnlySpan<Touch> touches => s_touches.AsSpan(0, touchCount);

    /// <summary>The touch at <paramref name="index"/> (0 ≤ index &lt; <see cref="touchCount"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException">No touch has that index.</exception>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {touchCount} touches");
        return s_touches[index];
    }

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public static bool GetKey(KeyCode key) => s_held[InputState.Slot(key)];

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public static bool GetKeyDown(KeyCode key)
    {
        int slot = InputState.Slot(key);
        return s_held[slot] && !s_heldBefore[slot];
    }

    /// <summary>True in the frame <paramref name="key"/> was released.</summary>
    public static bool GetKeyUp(KeyCode key)
    {
        int slot = InputState.Slot(key);
        return !s_held[slot] && s_heldBefore[slot];
    }

    /// <summary>True while mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => GetKey(InputState.MouseKey(button));

    /// <summary>True in the frame mouse button <paramref name="button"/> went down.</summary>
    public static bool GetMouseButtonDown(int button) => GetKeyDown(InputState.MouseKey(button));

    /// <summary>True in the frame mouse button <paramref name="button"/> was released.</summary>
    public static bool GetMouseButtonUp(int button) => GetKeyUp(InputState.MouseKey(button));

    /// <summary>The smoothed value of the axis <paramref name="axisName"/>.</summary>
    /// <exception cref="ArgumentException">No axis has that name.</exception>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Horizontal" => s_horizontal,
        "Vertical" => s_vertical,
        _ => GetAxisRaw(axisName),
    };

    /// <summary>The value of the axis <paramref name="axisName"/> without smoothing (-1, 0 or 1 for keys).</summary>
    /// <exception cref="ArgumentException">No axis has that name.</exception>
    public static float GetAxisRaw(string axisName) => axisName switch
    {
        "Horizontal" => KeyAxis(KeyCode.RightArrow, KeyCode.D, KeyCode.LeftArrow, KeyCode.A),
        "Vertical" => KeyAxis(KeyCode.UpArrow, KeyCode.W, KeyCode.DownArrow, KeyCode.S),
        "Mouse X" => s_mouseDelta.x * MouseAxisScale,
        "Mouse Y" => s_mouseDelta.y * MouseAxisScale,
        "Mouse ScrollWheel" => mouseScrollDelta.y * MouseAxisScale,
        _ => throw new ArgumentException($"Input axis \"{axisName}\" is not set up", nameof(axisName)),
    };

    /// <summary>True while a key of the button <paramref name="buttonName"/> is held.</summary>
    /// <exception cref="ArgumentException">No button has that name.</exception>
    public static bool GetButton(string buttonName)
    {
        (KeyCode a, KeyCode b) = ButtonKeys(buttonName);
        return GetKey(a) || GetKey(b);
    }

    /// <summary>True in the frame a key of the button <paramref name="buttonName"/> went down.</summary>
    public static bool GetButtonDown(string buttonName)
    {
        (KeyCode a, KeyCode b) = ButtonKeys(buttonName);
        return GetKeyDown(a) || GetKeyDown(b);
    }

    /// <summary>True in the frame a key of the button <paramref name="buttonName"/> was released.</summary>
    public static bool GetButtonUp(string buttonName)
    {
        (KeyCode a, KeyCode b) = ButtonKeys(buttonName);
        return GetKeyUp(a) || GetKeyUp(b);
    }

    /// <summary>
    /// Takes <paramref name="state"/> as the input of the frame about to run. The host calls it
    /// once per frame before the input phase; <paramref name="deltaSeconds"/> drives axis smoothing.
    /// </summary>
    public static void Feed(InputState state, float deltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(state);
        (s_heldBefore, s_held) = (s_held, s_heldBefore);
        Array.Copy(state.Keys, s_held, InputState.KeySlots);

        s_anyKey = false;
        s_anyKeyDown = false;
        for (int i = 0; i < InputState.KeySlots; i++)
        {
            if (!s_held[i]) continue;
            s_anyKey = true;
            if (!s_heldBefore[i]) { s_anyKeyDown = true; break; }
        }

        var mouse = new Vector3(state.mousePosition.x, state.mousePosition.y, 0f);
        s_mouseDelta = s_fedOnce ? new Vector2(mouse.x - mousePosition.x, mouse.y - mousePosition.y) : default;
        mousePosition = mouse;
        mousePresent = state.mousePresent;
        mouseScrollDelta = state.mouseScrollDelta;
        inputString = state.inputString;
        acceleration = state.acceleration;
        deviceOrientation = state.deviceOrientation;
        gyro.Feed(state.gyroAttitude);

        touchCount = state.touchCount;
        state.touches.CopyTo(s_touches);

        float dt = Math.Max(0f, deltaSeconds);
        s_horizontal = Smooth(s_horizontal, GetAxisRaw("Horizontal"), dt);
        s_vertical = Smooth(s_vertical, GetAxisRaw("Vertical"), dt);
        s_fedOnce = true;
    }

    /// <summary>Releases everything and forgets the previous frame, for tests and a host restart.</summary>
    internal static void ResetState()
    {
        Array.Clear(s_held);
        Array.Clear(s_heldBefore);
        Array.Clear(s_touches);
        touchSupported = false;
        multiTouchEnabled = true;
        touchCount = 0;
        s_mouseDelta = default;
        s_horizontal = s_vertical = 0f;
        s_anyKey = s_anyKeyDown = false;
        s_fedOnce = false;
        mousePosition = default;
        mouseScrollDelta = default;
        mousePresent = true;
        inputString = string.Empty;
        acceleration = default;
        deviceOrientation = DeviceOrientation.Unknown;
        gyro.Reset();
    }

    private static float KeyAxis(KeyCode plus, KeyCode plusAlt, KeyCode minus, KeyCode minusAlt)
    {
        float value = 0f;
        if (GetKey(plus) || GetKey(plusAlt)) value += 1f;
        if (GetKey(minus) || GetKey(minusAlt)) value -= 1f;
        return value;
    }

    // Follows the raw value at the sensitivity, falls back to 0 at the gravity, and snaps
    // through 0 when the direction reverses so that turning around feels immediate.
    private static float Smooth(float current, float target, float dt)
    {
        if (target == 0f)
        {
            float fall = AxisGravity * dt;
            return Math.Abs(current) <= fall ? 0f : current - Math.Sign(current) * fall;
        }
        if (Math.Sign(current) != 0 && Math.Sign(current) != Math.Sign(target)) current = 0f;
        float step = AxisSensitivity * dt;
        return Math.Abs(target - current) <= step ? target : current + Math.Sign(target - current) * step;
    }

    private static (KeyCode, KeyCode) ButtonKeys(string buttonName) => buttonName switch
    {
        "Jump" => (KeyCode.Space, KeyCode.None),
        "Submit" => (KeyCode.Return, KeyCode.KeypadEnter),
        "Cancel" => (KeyCode.Escape, KeyCode.None),
        "Fire1" => (KeyCode.LeftControl, KeyCode.Mouse0),
        "Fire2" => (KeyCode.LeftAlt, KeyCode.Mouse1),
        "Fire3" => (KeyCode.LeftShift, KeyCode.Mouse2),
        _ => throw new ArgumentException($"Input button \"{buttonName}\" is not set up", nameof(buttonName)),
    };
}
