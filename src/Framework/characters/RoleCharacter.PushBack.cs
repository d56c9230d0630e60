/*
 * Moves the target directly to separate the role from colliders its spheres overlap. For each
 * sphere, character contacts come first and walkable ones second; both go through PushOut, which
 * leaves the decision and the push vector to RoleCollisions. Ground and jump state feed that
 * decision, so the ground search must run earlier in the sub-step.
 */
using Engine;
using Engine.Physics;

namespace Tovrell;

// The last step of every sub-step: the body spheres pushed out of other characters and walkable geometry.
// Both overlap queries fill preallocated buffers, so nothing is allocated.
public partial class RoleCharacter
{
    public void PushBack()
    {
        if (spheres is null) return;
        foreach (CollisionSphere? sphere in spheres)
        {
            if (sphere is null) continue;
            // Read anew per sphere, so it includes earlier spheres' pushes, but it stays fixed
            // while this sphere's own contacts move the target.
            Vector3 centre = OffsetPosition(sphere.Offset);
            PushOutOfCharacters(sphere, centre);
            PushOutOfWalkable(sphere, centre);
        }
    }

    private void PushOutOfCharacters(CollisionSphere sphere, Vector3 centre)
    {
        // The buffer holds 10 colliders; further overlaps are not reported.
        int n = Physics.OverlapSphereNonAlloc(centre, bodyRadius, _characterColliders, characterLayer);
        for (int i = 0; i < n; i++)
        {
            Collider c = _characterColliders[i];
            // Skips the role's own collider, which may share the layer; of the others, only boxes
            // push.
            if (c.gameObject == gameObject || c is not BoxCollider box) continue;
            PushOut(sphere, centre, RoleCollisions.ClosestPointOn(box, centre));
        }
    }

    private void PushOutOfWalkable(CollisionSphere sphere, Vector3 centre)
    {
        int n = Physics.OverlapSphereNonAlloc(centre, bodyRadius, _walkableColliders, walkable);
        for (int i = 0; i < n; i++)
        {
            Collider c = _walkableColliders[i];
            if (c is CapsuleCollider)
            {
                Debug.LogWarning(Tag + "CapsuleCollider is not supported", this);
                continue;
            }
            Vector3 closest = RoleCollisions.ClosestPointOfWalkable(c, centre);
            if (!PushOut(sphere, centre, closest)) continue;
            if (displayDebugInfo) Debug.DrawLine(centre, closest, Color.red);
            if (displayExtendedDebugInfo) Debug.Log(Tag + "Contact point " + closest, this);
        }
    }

    /// <returns>Whether the contact pushed the role.</returns>
    private bool PushOut(CollisionSphere sphere, Vector3 centre, Vector3 closest)
    {
        if (!RoleCollisions.TryPushOut(sphere, centre, closest, bodyRadius, IsTouchingGround, IsJumping, out Vector3 push, out bool headBump))
            return false;
        // Clears IsJumping, so later contacts in this pass are tested as not jumping.
        if (headBump) JumpDone();
        Target.position += push;
        return true;
    }
}
