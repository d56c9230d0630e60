/*
 * Answers by name from the axis and button dictionaries inherited from VirtualInput. Writes and
 * button reads go through Button or Axis, which register a missing name, so a control can be
 * pressed before anything has declared it; GetAxis looks without adding.
 */
using Engine;

namespace Tovrell;

/// <summary>The registry in use on every platform: axes and buttons exist only as code writes them.</summary>
public class MobileInput : VirtualInput
{
    /// <summary>
    /// The raw flag makes no difference: both kinds of read return the stored value. A missing axis
    /// reads as 0 and stays unregistered.
    /// </summary>
    public override float GetAxis(string name, bool raw) => m_VirtualAxes.TryGetValue(name, out VirtualAxis? a) ? a.GetValue : 0f;

    public override bool GetButton(string name) => Button(name).GetButton;

    public override bool GetButtonDown(string name) => Button(name).GetButtonDown;

    public override bool GetButtonUp(string name) => Button(name).GetButtonUp;

    public override void SetButtonDown(string name) => Button(name).Pressed();

    public override void SetButtonUp(string name) => Button(name).Released();

    public override void SetAxisPositive(string name) => Axis(name).Update(1f);

    public override void SetAxisNegative(string name) => Axis(name).Update(-1f);

    public override void SetAxisZero(string name) => Axis(name).Update(0f);

    public override void SetAxis(string name, float value) => Axis(name).Update(value);

    public override Vector3 MousePosition() => virtualMousePosition;

    // Reading or writing a name that is missing registers it first.
    private VirtualButton Button(string name)
    {
        // The new button is assigned inside the call, so the caller gets the very object handed to
        // the registry.
        if (!m_VirtualButtons.TryGetValue(name, out VirtualButton? b))
            RegisterVirtualButton(b = new VirtualButton(name));
        return b;
    }

    private VirtualAxis Axis(string name)
    {
        if (!m_VirtualAxes.TryGetValue(name, out VirtualAxis? a))
            RegisterVirtualAxis(a = new VirtualAxis(name));
        return a;
    }
}
