using Engine;
using Engine.AI;

namespace Tovrell;

public partial class RoleNavMesh
{
    /// <summary>What the motor knows of the ground under the role.</summary>
    public sealed class Ground
    {
        public Ground() { }

        public Ground(NavMeshHit hit, bool isTouching)
        {
            Hit = hit;
            IsTouching = isTouching;
        }

        /// <summary>The last ground point found.</summary>
        public NavMeshHit Hit { get; set; }

        /// <summary>The role stands on the ground.</summary>
        public bool IsTouching { get; set; }

        /// <summary>Set by every successful ground find.</summary>
        public bool IsInited { get; set; }

        public Vector3 Point => Hit.position;

        public Vector3 Normal => Hit.normal;
    }
}
