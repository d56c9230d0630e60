/*
 * Keeps axes and buttons in two separate tables, so an axis and a button may share a name.
 * Registration adds an object under its own name, while lookup and removal go by name alone,
 * whichever object holds it. Subclasses reach the tables directly and supply the reading and
 * setting of values through the abstract members. The virtual mouse position is stored here and
 * changes one component at a time.
 */
using Engine;

namespace Tovrell;

/// <summary>The registry of virtual axes and buttons by exact (case-sensitive) name.</summary>
public abstract class VirtualInput
{
    protected Dictionary<string, VirtualAxis> m_VirtualAxes = new(StringComparer.Ordinal);
    protected Dictionary<string, VirtualButton> m_VirtualButtons = new(StringComparer.Ordinal);

    public Vector3 virtualMousePosition { get; private set; }

    public bool AxisExists(string name) => m_VirtualAxes.ContainsKey(name);

    public bool ButtonExists(string name) => m_VirtualButtons.ContainsKey(name);

    /// <summary>Adds the axis under its name; a second axis of a taken name is refused with an error line and the first stays.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="axis"/> is null.</exception>
    public void RegisterVirtualAxis(VirtualAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        if (!m_VirtualAxes.TryAdd(axis.name, axis))
            Debug.LogError("There is already a virtual axis named " + axis.name + " registered.");
    }

    /// <inheritdoc cref="RegisterVirtualAxis"/>
    public void RegisterVirtualButton(VirtualButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        // The key is the button's name at this moment; the field is mutable, but changing it later
        // does not move the entry.
        if (!m_VirtualButtons.TryAdd(button.name, button))
            Debug.LogError("There is already a virtual button named " + button.name + " registered.");
    }

    /// <summary>
    /// An unknown name does nothing and logs nothing; only an actual removal logs the warning.
    /// </summary>
    public void UnRegisterVirtualAxis(string name)
    {
        if (m_VirtualAxes.Remove(name))
            Debug.LogWarning("UnRegisterVirtualAxis Found: " + name);
    }

    public void UnRegisterVirtualButton(string name) => m_VirtualButtons.Remove(name);

    /// <summary>
    /// Gives null for an unknown name, otherwise the registered object itself, so an Update on it
    /// shows to every holder.
    /// </summary>
    public VirtualAxis? VirtualAxisReference(string name) => m_VirtualAxes.GetValueOrDefault(name);

    /// <summary>
    /// Builds a new vector and carries the other two components over: from (1, 2, 3), f = 9 gives
    /// (9, 2, 3).
    /// </summary>
    public void SetVirtualMousePositionX(float f) => virtualMousePosition = new Vector3(f, virtualMousePosition.y, virtualMousePosition.z);

    public void SetVirtualMousePositionY(float f) => virtualMousePosition = new Vector3(virtualMousePosition.x, f, virtualMousePosition.z);

    public void SetVirtualMousePositionZ(float f) => virtualMousePosition = new Vector3(virtualMousePosition.x, virtualMousePosition.y, f);

    public abstract float GetAxis(string name, bool raw);
    public abstract bool GetButton(string name);
    public abstract bool GetButtonDown(string name);
    public abstract bool GetButtonUp(string name);
    public abstract void SetButtonDown(string name);
    public abstract void SetButtonUp(string name);
    public abstract void SetAxisPositive(string name);
    public abstract void SetAxisNegative(string name);
    public abstract void SetAxisZero(string name);
    public abstract void SetAxis(string name, float value);
    public abstract Vector3 MousePosition();
}
