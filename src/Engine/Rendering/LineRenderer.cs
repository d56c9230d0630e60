using Engine.Rendering;

namespace Engine;

/// <summary>A strip through a list of points, facing the camera, with a width and colour running from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2] { Vector3.zero, new Vector3(0f, 0f, 1f) };
    private Vector3[] _world = Array.Empty<Vector3>();
    private RibbonBuilder _ribbon = new();

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    [SerializeField]
    public int positionCount
    {
        get => _positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Array.Resize(ref _positions, value);
        }
    }

    /// <summary>Whether the points are in world space (true) or in the object's space.</summary>
    [SerializeField]
    public bool useWorldSpace { get; set; } = true;

    /// <summary>Whether the last point joins the first.</summary>
    [SerializeField]
    public bool loop { get; set; }

    /// <summary>Width at the first point.</summary>
    [SerializeField]
    public float startWidth { get; set; } = 1f;

    /// <summary>Width at the last point.</summary>
    [SerializeField]
    public float endWidth { get; set; } = 1f;

    /// <summary>Multiplies both widths.</summary>
    [SerializeField]
    public float widthMultiplier { get; set; } = 1f;

    /// <summary>Colour at the first point.</summary>
    [SerializeField]
    public Color startColor { get; set; } = Color.white;

    /// <summary>Colour at the last point.</summary>
    [SerializeField]
    public Color endColor { get; set; } = Color.white;

    /// <summary>Sets one point.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside 0..positionCount-1.</exception>
    public void SetPosition(int index, Vector3 position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _positions.Length);
        _positions[index] = position;
    }

    /// <summary>One point.</summary>
    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>Sets the first points from <paramref name="positions"/> (at most <see cref="positionCount"/>).</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        Array.Copy(positions, _positions, Math.Min(positions.Length, _positions.Length));
    }

    /// <summary>Copies the points into <paramref name="positions"/>; returns how many were copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        int n = Math.Min(positions.Length, _positions.Length);
        Array.Copy(_positions, positions, n);
        return n;
    }

    /// <summary>Writes the strip as seen from <paramref name="viewer"/> (a world position) into <paramref name="mesh"/>, in world space.</summary>
    public void BakeMesh(Mesh mesh, Vector3 viewer)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (_world.Length != _positions.Length) _world = new Vector3[_positions.Length];
        Matrix4x4 m = transform.localToWorldMatrix;
        for (int i = 0; i < _positions.Length; i++) _world[i] = useWorldSpace ? _positions[i] : m.MultiplyPoint3x4(_positions[i]);
        _ribbon.Build(_world, startWidth * widthMultiplier, endWidth * widthMultiplier, startColor, endColor, viewer, loop, mesh);
    }

    /// <summary>Bounds around the points, in the object's space.</summary>
    public override Bounds localBounds
    {
        get
        {
            if (_positions.Length == 0) return default;
            Matrix4x4 toLocal = useWorldSpace ? transform.worldToLocalMatrix : Matrix4x4.identity;
            var b = new Bounds(toLocal.MultiplyPoint3x4(_positions[0]), Vector3.zero);
            foreach (Vector3 p in _positions) b.Encapsulate(toLocal.MultiplyPoint3x4(p));
            return b;
        }
        set { }
    }

    /// <inheritdoc/>
    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        _world = Array.Empty<Vector3>();
        _ribbon = new();
    }
}
