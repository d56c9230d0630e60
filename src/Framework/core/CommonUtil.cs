using Engine;
using Engine.Physics;
using Engine.UI;

namespace Tovrell;

/// <summary>
/// Static helpers the Lua scripts call: screen-point ray casts by layer, UI placement over scene objects,
/// colours, files, textures and images from disk, the emoji filter, line-renderer shortcuts, device motion and
/// vibration, the named pools and a scripted camera path. Diagnostics go to the engine console directly.
/// Main thread only.
/// </summary>
/// <remarks>
/// The only state kept is which outside files scripts may read (<see cref="AllowExternalFile"/>) and the one
/// camera path running per camera; both go back to empty in <see cref="ResetState"/>.
/// </remarks>
public static partial class CommonUtil
{
    /// <summary>
    /// Every physics hit along <paramref name="camera"/>'s ray through the screen point, up to
    /// <paramref name="maxDistance"/>, on the single layer numbered <paramref name="intMask"/> (taken modulo 32:
    /// a layer index, not a bit mask); null without a camera.
    /// </summary>
    public static RaycastHit[]? CameraRaycastHit(Camera? camera, Vector2 position, int intMask, float maxDistance)
    {
        if (camera is null) return null;
        Ray ray = camera.ScreenPointToRay(new Vector3(position.x, position.y, 0f));
        Debug.DrawRay(ray.origin, ray.direction * maxDistance, Color.yellow);
        RaycastHit[] hits = Physics.RaycastAll(ray, maxDistance, 1 << (intMask & 31));
        Debug.Log("arryHits.Length = " + hits.Length);
        return hits;
    }

    /// <summary>
    /// Whether the ray through the screen point on layer <paramref name="intMask"/> (as in
    /// <see cref="CameraRaycastHit"/>, unlimited in distance) hits an object named exactly <paramref name="hitName"/>;
    /// false without a camera. Each hit examined is logged as "hit_name = " and its object's name.
    /// </summary>
    public static bool CameraRaycastHitName(Camera? camera, Vector2 position, int intMask, string? hitName)
    {
        if (!Engine.Object.IsAlive(camera)) return false;
        RaycastHit[] hits = CameraRaycastHit(camera, position, intMask, 1e12f)!;
        Debug.Log("arryHits.Length = " + hits.Length);
        foreach (RaycastHit hit in hits)
        {
            string? name = hit.transform is { } t ? t.gameObject.name : null;
            Debug.Log("hit_name = " + name);
            if (string.Equals(name, hitName, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>
    /// Moves <paramref name="uiGoTransform"/> over the point (<paramref name="sGoTransform"/>'s world position plus
    /// the offsets) as <paramref name="sCamera"/> sees it: that screen point meets the plane of the UI rectangle
    /// through <paramref name="uiCamera"/>. An overlay canvas lies in screen pixels, so there the point is taken
    /// as it stands. A missing argument logs "param has null"; a failed conversion logs an error; neither moves
    /// anything.
    /// </summary>
    public static void FixUIPositionByScenePoistion(Camera? sCamera, Camera? uiCamera, Transform? sGoTransform, Transform? uiGoTransform,
        float offsetX, float offsetY, float offsetZ)
    {
        if (!Engine.Object.IsAlive(sCamera) || !Engine.Object.IsAlive(uiCamera)
            || !Engine.Object.IsAlive(sGoTransform) || !Engine.Object.IsAlive(uiGoTransform))
        {
            Debug.LogError("param has null");
            return;
        }
        Vector3 scenePoint = sGoTransform!.position + new Vector3(offsetX, offsetY, offsetZ);
        Vector3 screen = sCamera!.WorldToScreenPoint(scenePoint);
        if (uiGoTransform is not RectTransform rect
            || !RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(screen.x, screen.y), UiCameraFor(rect, uiCamera!), out Vector3 world))
        {
            Debug.LogError("ScreenPointToWorldPointInRectangle error");
            return;
        }
        uiGoTransform.position = world;
    }

    /// <summary>The pool of the named-pool registry under <paramref name="key"/>.</summary>
    /// <exception cref="KeyNotFoundException">No live pool has that name.</exception>
    public static ObjectPool GetPool(string key) => ObjectPools.Get(key);

    /// <summary>The first toggle of the group that is on, or null when none is.</summary>
    /// <exception cref="ArgumentNullException">The group is missing.</exception>
    public static Toggle? GetActiveToggleByToggleGroup(ToggleGroup toggleGroup)
    {
        ThrowIfMissing(toggleGroup, nameof(toggleGroup));
        return toggleGroup.GetFirstActiveToggle();
    }

    /// <summary>Forgets the registered outside files and stops tracking camera paths.</summary>
    internal static void ResetState()
    {
        s_externalFiles.Clear();
        s_cameraPaths.Clear();
    }

    // Overlay canvases draw in screen pixels whatever camera is named; every other canvas needs the camera.
    private static Camera? UiCameraFor(RectTransform rect, Camera uiCamera)
    {
        Canvas? canvas = rect.GetComponentInParent<Canvas>();
        return canvas is not null && canvas.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : uiCamera;
    }

    private static void ThrowIfMissing(Engine.Object? value, string name)
    {
        if (!Engine.Object.IsAlive(value)) throw new ArgumentNullException(name, $"CommonUtil: {name} is missing (nil or destroyed).");
    }
}
