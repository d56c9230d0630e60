namespace Engine;

/// <summary>
/// The raw input of one frame as the host reads it from the device: held keys and buttons, the
/// mouse, the touches and the typed text. The host fills one before each frame and hands it to
/// <see cref="Input.Feed"/>; tests build their own.
/// </summary>
/// <remarks>
/// Held keys persist from frame to frame (the host changes only what changed); the per-frame
/// parts (scroll, typed text, touches) are cleared by <see cref="BeginFrame"/>. Mouse buttons
/// are held as the keys <see cref="KeyCode.Mouse0"/> to <see cref="KeyCode.Mouse6"/>.
/// </remarks>
public sealed class InputState
{
    /// <summary>Most touches one frame carries.</summary>
    public const int MaxTouches = 10;

    internal const int KeySlots = 512;

    internal readonly bool[] Keys = new bool[KeySlots];
    internal readonly Touch[] TouchBuffer = new Touch[MaxTouches];

    /// <summary>Mouse position in screen pixels, origin at the bottom-left corner.</summary>
    public Vector2 mousePosition { get; set; }

    /// <summary>Whether a mouse is attached.</summary>
    public bool mousePresent { get; set; } = true;

    /// <summary>Wheel movement in this frame (y: notches, positive away from the user).</summary>
    public Vector2 mouseScrollDelta { get; set; }

    /// <summary>Text typed in this frame.</summary>
    public string inputString { get; set; } = string.Empty;

    /// <summary>The acceleration sensor's vector, in units of g.</summary>
    public Vector3 acceleration { get; set; }

    /// <summary>How the device is held.</summary>
    public DeviceOrientation deviceOrientation { get; set; }

    /// <summary>
    /// The gyroscope's attitude: the device's rotation in the sensor's own right-handed frame, as the
    /// device reports it (callers turn it into the engine's left-handed frame). Identity for a device at rest.
    /// </summary>
    public Quaternion gyroAttitude { get; set; } = Quaternion.identity;

    /// <summary>Number of touches in this frame.</summary>
    public int touchCount { get; private set; }

    /// <summary>The touches of this frame.</summary>
    public ReadOnlySpan<Touch> touches => TouchBuffer.AsSpan(0, touchCount);

    /// <summary>Marks <paramref name="key"/> held or released.</summary>
    public void SetKey(KeyCode key, bool held) => Keys[Slot(key)] = held;

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool IsKeyHeld(KeyCode key) => Keys[Slot(key)];

    /// <summary>Marks mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) held or released.</summary>
    public void SetMouseButton(int button, bool held) => SetKey(MouseKey(button), held);

    /// <summary>Adds a touch to this frame; touches past <see cref="MaxTouches"/> are dropped.</summary>
    public void AddTouch(in Touch touch)
    {
        if (touchCount < MaxTouches) TouchBuffer[touchCount++] = touch;
    }

    /// <summary>Clears the per-frame parts (scroll, typed text, touches); held keys and the mouse position stay.</summary>
    public void BeginFrame()
    {
        mouseScrollDelta = default;
        inputString = string.Empty;
        touchCount = 0;
    }

    /// <summary>Releases every key and clears everything.</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        BeginFrame();
        mousePosition = default;
        acceleration = default;
        deviceOrientation = DeviceOrientation.Unknown;
        gyroAttitude = Quaternion.identity;
    }

    internal static KeyCode MouseKey(int button)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(button);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(button, 6);
        return KeyCode.Mouse0 + button;
    }

    internal static int Slot(KeyCode key)
    {
        int slot = (int)key;
        if ((uint)slot >= KeySlots) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key code");
        return slot;
    }
}
