using Engine;
using Engine.UI;

namespace Bench;

/// <summary>The demo's touch HUD as the input benchmarks use it: 800×600, a stick with its thumb and two buttons.</summary>
internal static class DemoHud
{
    /// <summary>Builds the HUD; returns its two buttons' images.</summary>
    public static (Image A, Image B) Build()
    {
        Screen.SetSize(800, 600);
        UIScreen.SetSize(800, 600);
        var canvas = new GameObject("Hud", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Image stick = AddImage("Joystick", canvas.transform, new Vector2(-300, -200), 120);
        AddImage("Thumb", stick.transform, Vector2.zero, 44).raycastTarget = false;
        return (AddImage("ButtonA", canvas.transform, new Vector2(320, -200), 80), AddImage("ButtonB", canvas.transform, new Vector2(220, -200), 80));
    }

    private static Image AddImage(string name, Transform parent, Vector2 at, float size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(size, size);
        rt.anchoredPosition = at;
        return go.AddComponent<Image>();
    }
}
