using Engine.Rendering;

namespace Engine;

/// <summary>
/// A strip behind a moving object: while <see cref="emitting"/>, its position is recorded each late frame once it
/// has moved <see cref="minVertexDistance"/>, and points older than <see cref="time"/> seconds (scaled time) drop off.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, float Time)> _points = new();
    private Vector3[] _positions = Array.Empty<Vector3>();
    private RibbonBuilder _ribbon = new();

    /// <summary>Seconds a point lives.</summary>
    [SerializeField]
    public float time { get; set; } = 5f;

    /// <summary>Distance the object must move before a new point is recorded.</summary>
    [SerializeField]
    public float minVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are recorded.</summary>
    [SerializeField]
    public bool emitting { get; set; } = true;

    /// <summary>Whether the object is destroyed once its trail is gone.</summary>
    [SerializeField]
    public bool autodestruct { get; set; }

    /// <summary>Width at the head (newest point).</summary>
    [SerializeField]
    public float startWidth { get; set; } = 1f;

    /// <summary>Width at the tail (oldest point).</summary>
    [SerializeField]
    public float endWidth { get; set; }

    /// <summary>Multiplies both widths.</summary>
    [SerializeField]
    public float widthMultiplier { get; set; } = 1f;

    /// <summary>Colour at the head.</summary>
    [SerializeField]
    public Color startColor { get; set; } = Color.white;

    /// <summary>Colour at the tail.</summary>
    [SerializeField]
    public Color endColor { get; set; } = Color.white;

    /// <summary>Number of recorded points.</summary>
    public int positionCount => _points.Count;

    /// <summary>A recorded point, oldest first.</summary>
    public Vector3 GetPosition(int index) => _points[index].Position;

    /// <summary>Adds a point at the current time.</summary>
    public void AddPosition(Vector3 position) => _points.Add((position, Time.time));

    /// <summary>Removes every point.</summary>
    public void Clear() => _points.Clear();

    private void LateUpdate()
    {
        float now = Time.time;
        int expired = 0;
        while (expired < _points.Count && now - _points[expired].Time > time) expired++;
        if (expired > 0) _points.RemoveRange(0, expired);
        if (emitting)
        {
            Vector3 here = transform.position;
            if (_points.Count == 0 || (here - _points[^1].Position).magnitude >= minVertexDistance) _points.Add((here, now));
        }
        else if (autodestruct && _points.Count == 0) Object.Destroy(gameObject);
    }

    /// <summary>Writes the strip (head first) as seen from <paramref name="viewer"/> into <paramref name="mesh"/>, in world space.</summary>
    public void BakeMesh(Mesh mesh, Vector3 viewer)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (_positions.Length != _points.Count) _positions = new Vector3[_points.Count];
        for (int i = 0; i < _points.Count; i++) _positions[i] = _points[_points.Count - 1 - i].Position;
        _ribbon.Build(_positions, startWidth * widthMultiplier, endWidth * widthMultiplier, startColor, endColor, viewer, false, mesh);
    }

    /// <inheritdoc/>
    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        _positions = Array.Empty<Vector3>();
        _ribbon = new();
    }
}
