namespace Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    private Vector3 _origin;
    private Vector3 _direction;

    /// <summary>Creates a ray; the direction is normalized.</summary>
    public Ray(Vector3 origin, Vector3 direction) { _origin = origin; _direction = direction.normalized; }

    public Vector3 origin { readonly get => _origin; set => _origin = value; }
    public Vector3 direction { readonly get => _direction; set => _direction = value.normalized; }

    public readonly Vector3 GetPoint(float distance) => _origin + _direction * distance;

    public override readonly string ToString() => $"Origin: {_origin}, Dir: {_direction}";
}
