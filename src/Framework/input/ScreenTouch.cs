using Engine;

namespace Tovrell;

/// <summary>
/// The gesture service: once per frame its recognizer reads the touches and classifies them, and the gestures
/// that have something to report are raised synchronously through static events. Fingers that touched down on
/// a UI element raise the <c>OnUI_</c> family, the others the scene family. Only the singleton
/// (<see cref="instance"/>) recognizes; handlers run unguarded, so a throwing handler ends that frame's dispatch.
/// </summary>
public partial class ScreenTouch : MonoBehaviour
{
    private const string ObjectName = "ScreenTouch";

    private static ScreenTouch? s_instance;

    public bool enable = true;
    public int enableTouchCount = 5;
    public float longTapTime = 0.3f;
    public float dSpeedStandalone = 0.5f;
    public float clickDeviation = 1.5f;
    public bool innerUIAsClick;
    public float sensitivity = 1f;

    private ScreenTouchBase? _recognizer;

    /// <summary>The singleton while it lives; else the first service among the loaded objects; else a new "ScreenTouch" object.</summary>
    public static ScreenTouch instance
    {
        get
        {
            if (s_instance != null) return s_instance;
            s_instance = FindObjectOfType<ScreenTouch>() ?? new GameObject(ObjectName).AddComponent<ScreenTouch>();
            return s_instance;
        }
    }

    /// <summary>Does nothing: reaching <see cref="instance"/> is what makes the service.</summary>
    public void Create() { }

    /// <summary>On the singleton, whether the UI elements under the screen point include <paramref name="go"/>; false elsewhere.</summary>
    public bool IsTouchUIGameObject(Vector2 position, GameObject? go) =>
        IsRecognizing && _recognizer!.IsTouchUIGameObject(position, go);

    /// <summary>Passes a gesture received through a UI event on to the scene listeners of its kind.</summary>
    public static void UIToSceneEvent(TouchGesture gesture)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        SceneDispatch(gesture);
    }

    // Only the singleton has a recognizer; a duplicate never dispatches.
    private bool IsRecognizing => _recognizer is not null && ReferenceEquals(s_instance, this);

    private void Awake()
    {
        if (!ReferenceEquals(instance, this)) return;
        if (enableTouchCount < 1)
        {
            Debug.LogWarning($"ScreenTouch: enableTouchCount {enableTouchCount} is below 1; 1 touch is read");
            enableTouchCount = 1;
        }
        _recognizer = new ScreenTouchMobile
        {
            enableTouchCount = enableTouchCount,
            dSpeedStandalone = dSpeedStandalone,
            longTapTime = longTapTime,
            clickDeviation = clickDeviation,
            sensitivity = sensitivity,
        };
    }

    private void OnEnable()
    {
        if (!enable || !IsRecognizing) return;
        enable = true;
        _recognizer!.Initialize();
    }

    private void OnDisable()
    {
        if (!enable || !IsRecognizing) return;
        enable = false;
        DisableDispatch();
        _recognizer!.Deinitialize();
    }

    private void OnDestroy() => DropAllHandlers();

    private void Update()
    {
        if (!enable || !IsRecognizing) return;
        ScreenTouchBase r = _recognizer!;
        r.ResetStatue();
        r.sensitivity = sensitivity;
        r.UpdateTouchInfo();
        r.UpdateGestureStatus();
        List<TouchGesture> pool = r.touchGestureList;
        for (int i = 0; i < pool.Count; i++)
        {
            TouchGesture g = pool[i];
            if (g.validTouchCount == 0) continue;
            if (g.isUIGesture) UIDispatch(g);
            else SceneDispatch(g);
        }
        UIDispatch(r.touchScreen);
    }

    // The disable events run the other way round: On_Disable carries the UI gestures, OnUI_Disable the scene ones.
    private void DisableDispatch()
    {
        List<TouchGesture> pool = _recognizer!.touchGestureList;
        for (int i = 0; i < pool.Count; i++)
        {
            TouchGesture g = pool[i];
            if (g.validTouchCount == 0) continue;
            if (g.isUIGesture) On_Disable?.Invoke(g);
            else OnUI_Disable?.Invoke(g);
        }
    }

    /// <summary>Forgets the singleton and every subscription (process reset).</summary>
    internal static void ResetState()
    {
        s_instance = null;
        ClearAllHandlers();
    }
}
