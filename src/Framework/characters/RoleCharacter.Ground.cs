using Engine;
using Engine.Physics;

namespace Tovrell;

public partial class RoleCharacter
{
    /// <summary>What the physics motor knows of the ground under the role.</summary>
    public sealed class Ground
    {
        /// <summary>A record that is not touching.</summary>
        public Ground() { }

        public Ground(RaycastHit hit, bool isTouching)
        {
            Hit = hit;
            IsTouching = isTouching;
        }

        /// <summary>The ray hit of the ground.</summary>
        public RaycastHit Hit { get; set; }

        /// <summary>The role stands on the ground.</summary>
        public bool IsTouching { get; set; }

        /// <summary>While touching and not zero, the role is held at the ground node's position plus this offset
        /// at the start of every frame (a carrier for whoever sets it; the motor never does).</summary>
        public Vector3 Offset { get; set; }

        /// <summary>The node of the hit collider, or null.</summary>
        public Transform? Transform => Hit.collider is { } c && c ? c.transform : null;

        public Vector3 Point => Hit.point;

        public Vector3 Normal => Hit.normal;
    }
}
