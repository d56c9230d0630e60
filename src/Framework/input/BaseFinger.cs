using Engine;
using Engine.Physics;
using Engine.UI;

namespace Tovrell;

/// <summary>One finger of a gesture. Positions are screen pixels, origin bottom-left.</summary>
public class BaseFinger
{
    // Ray casts from a finger reach this far into the scene.
    private const float RaycastDistance = 1000f;

    public int fingerId;
    public bool isTouchUI;
    public TouchPhase phase;
    public Vector2 position;
    public Vector2 startPosition;
    public Vector2 deltaPosition;
    /// <summary>While the finger is still, the time summed over its still frames; otherwise the time since the touch last changed.</summary>
    public float deltaTime;
    public int tapCount;
    /// <summary>The platform reported the finger in the current frame.</summary>
    public bool isUpdate;
    public GameObject? gameObject;
    public int instanceId;
    public int gestureid;
    public Vector3 viewPosition;

    /// <summary>The finger's point in the world through <paramref name="cam"/>; (x, y, 0) without a camera.</summary>
    public Vector3 GetWorldPosition(Camera? cam)
    {
        var p = new Vector3(position.x, position.y, 0f);
        return cam is null ? p : cam.ScreenToWorldPoint(p);
    }

    /// <summary>The finger's viewport point through <paramref name="cam"/>, also kept in <see cref="viewPosition"/>; (x, y, 0) without a camera.</summary>
    public Vector3 GetViewPosition(Camera? cam)
    {
        var p = new Vector3(position.x, position.y, 0f);
        if (cam is null) return p;
        viewPosition = cam.ScreenToViewportPoint(p);
        return viewPosition;
    }

    /// <summary>The physics hits under the finger on the single layer numbered <paramref name="intMask"/>; null without a camera.</summary>
    public RaycastHit[]? GetRaycastHit(Camera? cam, int intMask) =>
        cam is null ? null : CommonUtil.CameraRaycastHit(cam, position, intMask, RaycastDistance);

    /// <summary>The finger's point in the local space of <paramref name="rtf"/> through <paramref name="cam"/>; the screen point without a camera.</summary>
    public Vector2 GetLocalPosition(Camera? cam, RectTransform rtf)
    {
        if (cam is null) return position;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rtf, position, cam, out Vector2 local);
        return local;
    }

    /// <summary>How far the finger is from where it touched down.</summary>
    public Vector2 GetDragOffset() => position - startPosition;

    /// <summary>Always false: fingers answer no hit test of their own.</summary>
    public bool IsTouchPoint(Camera? cam, GameObject? go) => false;

    public void SetTouchGameObject(GameObject? go)
    {
        gameObject = go;
        instanceId = go is null ? 0 : go.GetInstanceID();
    }
}
