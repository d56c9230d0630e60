using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Reads the window's keyboard, mouse and wheel into an <see cref="InputState"/> once per frame.
/// The window counts y downwards from the top; the engine counts it upwards from the bottom.
/// The mouse also becomes touches (see <see cref="MouseTouchSimulator"/>): the left button is
/// finger 0, and holding Ctrl adds finger 1 mirrored about the window centre for pinching.
/// Alt + left drag turns the simulated gyroscope instead (sideways: about the device's vertical axis; up and
/// down: about its horizontal axis), and makes no touch.
/// </summary>
internal sealed class RaylibInputReader
{
    private readonly InputState _state = new();
    private readonly MouseTouchSimulator _touches = new();
    private readonly StringBuilder _typed = new();
    private Vector2 _lastMouse;
    private float _gyroYaw, _gyroPitch;

    // Degrees the simulated device turns per pixel of mouse drag.
    private const float GyroDegreesPerPixel = 0.25f;

    public InputState Read(int width, int height, float deltaSeconds, IInputReplay? replay = null)
    {
        _state.BeginFrame();
        _typed.Clear();

        foreach ((KeyboardKey key, KeyCode code) in RaylibKeyMap.Keys)
            _state.SetKey(code, Raylib.IsKeyDown(key));
        for (int button = 0; button < 3; button++)
            _state.SetMouseButton(button, Raylib.IsMouseButtonDown((MouseButton)button));

        System.Numerics.Vector2 mouse = Raylib.GetMousePosition();
        var position = new Vector2(mouse.X, height - mouse.Y);
        _state.mousePosition = position;
        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        _state.mouseScrollDelta = new Vector2(wheel.X, wheel.Y);

        // Typed text as the game expects it: characters, then "\b" for Backspace and "\n" for Enter.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            _typed.Append(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _typed.Append('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) _typed.Append('\n');
        _state.inputString = _typed.Length == 0 ? string.Empty : _typed.ToString();

        replay?.Apply(_state);
        position = _state.mousePosition;

        bool alt = _state.IsKeyHeld(KeyCode.LeftAlt) || _state.IsKeyHeld(KeyCode.RightAlt);
        bool left = _state.IsKeyHeld(KeyCode.Mouse0);
        if (alt && left) TurnGyro(position - _lastMouse);
        _lastMouse = position;

        bool pinch = _state.IsKeyHeld(KeyCode.LeftControl) || _state.IsKeyHeld(KeyCode.RightControl);
        _touches.Apply(_state, position, left && !alt, pinch, width, height, deltaSeconds);
        return _state;
    }

    // The attitude is in the sensor's right-handed frame (x right, y up the screen, z out of it): dragging
    // right turns the device to the right (negative about y), dragging up tilts its top away (about x).
    private void TurnGyro(Vector2 drag)
    {
        _gyroYaw -= drag.x * GyroDegreesPerPixel;
        _gyroPitch = Math.Clamp(_gyroPitch + drag.y * GyroDegreesPerPixel, -89f, 89f);
        _state.gyroAttitude = Quaternion.AngleAxis(_gyroYaw, Vector3.up) * Quaternion.AngleAxis(_gyroPitch, Vector3.right);
    }

    /// <summary>Lets go of every simulated finger, e.g. when the window loses the focus.</summary>
    public void ResetTouches() => _touches.Reset();
}
