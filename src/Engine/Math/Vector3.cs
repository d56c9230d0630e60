/*
 * Provides the 3D vector with its arithmetic, plus the helpers for directions: interpolation,
 * turning, projection, angles and damped motion. Normalize underlies the normalized property, and
 * SlerpUnclamped underlies both Slerp and RotateTowards, with OrthogonalTo supplying an axis when
 * the two directions are opposite. SmoothDamp keeps its state in a velocity the caller owns and
 * passes back on the next step. Methods guard against vectors too short to have a direction and
 * against rounding outside the range of Acos. The operators compare with a tolerance, Equals
 * exactly.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 3D vector or point. Left-handed: +X right, +Y up, +Z forward.</summary>
/// <remarks>Equality is approximate: two vectors are equal when their squared difference is below 1e-10.</remarks>
public struct Vector3 : IEquatable<Vector3>
{
    /// <summary>Below this length a vector counts as zero when normalizing.</summary>
    public const float kEpsilon = 1e-5f;
    /// <summary>
    /// Serves as a lower limit in two places: for the product of lengths in Angle and for a squared
    /// length in SlerpUnclamped.
    /// </summary>
    public const float kEpsilonNormalSqrt = 1e-15f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException("Invalid Vector3 index.") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index.");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    /// <summary>This vector with length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector3 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ) { x = newX; y = newY; z = newZ; }
    public void Normalize() => this = Normalize(this);
    public void Scale(Vector3 scale) { x *= scale.x; y *= scale.y; z *= scale.z; }

    public static Vector3 Normalize(Vector3 value)
    {
        float mag = value.magnitude;
        // Dividing a shorter vector would give NaN or magnify rounding noise, so it becomes zero.
        return mag > kEpsilon ? value / mag : zero;
    }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// The result is perpendicular to both inputs, and swapping them flips its sign: right with up
    /// gives forward, up with right gives back. Parallel inputs give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static float Magnitude(Vector3 v) => v.magnitude;
    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Spherical interpolation of directions; lengths are interpolated linearly.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float ma = a.magnitude, mb = b.magnitude;
        // Without a direction there is no arc to follow, so the blend is a straight line.
        if (ma < kEpsilon || mb < kEpsilon) return LerpUnclamped(a, b, t);
        Vector3 na = a / ma, nb = b / mb;
        // Keeps rounding from handing Acos a value beyond 1 or -1, which would give NaN.
        float dot = Mathf.Clamp(Dot(na, nb), -1f, 1f);
        // The part of the full angle to travel, in radians.
        float theta = MathF.Acos(dot) * t;
        // Removes from nb its part along na, leaving the perpendicular part. It vanishes when the
        // directions are parallel or opposite, which the next test catches before normalizing.
        Vector3 rel = nb - na * dot;
        if (rel.sqrMagnitude < kEpsilonNormalSqrt)
        {
            // Parallel or opposite: rotate about any axis perpendicular to a.
            if (dot > 0f) return LerpUnclamped(a, b, t);
            Vector3 axis = OrthogonalTo(na);
            // AngleAxis takes degrees: at t 0.5 the direction has turned 90 of the 180 degrees.
            return Quaternion.AngleAxis(180f * t, axis) * na * Mathf.LerpUnclamped(ma, mb, t);
        }
        rel = rel.normalized;
        // na and rel are perpendicular unit vectors, so cosine and sine trace the arc between
        // them. From (2, 0, 0) to (0, 4, 0) at t 0.5 the angle is 45 degrees and the length 3,
        // giving about (2.12, 2.12, 0).
        return (na * MathF.Cos(theta) + rel * MathF.Sin(theta)) * Mathf.LerpUnclamped(ma, mb, t);
    }

    /// <summary>
    /// Returns a unit vector perpendicular to n. The length limit inside assumes that n is itself a
    /// unit vector, as SlerpUnclamped passes it.
    /// </summary>
    internal static Vector3 OrthogonalTo(Vector3 n)
    {
        Vector3 axis = Cross(right, n);
        // The first cross product nearly vanishes when n lies along the x axis. Such an n cannot
        // also lie along y, so up works: (1, 0, 0) gives (0, 0, -1).
        if (axis.sqrMagnitude < 1e-6f) axis = Cross(up, n);
        return axis.normalized;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sq = d.sqrMagnitude;
        // Snaps to the target when it is within reach, which also avoids dividing by a zero
        // distance. A negative step skips the reach test and moves away.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    /// <summary>Turns a direction towards a target by at most the given radians and changes its length by at most maxMagnitudeDelta.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float mc = current.magnitude, mt = target.magnitude;
        // A vector near zero has no direction to turn, so just the position along the straight
        // line changes.
        if (mc < kEpsilon || mt < kEpsilon) return MoveTowards(current, target, maxMagnitudeDelta);
        float angle = MathF.Acos(Mathf.Clamp(Dot(current / mc, target / mt), -1f, 1f));
        // The length moves separately from the turn, so either limit can be reached first.
        float mag = Mathf.MoveTowards(mc, mt, maxMagnitudeDelta);
        // Nearly aligned vectors take the target direction at once; this also keeps a zero angle
        // out of the division below.
        if (angle < 1e-6f) return target / mt * mag;
        // Converts the angle limit into a share of the arc: 30 degrees allowed out of 90 gives
        // 1/3. The cap at 1 stops the turn at the target.
        float t = MathF.Min(1f, maxRadiansDelta / angle);
        // Both inputs are unit length, so the interpolation decides direction alone. Normalizing
        // removes the slight shortening left by its straight-line fallback, and mag then sets the
        // length.
        return SlerpUnclamped(current / mc, target / mt, t).normalized * mag;
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sq = vector.sqrMagnitude;
        // An infinite limit stays infinite when squared, so no finite vector is shortened;
        // SmoothDamp relies on this with its default maxSpeed.
        if (sq > maxLength * maxLength) return vector / MathF.Sqrt(sq) * maxLength;
        return vector;
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sq = Dot(onNormal, onNormal);
        // float.Epsilon is the smallest positive float, so this catches a squared length of
        // exactly zero and avoids 0 / 0.
        if (sq < float.Epsilon) return zero;
        // Dividing by the squared length means onNormal need not be a unit vector: (3, 4, 0) onto
        // (2, 0, 0) is 6 / 4 = 1.5 times it, or (3, 0, 0).
        return onNormal * (Dot(vector, onNormal) / sq);
    }

    /// <summary>
    /// Takes away the part along the normal: (3, 4, 0) with normal (1, 0, 0) leaves (0, 4, 0). A
    /// zero normal projects to zero, so the vector comes back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) => -2f * Dot(inNormal, inDirection) * inNormal + inDirection;

    /// <summary>Unsigned angle in degrees between two vectors (0..180).</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // Returns 0 when either vector is zero, where the division would give NaN.
        if (denom < kEpsilonNormalSqrt) return 0f;
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees from one vector to another, signed by the rotation sense around <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // The axis contributes its side, not its length. Around up, forward to right gives 90 and
        // right to forward -90. A zero axis leaves the angle positive.
        return Dot(axis, Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>
    /// The caller must keep currentVelocity between steps and pass the same variable again, as it
    /// carries the motion from one call to the next.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Same spring as the scalar form, with the speed limit applied to the whole vector.
        (smoothTime, float omega, float exp) = Mathf.Spring(smoothTime, deltaTime);
        Vector3 change = current - target;
        // target is shifted below when the distance is limited, so the real goal is kept for the
        // overshoot test.
        Vector3 originalTo = target;
        // Limits the distance the spring sees to maxSpeed times the smoothTime returned by Spring.
        // Clamping the vector as a whole keeps its direction, which limiting axes one by one would
        // not.
        change = ClampMagnitude(change, maxSpeed * smoothTime);
        target = current - change;
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        // A positive dot product means the output lies beyond the goal as seen from the start, so
        // the step has overshot.
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            // output was just set to the goal, so the velocity becomes zero and the motion stops
            // there. The deltaTime test avoids 0 / 0.
            currentVelocity = deltaTime > 0f ? (output - originalTo) / deltaTime : zero;
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed = float.PositiveInfinity)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>
    /// A NaN or infinite component makes this false, even for a vector compared with itself; Equals
    /// handles those values as equal.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>Exact component equality (the operators are approximate).</summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    /// <summary>
    /// Hashes the exact components, so it agrees with Equals and not with ==: two vectors that ==
    /// calls equal may hash differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2");
    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every machine, so it cannot be
    /// confused with the separating commas.
    /// </summary>
    public readonly string ToString(string format)
        => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", x.ToString(format, CultureInfo.InvariantCulture),
            y.ToString(format, CultureInfo.InvariantCulture), z.ToString(format, CultureInfo.InvariantCulture));
}
