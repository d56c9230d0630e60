using System.Reflection;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Input;

/// <summary>
/// An 800×600 screen with a UI button (100×100 around the centre, 400,300) and another one at 600,300, and an
/// event system; <see cref="Frame"/> steps one frame with exactly the given touches reported.
/// </summary>
public sealed class GestureScene
{
    public const float Dt = 0.125f; // exact in binary, so still times add up without rounding
    public readonly Canvas Canvas;
    public readonly GameObject Button, Other;
    private readonly InputState _state = new();

    public GestureScene()
    {
        Screen.SetSize(800, 600);
        UIScreen.SetSize(800, 600);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        Canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        Button = AddImage("button", Vector2.zero, new Vector2(100, 100)).gameObject;
        Other = AddImage("other", new Vector2(200, 0), new Vector2(100, 100)).gameObject;
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public Image AddImage(string name, Vector2 anchored, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent ?? Canvas.transform, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = anchored;
        return go.AddComponent<Image>();
    }

    public void Frame(params Touch[] touches) => FrameOf(Dt, touches);

    /// <summary>Steps one frame of <paramref name="dt"/> seconds with exactly the given touches reported.</summary>
    public void FrameOf(float dt, params Touch[] touches)
    {
        _state.BeginFrame();
        foreach (Touch t in touches) _state.AddTouch(t);
        Engine.Input.Feed(_state, dt);
        EngineLoop.Step(dt);
    }

    /// <summary>The service, made inactive first so that its settings are in place when it wakes.</summary>
    public static ScreenTouch MakeService(Action<ScreenTouch>? settings = null)
    {
        var go = new GameObject("ScreenTouch");
        go.SetActive(false);
        var st = go.AddComponent<ScreenTouch>();
        settings?.Invoke(st);
        go.SetActive(true);
        return st;
    }

    public static Touch T(int id, TouchPhase phase, Vector2 at, float deltaTime = Dt) =>
        new() { fingerId = id, phase = phase, position = at, deltaTime = deltaTime, tapCount = 1 };

    public static Touch T(int id, TouchPhase phase, float x, float y, float deltaTime = Dt) => T(id, phase, new Vector2(x, y), deltaTime);
}

/// <summary>Gesture tests over a <see cref="GestureScene"/>, recording the gesture events in raise order.</summary>
public abstract class GestureTest : CoreTest
{
    public const float Dt = GestureScene.Dt;
    protected static readonly Vector2 OnButton = new(400, 300);
    protected static readonly Vector2 OnOther = new(600, 300);
    protected static readonly Vector2 Ground = new(100, 100);

    protected readonly List<string> Events = new();
    protected readonly List<TouchGesture> Gestures = new();
    protected readonly GestureScene Scene;
    // Built after the base reset (a field initializer would run before it).
    protected GestureTest() => Scene = new GestureScene();

    protected Canvas Canvas => Scene.Canvas;
    protected GameObject Button => Scene.Button;
    protected GameObject Other => Scene.Other;

    protected static ScreenTouch MakeService(Action<ScreenTouch>? settings = null) => GestureScene.MakeService(settings);

    public static Touch T(int id, TouchPhase phase, Vector2 at, float deltaTime = Dt) => GestureScene.T(id, phase, at, deltaTime);

    public static Touch T(int id, TouchPhase phase, float x, float y, float deltaTime = Dt) => GestureScene.T(id, phase, x, y, deltaTime);

    /// <summary>Steps one frame with exactly these touches reported; returns the events raised in it, space-separated.</summary>
    protected string Frame(params Touch[] touches)
    {
        Events.Clear();
        Scene.Frame(touches);
        return string.Join(" ", Events);
    }

    /// <summary>Subscribes a recorder to all 28 events: each raise adds the event's name and its gesture.</summary>
    protected void RecordAll()
    {
        foreach (EventInfo e in typeof(ScreenTouch).GetEvents(BindingFlags.Public | BindingFlags.Static))
            e.AddEventHandler(null, Delegate.CreateDelegate(e.EventHandlerType!, new Recorder(this, e.Name), nameof(Recorder.On)));
    }

    private sealed class Recorder(GestureTest test, string name)
    {
        public void On(TouchGesture g)
        {
            test.Events.Add(name);
            test.Gestures.Add(g);
        }
    }
}
