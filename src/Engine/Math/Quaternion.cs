/*
 * Creates, blends, applies and compares rotations. Euler multiplies three AngleAxis turns and
 * ToEuler undoes that order, while LookRotation builds perpendicular axes and lets FromBasis turn
 * them into a quaternion. The formulas expect unit length; the fields are freely writable, so
 * callers who set them directly need Normalize. A quaternion and its negation are the same
 * rotation, which is why blending, Angle and ToAngleAxis flip or ignore signs.
 */
using System.Globalization;

namespace Engine;

/// <summary>A rotation as a unit quaternion.</summary>
/// <remarks>
/// Euler angles are in degrees and applied Z first, then X, then Y (so a rotation is
/// <c>yaw * pitch * roll</c>). Two rotations compare equal when their dot product is above 1 - 1e-6.
/// </remarks>
public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>
    /// The dot of two unit quaternions is the cosine of half the angle between them, so this
    /// tolerance treats rotations less than about 0.16 degrees apart as equal.
    /// </summary>
    public const float kEpsilon = 1e-6f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    /// <summary>
    /// Not the default value: default(Quaternion) is all zeros, which is no rotation.
    /// </summary>
    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException("Invalid Quaternion index.") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index.");
            }
        }
    }

    /// <summary>The rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        // Reading back can give other numbers than were set, for the same rotation: Euler(100, 0,
        // 0) reads as about (80, 180, 180), because ToEuler keeps pitch within 90 degrees of
        // level. Editing one component of a value read back can therefore surprise.
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    public readonly Quaternion normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }
    public void Normalize() => this = Normalize(this);
    public void SetLookRotation(Vector3 view) => this = LookRotation(view);
    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);
    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion Normalize(Quaternion q)
    {
        float mag = MathF.Sqrt(Dot(q, q));
        // Without this, a quaternion of no length would become NaN in the division.
        if (mag < Mathf.Epsilon) return identity;
        return new Quaternion(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    /// <summary>Rotation of <paramref name="angle"/> degrees around <paramref name="axis"/>; identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        if (n.sqrMagnitude == 0f) return identity;
        // Half the angle, because rotating a vector applies the quaternion twice, once on each
        // side. 90 degrees about Z gives (0, 0, 0.7071, 0.7071).
        float half = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>Rotation by Euler angles in degrees: Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
        => AngleAxis(y, Vector3.up) * AngleAxis(x, Vector3.right) * AngleAxis(z, Vector3.forward);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        // Choosing the sign with w >= 0 keeps the angle in 0..180: a quarter turn about Z stored
        // negated would otherwise read as 270 degrees about -Z.
        if (q.w < 0f) q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        angle = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        // This is the sine of the half angle, the factor AngleAxis put on the axis. Near zero
        // there is no turn and no definite axis, so right stands in instead of a division by
        // almost nothing.
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>Rotation whose forward (+Z) points along <paramref name="forward"/> and whose up is as close to <paramref name="upwards"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude == 0f) return identity;
        // The length shrinks to zero as upwards nears the line of forward, and is also zero for a
        // zero upwards, so the test below catches both.
        Vector3 r = Vector3.Cross(upwards, f);
        if (r.sqrMagnitude < 1e-12f)
        {
            // Up parallel to forward: any right perpendicular to forward will do.
            r = Vector3.Cross(MathF.Abs(f.y) < 0.999f ? Vector3.up : Vector3.forward, f);
        }
        r = r.normalized;
        // Already unit length, as f and r are perpendicular units. It replaces the caller's
        // upwards, which need not be perpendicular to forward.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Rotation from an orthonormal basis given as its right, up and forward columns.</summary>
    internal static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.x, m10 = right.y, m20 = right.z;
        float m01 = up.x, m11 = up.y, m21 = up.z;
        float m02 = forward.x, m12 = forward.y, m22 = forward.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // The four branches solve for a component that is safely away from zero, since the others
        // are divided by it; s is four times that component. The trace equals 4w² - 1, so a
        // positive one means w is above one half. A half turn about X has trace -1 and m00 = 1, so
        // the next branch gets s = 4 and x = 1, where this one would divide by zero.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        // Absorbs rounding and axes that are not quite perpendicular, such as those read from a
        // matrix.
        return Normalize(q);
    }

    /// <summary>The shortest rotation that turns <paramref name="fromDirection"/> into <paramref name="toDirection"/>.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 f = fromDirection.normalized, t = toDirection.normalized;
        if (f.sqrMagnitude == 0f || t.sqrMagnitude == 0f) return identity;
        float d = Vector3.Dot(f, t);
        if (d >= 1f - kEpsilon) return identity;
        // For opposite directions the cross product and 1 + d both vanish, so the formula below
        // has no axis to offer; any perpendicular one gives a valid half turn.
        if (d <= -1f + kEpsilon) return AngleAxis(180f, Vector3.OrthogonalTo(f));
        Vector3 c = Vector3.Cross(f, t);
        // Cross product and 1 + cosine are the wanted quaternion times twice the cosine of the
        // half angle, so normalizing halves the angle without trigonometry. X to Y gives (0, 0, 1,
        // 1), then (0, 0, 0.7071, 0.7071).
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public static Quaternion Inverse(Quaternion rotation)
    {
        float sq = Dot(rotation, rotation);
        if (sq < Mathf.Epsilon) return identity;
        // Dividing by the squared length makes this a true inverse for non-unit input too: (0, 0,
        // 0, 2) gives w = 0.5.
        return new Quaternion(-rotation.x / sq, -rotation.y / sq, -rotation.z / sq, rotation.w / sq);
    }

    /// <summary>Angle in degrees between two rotations (0..180).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value makes q and -q zero degrees apart, and the cap keeps rounding above 1
        // from turning Acos into NaN.
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 1f - kEpsilon ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Dot(a, b);
        // Take the short way round.
        if (cos < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); cos = -cos; }
        float wa, wb;
        // Below about 3.6 degrees apart the sine nears zero and the division loses precision,
        // while linear weights are practically the same. A t outside 0..1 extrapolates in both
        // branches.
        if (cos > 0.9995f)
        {
            wa = 1f - t; wb = t;
        }
        else
        {
            float theta = MathF.Acos(cos);
            float sin = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Same arc as SlerpUnclamped but not at constant speed, in exchange for no trigonometry.
        // The flip avoids the long way round.
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        float s = 1f - t;
        return Normalize(new Quaternion(a.x * s + b.x * t, a.y * s + b.y * t, a.z * s + b.z * t, a.w * s + b.w * t));
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/> degrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Guards the division below and lands exactly on the target. Otherwise 90 degrees apart
        // with a limit of 30 gives t = 1/3, and the cap at 1 prevents overshoot.
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float m12 = 2f * (q.y * q.z - q.w * q.x);
        // In yaw * pitch * roll, cell m12 is minus the sine of pitch. Clamping keeps rounding from
        // making Asin return NaN.
        float sinX = Mathf.Clamp(-m12, -1f, 1f);
        float ex, ey, ez;
        ex = MathF.Asin(sinX);
        if (MathF.Abs(sinX) < 0.99999f)
        {
            float m02 = 2f * (q.x * q.z + q.w * q.y), m22 = 1f - 2f * (xx + yy);
            float m10 = 2f * (q.x * q.y + q.w * q.z), m11 = 1f - 2f * (xx + zz);
            // Both arguments carry the same factor, the cosine of pitch, which cancels in Atan2 as
            // long as it is not near zero; hence the other branch within about 0.26 degrees of
            // vertical.
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: yaw and roll share one axis; keep it all in yaw.
            float m20 = 2f * (q.x * q.z - q.w * q.y), m00 = 1f - 2f * (yy + zz);
            // With roll taken as 0, m00 is the cosine of yaw and m20 minus its sine.
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        return new Vector3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
    }

    private static float Wrap360(float degrees)
    {
        // The remainder keeps the sign, so -90 stays -90 and needs the 360 added to become 270.
        // Results within 1e-4 of 360 become 0, so tiny negative noise does not read as a full
        // turn.
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f - 1e-4f ? 0f : r;
    }

    /// <summary>
    /// In a * b, b turns first. The result is not renormalized, so long chains drift from unit
    /// length through rounding.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates a vector.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // Equals q * v * inverse(q) for a unit q, with fewer multiplications. A quarter turn about
        // Z on (1, 0, 0) has t = (0, 1.4142, 0), and the sum (1, 0, 0) + (0, 1, 0) + (-1, 0, 0) is
        // (0, 1, 0).
        var u = new Vector3(q.x, q.y, q.z);
        Vector3 t = 2f * Vector3.Cross(u, v);
        return v + q.w * t + Vector3.Cross(u, t);
    }

    /// <summary>
    /// Sign matters here: q and -q have dot -1 and compare unequal, though Angle reports 0 for
    /// them.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 1f - kEpsilon;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Exact, unlike ==, because GetHashCode hashes the exact components and must agree with it.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => ToString("F5");
    public readonly string ToString(string format)
        => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})", x.ToString(format, CultureInfo.InvariantCulture),
            y.ToString(format, CultureInfo.InvariantCulture), z.ToString(format, CultureInfo.InvariantCulture), w.ToString(format, CultureInfo.InvariantCulture));
}
