namespace Engine.Physics;

/// <summary>A capsule in world space (a segment with a radius), shared by capsule colliders and character controllers.</summary>
internal struct CapsuleShape
{
    public Vector3 A, B;
    public float Radius;

    /// <summary>
    /// Places the capsule: <paramref name="height"/> is the full length ends included, scaled along the axis; the
    /// radius is scaled by the largest scale. Negative values were already taken as 0 by the caller.
    /// </summary>
    public Bounds Compute(in Matrix4x4 m, Vector3 lossyScale, Vector3 center, float radius, float height, int direction)
    {
        Vector3 axis = new(direction == 0 ? 1f : 0f, direction == 1 ? 1f : 0f, direction == 2 ? 1f : 0f);
        Vector3 worldAxis = m.MultiplyVector(axis);
        float axisScale = worldAxis.magnitude;
        worldAxis = axisScale > 1e-20f ? worldAxis / axisScale : Vector3.up;
        Radius = radius * PhysicsWorld.LargestScale(lossyScale);
        float half = MathF.Max(0f, height * axisScale * 0.5f - Radius);
        Vector3 c = m.MultiplyPoint3x4(center);
        A = c - worldAxis * half;
        B = c + worldAxis * half;
        Vector3 r = Vector3.one * Radius;
        Bounds bounds = default;
        bounds.SetMinMax(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
        return bounds;
    }

    public readonly bool Raycast(Collider owner, Vector3 o, Vector3 d, float maxT, ref RaycastHit hit)
    {
        if (!Geometry.RayCapsule(o, d, A, B, Radius, maxT, out float t, out Vector3 n)) return false;
        hit.SetPrimitive(owner, o + d * t, n, t);
        return true;
    }

    public readonly float SegmentDistanceSq(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape)
    {
        float d2 = Geometry.SegmentSegmentDistanceSq(a, b, A, B, out onSegment, out Vector3 axisPoint);
        float d = MathF.Sqrt(d2);
        if (d <= Radius)
        {
            onShape = onSegment;
            return 0f;
        }
        onShape = axisPoint + (onSegment - axisPoint) * (Radius / d);
        float gap = d - Radius;
        return gap * gap;
    }

    public readonly bool OverlapsBox(in Box box) => Geometry.SegmentBoxDistanceSq(A, B, box, out _, out _) <= Radius * Radius;
}
