/*
 * Gives UI tests a fixed screen and short builders for the objects they share. A test usually
 * makes a canvas first, hangs rectangles or widgets under it, and adds an event system if it needs
 * a pointer. With the 800 by 600 screen, an element placed at zero under the canvas is centred at
 * (400, 300), which is where the tests aim the pointer.
 */
using Engine.EventSystems;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A reset engine with an 800×600 screen and helpers to build UI trees.</summary>
public abstract class UiTest : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the size is set again every time. Screen and
    /// UIScreen are set separately and must agree.
    /// </summary>
    protected UiTest()
    {
        Screen.SetSize(800, 600);
        UIScreen.SetSize(800, 600);
    }

    /// <summary>A camera at <paramref name="position"/> looking along +Z (turned by <paramref name="yaw"/> degrees) into the part <paramref name="viewport"/> of the screen.</summary>
    protected static Camera MakeCamera(string name, Rect viewport, Vector3 position = default, float yaw = 0f, float depth = 0f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        var cam = go.AddComponent<Camera>();
        cam.rect = viewport;
        cam.depth = depth;
        return cam;
    }

    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        // Pointer events reach the graphics of this canvas through the raycaster.
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    protected static RectTransform MakeRect(string name, Transform parent, Vector2 size, Vector2? anchoredPosition = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // Passing false keeps the local values instead of preserving the world position. Size and
        // position are set afterwards, relative to the new parent.
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition ?? Vector2.zero;
        return rt;
    }

    protected static T Add<T>(string name, Transform parent, Vector2 size, Vector2? anchoredPosition = null) where T : Component =>
        MakeRect(name, parent, size, anchoredPosition).gameObject.AddComponent<T>();

    /// <summary>An event system whose module reads <see cref="ScriptedInput"/>.</summary>
    protected static (EventSystem system, StandaloneInputModule module, ScriptedInput input) MakeEventSystem()
    {
        var go = new GameObject("EventSystem");
        var system = go.AddComponent<EventSystem>();
        var input = go.AddComponent<ScriptedInput>();
        var module = go.AddComponent<StandaloneInputModule>();
        // Makes the module read the scripted values, so a test controls the pointer by calling
        // Frame before it steps.
        module.inputOverride = input;
        return (system, module, input);
    }
}
