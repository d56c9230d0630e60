using Engine;
using Engine.Physics;

namespace Tovrell;

/// <summary>Closest points on colliders, for pushing a role's body spheres out of them.</summary>
public class RoleCollisions
{
    /// <summary>The closest point of <paramref name="box"/> to <paramref name="point"/>: on its world bounds while
    /// its node is not rotated, else on the turned box (<see cref="closestPointOnOBB"/>).</summary>
    public static Vector3 ClosestPointOn(BoxCollider box, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(box);
        if (box.transform.rotation == Quaternion.identity) return box.bounds.ClosestPoint(point);
        return closestPointOnOBB(box, point);
    }

    /// <summary>The closest point of the turned box to <paramref name="point"/>, found in the box's own space.</summary>
    public static Vector3 closestPointOnOBB(BoxCollider box, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(box);
        Transform t = box.transform;
        Vector3 half = box.size * 0.5f;
        Vector3 local = t.InverseTransformPoint(point) - box.center;
        local = new Vector3(Mathf.Clamp(local.x, -half.x, half.x), Mathf.Clamp(local.y, -half.y, half.y), Mathf.Clamp(local.z, -half.z, half.z));
        return t.TransformPoint(local + box.center);
    }

    /// <summary>The point of the sphere's surface toward <paramref name="point"/>, measured from its node's
    /// position (the collider's own centre offset is not added) with the radius scaled by the node's x scale.</summary>
    public static Vector3 ClosestPointOn(SphereCollider sphere, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(sphere);
        Transform t = sphere.transform;
        Vector3 centre = t.position;
        return centre + Vector3.Normalize(point - centre) * (sphere.radius * t.localScale.x);
    }
}
