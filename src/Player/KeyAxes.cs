using Engine;
using Tovrell;

namespace Player;

/// <summary>
/// Writes the keys' raw "Horizontal" and "Vertical" (−1…1) into the virtual axes whenever they change, so the
/// on-screen joystick's thumb follows WASD and the arrows on the desktop. It writes only once a control
/// registered the axis: writing a missing name would register it first and the joystick's own registration
/// would then be refused.
/// </summary>
public sealed class KeyAxes : MonoBehaviour
{
    private const string Horizontal = "Horizontal", Vertical = "Vertical";

    private float _horizontal, _vertical;

    private void Update()
    {
        Feed(Horizontal, ref _horizontal);
        Feed(Vertical, ref _vertical);
    }

    private static void Feed(string name, ref float last)
    {
        if (!InputManager.AxisExists(name)) return;
        float raw = Input.GetAxisRaw(name);
        if (raw == last) return;
        last = raw;
        InputManager.SetAxis(name, raw);
    }
}
