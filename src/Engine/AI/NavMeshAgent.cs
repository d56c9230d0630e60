namespace Engine.AI;

/// <summary>
/// Walks its object over the navigation mesh. While enabled it stands on the surface: it binds to the nearest
/// surface point within <see cref="radius"/> horizontally and <see cref="height"/> vertically when enabled and
/// whenever other code moved the transform, and without one it is off the mesh. <see cref="SetDestination"/>
/// plans the whole path at once; the engine then moves the agent along its corners at <see cref="speed"/> once per
/// frame, right after the components' per-frame steps.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private readonly PathBuffer _corners = new();
    private int _nextCorner;          // the corner being walked to
    private bool _hasPath;
    private float _remaining;
    private Vector3 _destination;

    private bool _onMesh;
    private int _poly = -1;           // compiled polygon under the agent while on the mesh
    private int _pieceId, _localPoly; // the same, kept across rebuilds of the compiled mesh
    private Vector3 _surfacePos;      // the agent's point on the surface
    private Vector3 _written;         // the transform position the agent last wrote
    private bool _warned;

    /// <summary>Walking speed in units per second (constant: no acceleration or braking).</summary>
    [SerializeField] public float speed { get; set; } = 3.5f;

    /// <summary>Turning speed in degrees per second while <see cref="updateRotation"/> is set.</summary>
    [SerializeField] public float angularSpeed { get; set; } = 120f;

    /// <summary>The walk ends once the remaining distance is at most this.</summary>
    [SerializeField] public float stoppingDistance { get; set; }

    /// <summary>Height of the transform above the surface point.</summary>
    [SerializeField] public float baseOffset { get; set; }

    /// <summary>Horizontal reach when binding to the surface.</summary>
    [SerializeField] public float radius { get; set; } = 0.5f;

    /// <summary>Vertical reach when binding to the surface.</summary>
    [SerializeField] public float height { get; set; } = 2f;

    /// <summary>Whether walking turns the object toward its direction of travel.</summary>
    [SerializeField] public bool updateRotation { get; set; } = true;

    /// <summary>The areas the agent may walk on.</summary>
    [SerializeField] public int areaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>Whether the agent stands on the mesh now.</summary>
    public bool isOnNavMesh
    {
        get { Refresh(); return _onMesh; }
    }

    /// <summary>Whether the agent has a path to walk.</summary>
    public bool hasPath
    {
        get { Refresh(); return _hasPath; }
    }

    /// <summary>Always false: paths are planned at once in <see cref="SetDestination"/>.</summary>
    public bool pathPending => false;

    /// <summary>Length of the rest of the path; 0 without a path and exactly 0 on arrival.</summary>
    public float remainingDistance
    {
        get { Refresh(); return _remaining; }
    }

    /// <summary>The end of the current path (the target mapped onto the agent's part of the mesh).</summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>
    /// Plans a path to the point of the agent's connected part of the mesh nearest to <paramref name="target"/> and
    /// starts walking it.
    /// </summary>
    /// <returns>False (the path unchanged) off the mesh, while disabled or for a target that is not finite.</returns>
    public bool SetDestination(Vector3 target)
    {
        Refresh();
        if (!isActiveAndEnabled || !NavMeshWorld.IsFinite(target)) return false;
        if (!_onMesh)
        {
            WarnOnce("SetDestination needs the agent on a navigation mesh");
            return false;
        }
        var score = new NavMeshWorld.SurfaceScore { AreaMask = areaMask, Region = NavMeshWorld.RegionOf(_poly) };
        int endPoly = NavMeshWorld.FindBest(target, float.PositiveInfinity, ref score, out var end, out _);
        if (endPoly < 0) return false;
        NavMeshWorld.FindPath(_poly, _surfacePos, endPoly, ref end, areaMask, _corners);
        _destination = end;
        _nextCorner = 1;
        _hasPath = true;
        _remaining = _corners.LengthFrom(_surfacePos, _nextCorner);
        if (_corners.Count <= 1) Arrive();
        return true;
    }

    /// <summary>Drops the path; the agent stays where it is.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _corners.Clear();
        _remaining = 0;
    }

    /// <summary>
    /// Moves the agent by <paramref name="offset"/> over the surface, sliding along boundary edges and taking the
    /// surface height; any path is kept and walked on from the new place. Off the mesh nothing moves.
    /// </summary>
    public void Move(Vector3 offset)
    {
        Refresh();
        if (!isActiveAndEnabled || !NavMeshWorld.IsFinite(offset)) return;
        if (!_onMesh)
        {
            WarnOnce("Move needs the agent on a navigation mesh");
            return;
        }
        StandAt(NavMeshWorld.MoveAlongSurface(ref _poly, _surfacePos, _surfacePos + offset, areaMask));
        if (_hasPath) _remaining = _corners.LengthFrom(_surfacePos, _nextCorner);
    }

    /// <summary>The path corners from the agent's point on (for drawing).</summary>
    internal int GetCorners(Span<Vector3> into)
    {
        if (!_hasPath) return 0;
        int n = 0;
        if (n < into.Length) into[n++] = _surfacePos;
        for (int i = _nextCorner; i < _corners.Count && n < into.Length; i++) into[n++] = _corners[i];
        return n;
    }

    private void OnEnable()
    {
        NavMeshWorld.RegisterAgent(this);
        NavMeshWorld.EnsureBuilt();
        Bind();
    }

    private void OnDisable()
    {
        NavMeshWorld.UnregisterAgent(this);
        ResetPath();
        _onMesh = false;
    }

    /// <summary>One frame of walking.</summary>
    internal void Step(float deltaTime)
    {
        Refresh();
        if (!_onMesh || !_hasPath) return;
        float budget = speed * deltaTime;
        var pos = _surfacePos;
        var previous = pos;
        bool arrived = false;
        while (budget > 0f && _nextCorner < _corners.Count)
        {
            var corner = _corners[_nextCorner];
            float d = Vector3.Distance(pos, corner);
            if (d <= budget)
            {
                budget -= d;
                pos = corner;
                _nextCorner++;
                arrived = _nextCorner >= _corners.Count;
            }
            else
            {
                pos += (corner - pos) * (budget / d);
                budget = 0f;
            }
        }
        // Corners lie on the surface and the way between them inside the corridor, so the walk keeps the path's
        // own point; the surface only gives the polygon under it and, between corners, the height.
        var onSurface = NavMeshWorld.MoveAlongSurface(ref _poly, _surfacePos, pos, areaMask);
        float dx = onSurface.x - pos.x, dz = onSurface.z - pos.z;
        if (dx * dx + dz * dz > 1e-6f)
        {
            var score = new NavMeshWorld.SurfaceScore { AreaMask = areaMask, Region = NavMeshWorld.RegionOf(_poly) };
            int under = NavMeshWorld.FindBest(pos, 0.5f, ref score, out var found, out _);
            if (under >= 0) { _poly = under; onSurface = found; }
        }
        StandAt(arrived ? pos : new Vector3(pos.x, onSurface.y, pos.z)); // the last corner exactly
        Turn(_surfacePos - previous, deltaTime);
        if (arrived) { Arrive(); return; }
        _remaining = _corners.LengthFrom(_surfacePos, _nextCorner);
        if (_remaining <= stoppingDistance) ResetPathKeepingDistance();
    }

    private void Arrive()
    {
        _hasPath = false;
        _corners.Clear();
        _remaining = 0f;
    }

    private void ResetPathKeepingDistance()
    {
        float left = _remaining;
        ResetPath();
        _remaining = left;
    }

    private void Turn(Vector3 moved, float deltaTime)
    {
        if (!updateRotation) return;
        var flat = new Vector3(moved.x, 0, moved.z);
        if (flat.sqrMagnitude < 1e-12f) return;
        var t = transform;
        t.rotation = Quaternion.RotateTowards(t.rotation, Quaternion.LookRotation(flat.normalized), angularSpeed * deltaTime);
    }

    /// <summary>
    /// Called after the compiled mesh was rebuilt: keeps the agent on its polygon and plans its path again, or puts
    /// it off the mesh when its piece is gone.
    /// </summary>
    internal void OnMeshRebuilt()
    {
        if (!isActiveAndEnabled) return;
        if (_onMesh)
        {
            _poly = NavMeshWorld.GlobalOf(_pieceId, _localPoly);
            if (_poly < 0) GoOffMesh();
            // The path may cross a piece that is gone (or miss one that joined): it is planned again.
            else if (_hasPath) SetDestination(_destination);
        }
        else Bind();
    }

    // Other code may have moved the object since the agent last placed it; it then binds again where it now is.
    private void Refresh()
    {
        NavMeshWorld.EnsureBuilt();
        if (!isActiveAndEnabled) return;
        if (transform.position != _written) Bind();
    }

    private void Bind()
    {
        var at = transform.position - new Vector3(0, baseOffset, 0);
        var score = new NavMeshWorld.StandScore { Radius = radius, Height = height, AreaMask = areaMask };
        Vector3 point = default;
        int poly = NavMeshWorld.IsFinite(at) ? NavMeshWorld.FindBest(at, MathF.Sqrt(radius * radius + height * height), ref score, out point, out _) : -1;
        if (poly < 0)
        {
            GoOffMesh();
            _written = transform.position; // bind again only when moved again or the mesh changes
            return;
        }
        bool wasOn = _onMesh;
        _onMesh = true;
        _warned = false;
        _poly = poly;
        StandAt(point);
        if (!wasOn) ResetPath();
        else if (_hasPath) _remaining = _corners.LengthFrom(_surfacePos, _nextCorner);
    }

    private void GoOffMesh()
    {
        _onMesh = false;
        _poly = -1;
        ResetPath();
        WarnOnce("the agent is not close enough to a navigation mesh");
    }

    private void StandAt(Vector3 surfacePoint)
    {
        _surfacePos = surfacePoint;
        (_pieceId, _localPoly) = NavMeshWorld.LocalOf(_poly);
        var t = transform;
        t.position = surfacePoint + new Vector3(0, baseOffset, 0);
        _written = t.position;
    }

    private void WarnOnce(string what)
    {
        if (_warned) return;
        _warned = true;
        Debug.LogWarning($"NavMeshAgent '{name}': {what}", this);
    }
}
