using Engine;

namespace Tovrell;

/// <summary>
/// Makes its object copy another object's world position, world rotation and local scale every frame, each
/// with an optional offset (added position, added Euler angles, per-axis scale factors).
/// </summary>
public class TranformContraint : MonoBehaviour
{
    /// <summary>The object that follows; its own transform, set at start.</summary>
    public Transform? __OT;
    public Transform? target;
    public bool useOffsetPos;
    public Vector3 offsetPos;
    public bool useOffsetRot;
    public Vector3 offsetRot;
    public bool useOffsetScl;
    public Vector3 offsetScl = Vector3.one;

    private bool _warnedNoTarget;

    private void Start()
    {
        __OT = transform;
        Follow();
    }

    private void Update() => Follow();

    /// <summary>One follow step; without a target it does nothing (and says so once).</summary>
    public void Follow()
    {
        if (!Engine.Object.IsAlive(target) || !Engine.Object.IsAlive(__OT))
        {
            if (!_warnedNoTarget)
            {
                _warnedNoTarget = true;
                Debug.LogWarning($"TranformContraint on \"{name}\" has no target to follow");
            }
            return;
        }
        Transform follower = __OT!, followed = target!;
        follower.position = useOffsetPos ? followed.position + offsetPos : followed.position;
        follower.rotation = followed.rotation;
        if (useOffsetRot) follower.eulerAngles += offsetRot;
        Vector3 scale = followed.localScale;
        if (useOffsetScl) scale = Vector3.Scale(scale, offsetScl);
        follower.localScale = scale;
    }
}
