using Engine;

namespace Tovrell;

/// <summary>A registry over the platform's own named axes and buttons; the manager never makes it.</summary>
public class StandaloneInput : VirtualInput
{
    private const string NotPossible = " This is not possible to be called for standalone input. Please check your platform and code where this is called";

    /// <summary>The platform's axis when it is not 0 (and the manager does not skip it), else the virtual axis, else 0.</summary>
    public override float GetAxis(string name, bool raw)
    {
        if (!InputManager.instance.disableInput)
        {
            float v = raw ? Input.GetAxisRaw(name) : Input.GetAxis(name);
            if (v != 0f) return v;
        }
        return m_VirtualAxes.TryGetValue(name, out VirtualAxis? a) ? a.GetValue : 0f;
    }

    public override bool GetButton(string name) => Input.GetButton(name);

    public override bool GetButtonDown(string name) => Input.GetButtonDown(name);

    public override bool GetButtonUp(string name) => Input.GetButtonUp(name);

    public override void SetButtonDown(string name) => throw new InvalidOperationException(NotPossible);

    public override void SetButtonUp(string name) => throw new InvalidOperationException(NotPossible);

    public override void SetAxisPositive(string name) => throw new InvalidOperationException(NotPossible);

    public override void SetAxisNegative(string name) => throw new InvalidOperationException(NotPossible);

    public override void SetAxisZero(string name) => throw new InvalidOperationException(NotPossible);

    public override void SetAxis(string name, float value) => throw new InvalidOperationException(NotPossible);

    public override Vector3 MousePosition() => Input.mousePosition;
}
