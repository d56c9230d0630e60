namespace Engine.Physics;

public sealed partial class CharacterController
{
    private const int SlidePasses = 3;
    private const int AdvanceSteps = 32;
    private const float Tolerance = 1e-4f;

    /// <summary>One convex piece the capsule can run into: a primitive collider, or one triangle of a mesh collider.</summary>
    private readonly record struct Piece(Collider Collider, int Triangle);

    private readonly List<Piece> _pieces = new();
    private Vector3 _segA, _segB; // capsule ends relative to the position
    private float _capsuleRadius, _skin, _minGroundY;
    private float _fraction; // of the last sweep's motion that fits before contact

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), sliding along what it meets in at most three passes, and
    /// returns where it touched. A non-finite motion moves nothing and touches nothing.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        Transform t = transform;
        Vector3 start = t.position;
        if (!Geometry.IsFinite(motion))
        {
            velocity = Vector3.zero;
            return collisionFlags = CollisionFlags.None;
        }
        PhysicsWorld.Sync();
        if (!InWorld) Refresh();
        else EnsureCurrent();
        _segA = Round.A - start;
        _segB = Round.B - start;
        _capsuleRadius = Round.Radius;
        _skin = NonNegative(skinWidth, "skin width");
        _minGroundY = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * Mathf.Deg2Rad) - 1e-5f;
        GatherPieces(motion);

        Vector3 pos = Depenetrate(start);
        CollisionFlags flags = CollisionFlags.None;
        Vector3 plain = Slide(pos, motion, ref flags);
        Vector3 result = plain;
        Vector3 horizontal = new(motion.x, 0f, motion.z);
        if ((flags & CollisionFlags.Sides) != 0 && stepOffset > 0f && horizontal.sqrMagnitude > 1e-12f && (isGrounded || motion.y <= 0f)
            && TryStep(pos, motion, horizontal, plain, out Vector3 stepped, out CollisionFlags stepFlags))
        {
            result = stepped;
            flags = stepFlags;
        }
        _pieces.Clear();

        if (!result.Equals(start)) t.position = result;
        float dt = Time.deltaTime;
        velocity = dt > 0f ? (result - start) / dt : Vector3.zero;
        return collisionFlags = flags;
    }

    /// <summary>Up by the step offset, across, then down onto walkable ground; taken only when it gets farther than the plain move.</summary>
    private bool TryStep(Vector3 pos, Vector3 motion, Vector3 horizontal, Vector3 plain, out Vector3 result, out CollisionFlags flags)
    {
        result = pos;
        flags = CollisionFlags.None;
        Vector3 up = Vector3.up * stepOffset;
        Sweep(pos, up, out _, out _);
        Vector3 raised = pos + up * _fraction;
        float climbed = raised.y - pos.y;
        if (climbed <= Tolerance) return false;
        CollisionFlags across = CollisionFlags.None;
        Vector3 moved = Slide(raised, horizontal, ref across);
        Vector3 down = Vector3.down * (climbed + MathF.Max(0f, -motion.y) + _skin);
        if (!Sweep(moved, down, out Vector3 n, out _) || n.y < _minGroundY) return false;
        Vector3 landed = moved + down * _fraction;
        if (Horizontal(landed - pos) <= Horizontal(plain - pos) + Tolerance) return false;
        result = landed;
        flags = across | CollisionFlags.Below;
        return true;
    }

    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.x * v.x + v.z * v.z);

    private Vector3 Slide(Vector3 pos, Vector3 motion, ref CollisionFlags flags)
    {
        Vector3 remaining = motion;
        for (int pass = 0; pass < SlidePasses && remaining.sqrMagnitude > 1e-12f; pass++)
        {
            if (!Sweep(pos, remaining, out Vector3 n, out _))
            {
                pos += remaining;
                break;
            }
            pos += remaining * _fraction;
            flags |= Classify(n);
            Vector3 rest = remaining * (1f - _fraction);
            Vector3 along = rest - n * Vector3.Dot(rest, n);
            if (n.y > 0f && n.y < _minGroundY && along.y > 0f)
            {
                // Too steep to walk: the slope stops the move like an upright wall would, without lifting.
                Vector3 wall = new Vector3(n.x, 0f, n.z).normalized;
                along = wall.sqrMagnitude > 0f ? rest - wall * Vector3.Dot(rest, wall) : Vector3.zero;
            }
            remaining = along;
        }
        return pos;
    }

    private CollisionFlags Classify(Vector3 n)
    {
        if (n.y >= _minGroundY) return CollisionFlags.Below;
        if (n.y < -0.01f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    /// <summary>
    /// Sweeps the capsule from <paramref name="pos"/> by <paramref name="motion"/>; on contact, <see cref="_fraction"/>
    /// is how much of the motion fits before the gap shrinks to the skin width, and <paramref name="normal"/> points
    /// from the obstacle to the capsule.
    /// </summary>
    private bool Sweep(Vector3 pos, Vector3 motion, out Vector3 normal, out Collider? hit)
    {
        normal = default;
        hit = null;
        _fraction = 1f;
        float length = motion.magnitude;
        if (!(length > 1e-9f)) return false;
        bool found = false;
        foreach (var piece in _pieces)
        {
            if (TimeOfImpact(piece, pos, motion, length, out float fraction, out Vector3 n) && fraction < _fraction)
            {
                _fraction = fraction;
                normal = n;
                hit = piece.Collider;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Advances the capsule toward the piece until the gap is the skin. Each piece is convex, so the gap is a convex
    /// function of the distance moved: once it stops shrinking it never shrinks again, and stepping to where its
    /// tangent reaches the skin never passes the true contact.
    /// </summary>
    private bool TimeOfImpact(Piece piece, Vector3 pos, Vector3 motion, float length, out float fraction, out Vector3 normal)
    {
        fraction = 0f;
        normal = default;
        float limit = _capsuleRadius + _skin + length;
        for (int step = 0; step < AdvanceSteps; step++)
        {
            Vector3 p = pos + motion * fraction;
            float gap = Gap(piece, p, limit, out normal);
            float closing = -Vector3.Dot(motion, normal); // how fast the gap shrinks, per whole motion
            // Moving away or along (a slide leaves the motion tangent to what it touched, give or take rounding):
            // the gap only grows from here.
            if (closing <= 1e-4f * length) return false;
            if (gap <= _skin + Tolerance) return true;
            // The gap is convex along the motion, so its tangent never overshoots the point where it reaches the skin.
            fraction += (gap - _skin) / closing;
            if (fraction >= 1f) return false;
        }
        return true;
    }

    private float Gap(Piece piece, Vector3 pos, float limit, out Vector3 normal)
    {
        Vector3 a = pos + _segA, b = pos + _segB;
        float d2;
        Vector3 onSegment, onShape;
        if (piece.Triangle >= 0)
        {
            ((MeshCollider)piece.Collider).WorldTriangle(piece.Triangle, out var v0, out var v1, out var v2);
            d2 = Geometry.SegmentTriangleDistanceSq(a, b, v0, v1, v2, out onSegment, out onShape);
        }
        else d2 = piece.Collider.SegmentDistanceSq(a, b, limit, out onSegment, out onShape);
        Vector3 between = onSegment - onShape;
        float d = MathF.Sqrt(d2);
        // Inside a solid the direction is lost; pushing back along up is the least surprising choice for a walker.
        normal = d > 1e-7f ? between / d : Vector3.up;
        return float.IsPositiveInfinity(d2) ? float.PositiveInfinity : d - _capsuleRadius;
    }

    /// <summary>Pushes the capsule out of pieces it overlaps by more than the tolerance (a start inside something).</summary>
    private Vector3 Depenetrate(Vector3 pos)
    {
        for (int round = 0; round < 4; round++)
        {
            bool pushed = false;
            foreach (var piece in _pieces)
            {
                float gap = Gap(piece, pos, _capsuleRadius + _skin, out Vector3 n);
                if (gap < -Tolerance)
                {
                    pos += n * -gap;
                    pushed = true;
                }
            }
            if (!pushed) break;
        }
        return pos;
    }

    /// <summary>Every piece near enough to matter for this move, collected once: non-trigger colliders of other objects.</summary>
    private void GatherPieces(Vector3 motion)
    {
        _pieces.Clear();
        float reach = motion.magnitude + stepOffset + _skin + Tolerance;
        Bounds b = WorldBounds;
        b.Expand(2f * reach);
        var visitor = new PieceVisitor(this, b.min, b.max);
        PhysicsWorld.Tree.Query(ref visitor);
    }

    private readonly struct PieceVisitor : ITreeVisitor
    {
        private readonly CharacterController _owner;
        private readonly Vector3 _min, _max;

        public PieceVisitor(CharacterController owner, Vector3 min, Vector3 max)
        {
            _owner = owner;
            _min = min;
            _max = max;
        }

        public bool Accepts(Vector3 min, Vector3 max)
            => Geometry.BoxesMeet(min, max, _min, _max);

        public void Leaf(Collider c)
        {
            if (c.isTrigger || ReferenceEquals(c.gameObject, _owner.gameObject)) return;
            if (c is MeshCollider mesh)
            {
                if (mesh.Bvh is null) return;
                Bounds local = Geometry.TransformBounds(mesh.WorldToLocal, BoundsOf(_min, _max));
                var triangles = new TriangleCollector(mesh, _owner._pieces);
                mesh.Bvh.AnyInBox(local.min, local.max, ref triangles);
                return;
            }
            _owner._pieces.Add(new Piece(c, -1));
        }

        private static Bounds BoundsOf(Vector3 min, Vector3 max)
        {
            Bounds b = default;
            b.SetMinMax(min, max);
            return b;
        }
    }

    private readonly struct TriangleCollector : ITriangleVisitor
    {
        private readonly MeshCollider _mesh;
        private readonly List<Piece> _pieces;

        public TriangleCollector(MeshCollider mesh, List<Piece> pieces)
        {
            _mesh = mesh;
            _pieces = pieces;
        }

        public bool Visit(MeshBvh bvh, int triangle)
        {
            _pieces.Add(new Piece(_mesh, triangle));
            return false;
        }
    }
}
