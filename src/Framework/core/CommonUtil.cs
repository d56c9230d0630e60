using Engine;
using Engine.Physics;

namespace Tovrell;

/// <summary>Static helpers offered to Lua.</summary>
public static class CommonUtil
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
}
