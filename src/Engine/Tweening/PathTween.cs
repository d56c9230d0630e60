namespace Engine;

/// <summary>
/// Moves a transform's world position along a uniform Catmull-Rom curve that starts where the transform is at
/// the first update and passes through every point, at even speed along the curve before easing.
/// </summary>
/// <remarks>
/// The curve's length is measured by <see cref="subdivisions"/> straight pieces per segment; the share of the
/// way maps to a share of that length. The end points repeat themselves as their outer neighbours.
/// </remarks>
public sealed class PathTween : Tween
{
    private readonly Transform _target;
    private readonly Vector3[] _points;
    private Vector3[] _controls = Array.Empty<Vector3>();
    private float[] _lengths = Array.Empty<float>();

    internal PathTween(Transform target, Vector3[] points, float duration, int subdivisions) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        ArgumentOutOfRangeException.ThrowIfLessThan(subdivisions, 1);
        _target = target;
        _points = (Vector3[])points.Clone();
        this.subdivisions = subdivisions;
        SetLink(target);
    }

    /// <summary>Straight pieces per segment with which the curve's length is measured.</summary>
    public int subdivisions { get; }

    /// <summary>The curve's measured length (known from the first update on).</summary>
    public float length => _lengths.Length == 0 ? 0f : _lengths[^1];

    private protected override void Begin()
    {
        _controls = new Vector3[_points.Length + 1];
        _controls[0] = _target.position;
        _points.CopyTo(_controls, 1);
        int segments = _controls.Length - 1;
        _lengths = new float[segments * subdivisions + 1];
        Vector3 previous = _controls[0];
        for (int i = 1; i < _lengths.Length; i++)
        {
            Vector3 p = Evaluate((float)i / subdivisions);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    private protected override void Apply(float share, float time) => _target.position = PointAt(share);

    /// <summary>The curve's point at <paramref name="share"/> (0 to 1) of its length.</summary>
    internal Vector3 PointAt(float share)
    {
        float total = length;
        if (total <= 0f) return _controls[^1];
        float distance = Math.Clamp(share, 0f, 1f) * total;
        int hi = Array.BinarySearch(_lengths, distance);
        if (hi >= 0) return Evaluate((float)hi / subdivisions);
        hi = Math.Min(~hi, _lengths.Length - 1);
        int lo = hi - 1;
        float piece = _lengths[hi] - _lengths[lo];
        float f = piece > 0f ? (distance - _lengths[lo]) / piece : 0f;
        return Evaluate((lo + f) / subdivisions);
    }

    // Curve parameter: segment index plus the share within it.
    private Vector3 Evaluate(float parameter)
    {
        int last = _controls.Length - 1;
        int segment = Math.Min((int)parameter, last - 1);
        float u = parameter - segment;
        Vector3 p0 = _controls[Math.Max(segment - 1, 0)];
        Vector3 p1 = _controls[segment];
        Vector3 p2 = _controls[segment + 1];
        Vector3 p3 = _controls[Math.Min(segment + 2, last)];
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
