using Engine;

namespace Tovrell;

/// <summary>The gesture service: turns touches into scene and UI gestures and raises them as static events; open to Lua.</summary>
public class ScreenTouch : MonoBehaviour
{
    public delegate void ClickHandler(TouchGesture gesture);
    public delegate void DisableHandler(TouchGesture gesture);
    public delegate void DragEndHandler(TouchGesture gesture);
    public delegate void DragHandler(TouchGesture gesture);
    public delegate void DragStartHandler(TouchGesture gesture);
    public delegate void KeepLastHandler(TouchGesture gesture);
    public delegate void LongTapEndHandler(TouchGesture gesture);
    public delegate void LongTapHandler(TouchGesture gesture);
    public delegate void LongTapStartHandler(TouchGesture gesture);
    public delegate void PinchEndHandler(TouchGesture gesture);
    public delegate void PinchHandler(TouchGesture gesture);
    public delegate void PinchInHandler(TouchGesture gesture);
    public delegate void PinchOutHandler(TouchGesture gesture);
    public delegate void TouchOnScreenHandler(TouchGesture gesture);
    public delegate void TouchStartHandler(TouchGesture gesture);
}
