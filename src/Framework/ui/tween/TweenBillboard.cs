using Engine;

namespace Tovrell;

/// <summary>
/// Keeps the object facing a target (the main camera when none is set): looking at it, holding its offset and
/// angle in the target's frame, or copying one of the target's axes.
/// </summary>
public class TweenBillboard : TweenBase
{
    public enum LookAtType { Normal = 0, BaseLocalAngle = 1, BaseTargetAxis = 2 }

    public enum BaseAxis { None = 0, X = 1, Y = 2, Z = 3 }

    public Transform? lookTarget;
    public Vector3 _originPos;
    public Quaternion _originRot = Quaternion.identity;
    public Vector3 _deltaPos, _deltaAngle;
    public LookAtType lookAtType = LookAtType.Normal;
    public BaseAxis baseAxis = BaseAxis.None;

    protected override void Awake()
    {
        Transform own = __OT = transform;
        _originPos = own.position;
        _originRot = own.rotation;
        if (lookTarget is null) lookTarget = Camera.main!.transform;
        _deltaPos = own.position - lookTarget.position;
        _deltaAngle = own.eulerAngles - lookTarget.eulerAngles;
    }

    public override void Run(float runTime, float frameTime)
    {
        Transform own = __OT!;
        Transform target = lookTarget!;
        switch (lookAtType)
        {
            case LookAtType.Normal:
                own.LookAt(target.position, Vector3.up);
                baseAxis = BaseAxis.None;
                break;
            case LookAtType.BaseLocalAngle:
                own.position = target.position + target.rotation * _deltaPos;
                own.rotation = Quaternion.Euler(target.eulerAngles + _deltaAngle);
                baseAxis = BaseAxis.None;
                break;
            case LookAtType.BaseTargetAxis:
                switch (baseAxis)
                {
                    case BaseAxis.Z: own.forward = -target.forward; break;
                    case BaseAxis.Y: own.up = target.up; break;
                    case BaseAxis.X: own.right = target.right; break;
                }
                break;
        }
    }

    /// <summary>Rewinds, pauses and puts the world pose from wake back.</summary>
    public override void Stop()
    {
        _startedTime = 0f;
        _pause = true;
        __OT!.SetPositionAndRotation(_originPos, _originRot);
    }
}
