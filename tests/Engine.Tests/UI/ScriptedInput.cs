using Engine.EventSystems;

namespace Engine.Tests.UI;

/// <summary>Input written by the test, one frame at a time.</summary>
public class ScriptedInput : BaseInput
{
    public Vector2 mouse;
    public Vector2 scroll;
    public bool down, up, held;
    public readonly List<Touch> touchList = new();

    public override bool mousePresent => true;
    public override Vector2 mousePosition => mouse;
    public override Vector2 mouseScrollDelta => scroll;
    public override bool GetMouseButtonDown(int button) => button == 0 && down;
    public override bool GetMouseButtonUp(int button) => button == 0 && up;
    public override bool GetMouseButton(int button) => button == 0 && held;
    public override int touchCount => touchList.Count;
    public override Touch GetTouch(int index) => touchList[index];
    public override float GetAxisRaw(string axisName) => 0f;
    public override bool GetButtonDown(string buttonName) => false;

    /// <summary>Sets the next frame's mouse: position, and whether the left button goes down or up in it.</summary>
    public void Frame(Vector2 position, bool press = false, bool release = false)
    {
        mouse = position;
        down = press;
        up = release;
        if (press) held = true;
        if (release) held = false;
    }
}
