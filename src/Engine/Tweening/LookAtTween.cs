namespace Engine;

/// <summary>Turns a transform from its rotation at the first update until it looks at a world point, with the world up as up.</summary>
public sealed class LookAtTween : Tween
{
    private readonly Transform _target;
    private Quaternion _from, _to;

    internal LookAtTween(Transform target, Vector3 point, float duration) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        _target = target;
        this.point = point;
        SetLink(target);
    }

    /// <summary>The world point looked at in the end.</summary>
    public Vector3 point { get; }

    private protected override void Begin()
    {
        _from = _target.rotation;
        Vector3 direction = point - _target.position;
        _to = direction.sqrMagnitude > 1e-12f ? Quaternion.LookRotation(direction, Vector3.up) : _from;
    }

    private protected override void Apply(float share, float time) => _target.rotation = Quaternion.Slerp(_from, _to, share);
}
