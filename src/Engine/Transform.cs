using System.Collections;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy (parent and ordered
/// children). World values are derived from the local ones through the parents and cached until something
/// above changes. Not sealed: layout-aware transforms derive from it and use the protected hooks.
/// </summary>
public partial class Transform : Component, IEnumerable
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private Matrix4x4 _localToWorld = Matrix4x4.identity;
    private bool _worldDirty = true;

    /// <summary>
    /// Grows whenever this transform's world matrix goes stale, so that derived data (collider shapes) knows to
    /// refresh; unlike <see cref="hasChanged"/>, scripts cannot clear it.
    /// </summary>
    internal int WorldVersion { get; private set; }

    /// <summary>Grows whenever any transform's world matrix goes stale. Only compared for change, so it is never reset.</summary>
    [field: ProcessCache]
    internal static int ChangeStamp { get; private set; }

    /// <summary>Set whenever the transform changes; scripts clear it themselves.</summary>
    public bool hasChanged { get; set; }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y).</summary>
    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => localToWorldMatrix.GetPosition();
        set => localPosition = _parent is null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, approximated as the product of local scales (exact without rotated, non-uniform parents).</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);

    /// <summary>The object's +X axis in world space.</summary>
    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    /// <summary>The object's +Y axis in world space.</summary>
    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    /// <summary>The object's +Z axis (where it looks) in world space.</summary>
    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
                _localToWorld = _parent is null ? local : _parent.localToWorldMatrix * local;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.rotation = rotation;
        this.position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        _localPosition = localPosition;
        _localRotation = Quaternion.Normalize(localRotation);
        Changed();
    }

    public void GetPositionAndRotation(out Vector3 position, out Quaternion rotation)
    {
        position = this.position;
        rotation = this.rotation;
    }

    public Vector3 TransformPoint(Vector3 position) => localToWorldMatrix.MultiplyPoint3x4(position);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 position) => worldToLocalMatrix.MultiplyPoint3x4(position);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));
    /// <summary>Rotates a direction into world space (scale is ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;
    /// <summary>Transforms a vector into world space with rotation and scale, without position.</summary>
    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);
    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    /// <summary>Turns the object so its forward points at the target and its up is as close to worldUp as possible.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 dir = worldPosition - position;
        if (dir.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);
    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) => Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    /// <summary>Rotates <paramref name="angle"/> degrees about an axis given in the object's or the world's frame.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving the object with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    /// <summary>Moves by a translation given in the object's or the world's frame.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) position += TransformDirection(translation);
        else position += translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Moves by a translation given in another transform's frame (the world's when null).</summary>
    public void Translate(Vector3 translation, Transform? relativeTo)
    {
        position += relativeTo is null ? translation : relativeTo.TransformDirection(translation);
    }

    private void Changed()
    {
        hasChanged = true;
        Invalidate();
        OnLocalTransformChanged();
    }

    /// <summary>Called after this transform's own local position, rotation or scale was set.</summary>
    protected virtual void OnLocalTransformChanged() { }

    // Invariant: a transform whose world matrix is stale has only stale descendants, so the walk stops there.
    private void Invalidate()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        WorldVersion++;
        ChangeStamp++;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].hasChanged = true;
            _children[i].Invalidate();
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => ChildrenSnapshot().GetEnumerator();
}
