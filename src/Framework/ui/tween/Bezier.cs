using Engine;

namespace Tovrell;

/// <summary>
/// A cubic Bezier curve evaluated in power form. The coefficients are recomputed lazily whenever one of the
/// four points differs from the copy taken at the last computation.
/// </summary>
[Serializable]
public sealed class Bezier : IBezierPath
{
    public Vector3 p0, p1, p2, p3;
    public Vector3 b0, b1, b2, b3;
    public float ax, ay, az;
    public float bx, by, bz;
    public float cx, cy, cz;

    public Bezier() { }

    public Bezier(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3)
    {
        p0 = v0;
        p1 = v1;
        p2 = v2;
        p3 = v3;
    }

    public Vector3 GetPointAtTime(float t)
    {
        CheckConstant();
        float t2 = t * t, t3 = t2 * t;
        return new Vector3(
            ax * t3 + bx * t2 + cx * t + p0.x,
            ay * t3 + by * t2 + cy * t + p0.y,
            az * t3 + bz * t2 + cz * t + p0.z);
    }

    public void CheckConstant()
    {
        if (p0 == b0 && p1 == b1 && p2 == b2 && p3 == b3) return;
        SetConstant();
        b0 = p0;
        b1 = p1;
        b2 = p2;
        b3 = p3;
    }

    public void SetConstant()
    {
        Vector3 c = 3f * (p1 - p0);
        Vector3 b = 3f * (p2 - p1) - c;
        Vector3 a = p3 - p0 - c - b;
        (cx, cy, cz) = (c.x, c.y, c.z);
        (bx, by, bz) = (b.x, b.y, b.z);
        (ax, ay, az) = (a.x, a.y, a.z);
    }
}
