/*
 * Tests each body sphere against three layers: triggers raise OnTrigger on entering and leaving,
 * while character and walkable contacts move the target node. Both push queries feed PushOut,
 * which applies what RoleCollisions.TryPushOut works out. The trigger in _currentCollider and its
 * distance in _colliderDis are shared by the spheres and kept between sub-steps.
 */
using Engine;
using Engine.Physics;

namespace Tovrell;

// The last step of every sub-step: triggers reported to Lua, then the body spheres pushed out of other
// characters and walkable geometry. The three queries fill preallocated buffers, so nothing is allocated.
public partial class RoleNavMesh
{
    private void PushBack()
    {
        if (spheres is null) return;
        foreach (CollisionSphere? sphere in spheres)
        {
            if (sphere is null) continue;
            // Read once per sphere, so its contacts are all measured from this centre and their
            // pushes add up; the next sphere starts from the moved target.
            Vector3 centre = OffsetPosition(sphere.Offset);
            CheckTriggers(centre);
            PushOutOfCharacters(sphere, centre);
            PushOutOfWalkable(sphere, centre);
        }
    }

    private void CheckTriggers(Vector3 centre)
    {
        int n = Physics.OverlapSphereNonAlloc(centre, bodyRadius, _triggerColliders, triggerLayer, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            Collider found = _triggerColliders[i];
            if (found == _currentCollider) continue;
            _currentCollider = found;
            OnTrigger?.Invoke(found.gameObject, true);
            _colliderDis = Vector3.Distance(found.transform.position, transform.position);
        }
        if (n > 0 || !_currentCollider) return;
        // Left only once the role is farther from the trigger than where it entered it.
        Collider current = _currentCollider!;
        // An equal distance keeps the trigger, so a sphere that misses it right after another
        // sphere entered it reports no leaving while the role has not moved.
        if (Vector3.Distance(current.transform.position, transform.position) <= _colliderDis) return;
        OnTrigger?.Invoke(current.gameObject, false);
        _currentCollider = null;
    }

    private void PushOutOfCharacters(CollisionSphere sphere, Vector3 centre)
    {
        int n = Physics.OverlapSphereNonAlloc(centre, bodyRadius, _characterColliders, characterLayer);
        for (int i = 0; i < n; i++)
        {
            Collider c = _characterColliders[i];
            if (c.gameObject == gameObject || c is not BoxCollider box) continue;
            PushOut(sphere, centre, RoleCollisions.ClosestPointOn(box, centre));
        }
    }

    private void PushOutOfWalkable(CollisionSphere sphere, Vector3 centre)
    {
        int n = Physics.OverlapSphereNonAlloc(centre, bodyRadius, _walkableColliders, walkable);
        for (int i = 0; i < n; i++)
        {
            Vector3 closest = RoleCollisions.ClosestPointOfWalkable(_walkableColliders[i], centre);
            PushOut(sphere, centre, closest);
        }
    }

    private void PushOut(CollisionSphere sphere, Vector3 centre, Vector3 closest)
    {
        if (!RoleCollisions.TryPushOut(sphere, centre, closest, bodyRadius, IsTouchingGround, IsJumping, out Vector3 push, out bool headBump))
            return;
        if (headBump) JumpDone();
        // With a radius of 0.5, a contact 0.3 away pushes by 0.2; one 0.1 away pushes by only 0.1,
        // since the push is never longer than the distance to the contact.
        Target.position += push;
    }
}
