namespace Engine;

/// <summary>View-volume tests: the six planes of a camera's view and whether a box lies inside them.</summary>
public static class GeometryUtility
{
    /// <summary>The planes of <paramref name="camera"/>'s view volume (left, right, bottom, top, near, far), normals pointing in.</summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return CalculateFrustumPlanes(camera.projectionMatrix * camera.worldToCameraMatrix);
    }

    /// <summary>The planes of the volume that <paramref name="worldToProjectionMatrix"/> maps into clip space.</summary>
    public static Plane[] CalculateFrustumPlanes(Matrix4x4 worldToProjectionMatrix)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(worldToProjectionMatrix, planes);
        return planes;
    }

    /// <summary>Writes the six planes into <paramref name="planes"/> without allocating.</summary>
    /// <exception cref="ArgumentException">The array holds fewer than six planes.</exception>
    public static void CalculateFrustumPlanes(Matrix4x4 m, Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < 6) throw new ArgumentException("Six planes are needed.", nameof(planes));
        // A point is inside when -w <= x, y, z <= w in clip space; each bound is a sum of two matrix rows.
        Vector4 r0 = m.GetRow(0), r1 = m.GetRow(1), r2 = m.GetRow(2), r3 = m.GetRow(3);
        planes[0] = Make(r3 + r0);
        planes[1] = Make(r3 - r0);
        planes[2] = Make(r3 + r1);
        planes[3] = Make(r3 - r1);
        planes[4] = Make(r3 + r2);
        planes[5] = Make(r3 - r2);
    }

    /// <summary>Whether any part of <paramref name="bounds"/> may lie inside all the planes (true also for some boxes just outside a corner).</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(planes);
        Vector3 c = bounds.center, e = bounds.extents;
        foreach (Plane p in planes)
        {
            Vector3 n = p.normal;
            float reach = MathF.Abs(n.x) * e.x + MathF.Abs(n.y) * e.y + MathF.Abs(n.z) * e.z;
            if (p.GetDistanceToPoint(c) + reach < 0f) return false;
        }
        return true;
    }

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.x, v.y, v.z);
        float length = n.magnitude;
        return length < 1e-20f ? new Plane(Vector3.up, 0f) : new Plane(n / length, v.w / length);
    }
}
