namespace Engine.EventSystems;

/// <summary>
/// The input an input module reads, as overridable members over the engine's input; a module can be
/// given another (a test's scripted input, a virtual pointer).
/// </summary>
public class BaseInput : UIBehaviour
{
    public virtual string compositionString => string.Empty;
    public virtual bool mousePresent => Input.mousePresent;
    public virtual bool touchSupported => Input.touchSupported;
    public virtual int touchCount => Input.touchCount;
    public virtual Vector2 mousePosition => Input.mousePosition;
    public virtual Vector2 mouseScrollDelta => Input.mouseScrollDelta;
    public virtual bool GetMouseButtonDown(int button) => Input.GetMouseButtonDown(button);
    public virtual bool GetMouseButtonUp(int button) => Input.GetMouseButtonUp(button);
    public virtual bool GetMouseButton(int button) => Input.GetMouseButton(button);
    public virtual Touch GetTouch(int index) => Input.GetTouch(index);
    public virtual float GetAxisRaw(string axisName) => Input.GetAxisRaw(axisName);
    /// <summary>
    /// True in the frame a button went down. The navigation axes count as buttons too (a key of the
    /// axis went down), since input modules ask that to move at once on a fresh press.
    /// </summary>
    public virtual bool GetButtonDown(string buttonName) => buttonName switch
    {
        "Horizontal" => Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.A) || Input.GetKeyDown(KeyCode.D),
        "Vertical" => Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.W) || Input.GetKeyDown(KeyCode.S),
        _ => Input.GetButtonDown(buttonName),
    };
}
