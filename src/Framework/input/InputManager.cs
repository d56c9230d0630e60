using Engine;

namespace Tovrell;

/// <summary>
/// The front of the virtual input registry: on-screen controls register and write axes and buttons by name,
/// game code reads them. The active registry is a <see cref="MobileInput"/> made once (by the first manager that
/// wakes as the singleton, by <see cref="Create"/>, or at the first static call, so an early read gives 0 or
/// false); it outlives the manager object.
/// </summary>
public class InputManager : MonoBehaviour
{
    private const string ObjectName = "InputManager";

    private static VirtualInput? s_activeInput;
    private static InputManager? s_instance;

    /// <summary>When set, <see cref="StandaloneInput"/> ignores the platform's own axes.</summary>
    public bool disableInput;

    /// <summary>The singleton while it lives; else the first manager among the loaded objects; else a new "InputManager" object.</summary>
    public static InputManager instance
    {
        get
        {
            if (s_instance != null) return s_instance;
            s_instance = FindObjectOfType<InputManager>() ?? new GameObject(ObjectName).AddComponent<InputManager>();
            return s_instance;
        }
    }

    private static VirtualInput Active => s_activeInput ??= new MobileInput();

    /// <summary>Makes the active registry if there is none.</summary>
    public void Create() => _ = Active;

    private void Awake()
    {
        if (ReferenceEquals(instance, this)) Create();
    }

    public static bool AxisExists(string name) => Active.AxisExists(name);

    public static bool ButtonExists(string name) => Active.ButtonExists(name);

    /// <exception cref="ArgumentNullException"><paramref name="axis"/> is null.</exception>
    public static void RegisterVirtualAxis(VirtualAxis axis) => Active.RegisterVirtualAxis(axis);

    /// <exception cref="ArgumentNullException"><paramref name="button"/> is null.</exception>
    public static void RegisterVirtualButton(VirtualButton button) => Active.RegisterVirtualButton(button);

    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    public static void UnRegisterVirtualAxis(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Active.UnRegisterVirtualAxis(name);
    }

    public static void UnRegisterVirtualButton(string name) => Active.UnRegisterVirtualButton(name);

    public static VirtualAxis? VirtualAxisReference(string name) => Active.VirtualAxisReference(name);

    public static float GetAxis(string name) => Active.GetAxis(name, false);

    public static float GetAxisRaw(string name) => Active.GetAxis(name, true);

    public static bool GetButton(string name) => Active.GetButton(name);

    public static bool GetButtonDown(string name) => Active.GetButtonDown(name);

    public static bool GetButtonUp(string name) => Active.GetButtonUp(name);

    public static void SetButtonDown(string name) => Active.SetButtonDown(name);

    public static void SetButtonUp(string name) => Active.SetButtonUp(name);

    public static void SetAxisPositive(string name) => Active.SetAxisPositive(name);

    public static void SetAxisNegative(string name) => Active.SetAxisNegative(name);

    public static void SetAxisZero(string name) => Active.SetAxisZero(name);

    public static void SetAxis(string name, float value) => Active.SetAxis(name, value);

    public static Vector3 mousePosition => Active.MousePosition();

    public static void SetVirtualMousePositionX(float f) => Active.SetVirtualMousePositionX(f);

    public static void SetVirtualMousePositionY(float f) => Active.SetVirtualMousePositionY(f);

    public static void SetVirtualMousePositionZ(float f) => Active.SetVirtualMousePositionZ(f);

    /// <summary>Forgets the registry and the singleton (process reset).</summary>
    internal static void ResetState()
    {
        s_activeInput = null;
        s_instance = null;
    }
}
