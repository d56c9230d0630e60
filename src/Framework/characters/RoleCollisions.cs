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

    /// <summary>The closest point of a walkable collider to <paramref name="point"/>: boxes, spheres and the
    /// bounds of convex meshes; (0, 0, 0), which pushes nothing, for every other kind.</summary>
    public static Vector3 ClosestPointOfWalkable(Collider collider, Vector3 point) => collider switch
    {
        BoxCollider box => ClosestPointOn(box, point),
        SphereCollider ball => ClosestPointOn(ball, point),
        MeshCollider { convex: true } mesh => mesh.bounds.ClosestPoint(point),
        _ => Vector3.zero,
    };

    /// <summary>
    /// How far a body sphere at <paramref name="centre"/> of radius <paramref name="bodyRadius"/> is pushed out of a
    /// contact at <paramref name="closest"/>: never by a point of exactly (0, 0, 0) (no contact), nor for the feet
    /// of a standing role by a point below them. <paramref name="headBump"/> tells that the head hit something
    /// above during a jump, which ends the jump.
    /// </summary>
    /// <returns>Whether the contact pushes.</returns>
    internal static bool TryPushOut(CollisionSphere sphere, Vector3 centre, Vector3 closest, float bodyRadius,
        bool touchingGround, bool jumping, out Vector3 push, out bool headBump)
    {
        push = Vector3.zero;
        headBump = false;
        if (closest.x == 0f && closest.y == 0f && closest.z == 0f) return false;
        if (sphere.IsFeet && touchingGround && closest.y < centre.y) return false;
        headBump = sphere.IsHead && closest.y > centre.y + bodyRadius * 0.25f && jumping;
        Vector3 v = centre - closest;
        float length = Mathf.Clamp(bodyRadius - v.magnitude, 0f, bodyRadius);
        push = Vector3.ClampMagnitude(v, length);
        return true;
    }
}
