/*
 * Provides a mutable pair of floats with the arithmetic, interpolation, angle and formatting
 * helpers used for 2D work. Static methods and operators return new values, while Set, Scale,
 * Normalize and the indexer setter change the instance. Implicit conversions to and from Vector3
 * let the damping code borrow the 3D version. There are two kinds of equality: the operators allow
 * a small distance, whereas Equals and GetHashCode use the exact components.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 2D vector or point (+X right, +Y up).</summary>
/// <remarks>Equality is approximate: squared difference below 1e-10.</remarks>
public struct Vector2 : IEquatable<Vector2>
{
    /// <summary>
    /// Lengths up to this value normalize to zero. Its square, 1e-10, matches the limit used by the
    /// == operator.
    /// </summary>
    public const float kEpsilon = 1e-5f;

    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException("Invalid Vector2 index.") };
        set
        {
            if (index == 0) x = value;
            else if (index == 1) y = value;
            else throw new IndexOutOfRangeException("Invalid Vector2 index.");
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Skips the square root, which is enough for comparing lengths as long as the other side is
    /// squared too.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>This vector with length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector2 normalized
    {
        get
        {
            float mag = magnitude;
            // The length test avoids dividing by zero or blowing up rounding noise. For (3, 4) the
            // length is 5 and the result (0.6, 0.8).
            return mag > kEpsilon ? this / mag : zero;
        }
    }

    public void Set(float newX, float newY) { x = newX; y = newY; }
    /// <summary>
    /// Replaces the whole value, so a vector too short to have a direction becomes zero.
    /// </summary>
    public void Normalize() => this = normalized;
    public void Scale(Vector2 scale) { x *= scale.x; y *= scale.y; }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static float SqrMagnitude(Vector2 v) => v.sqrMagnitude;
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// Nothing limits t here, so it extrapolates: from 0 to 10 with t 1.5 gives 15.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    /// <summary>The vector turned 90 degrees counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);
    /// <summary>
    /// Expects a unit normal, as its length enters the result squared. (1, -1) against (0, 1) gives
    /// (1, 1), and the opposite normal gives the same.
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) => -2f * Dot(inNormal, inDirection) * inNormal + inDirection;

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 d = target - current;
        float sq = d.sqrMagnitude;
        // Returning on zero distance prevents a division by zero below. The sign check is needed
        // because squaring loses the sign: a negative step must not count as reaching the target.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        // From (0, 0) towards (3, 4), a step of 2 gives (1.2, 1.6); a step of -2 moves away to
        // (-1.2, -1.6).
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sq = vector.sqrMagnitude;
        // Compares squares, so the root is taken just when shortening is needed: (6, 8) with limit
        // 5 has 100 > 25 and becomes (3, 4).
        return sq > maxLength * maxLength ? vector / MathF.Sqrt(sq) * maxLength : vector;
    }

    /// <summary>Unsigned angle in degrees (0..180).</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // A zero vector has no angle; returning 0 avoids dividing 0 by 0.
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine slightly past 1 or -1, where Acos returns NaN, hence the
        // clamp.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when turning counter-clockwise from <paramref name="from"/>.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = Angle(from, to);
        // The expression is the z of the 3D cross product. From (1, 0) to (0, 1) it is 1, giving
        // 90; swapped, it gives -90. Opposite vectors give 0 here and so a positive 180.
        return from.x * to.y - from.y * to.x < 0f ? -angle : angle;
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // A ref argument must match its type exactly, so the velocity goes through a Vector3 local
        // and is copied back afterwards. All z inputs are 0, so the conversion back loses nothing.
        Vector3 v = currentVelocity;
        Vector3 r = Vector3.SmoothDamp(current, target, ref v, smoothTime, maxSpeed, deltaTime);
        currentVelocity = v;
        return r;
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed = float.PositiveInfinity)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Divides component by component; a zero in the divisor yields infinity or NaN, not an
    /// exception.
    /// </summary>
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// True when the points are less than about 1e-5 apart. This is not transitive, so a chain of
    /// equal neighbours can end in unequal vectors.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Drops z without a cast in the source, so a Vector3 passed where a Vector2 is expected
    /// silently loses its depth.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>
    /// Exact, unlike ==, so that equal values hash alike; collections that use IEquatable follow
    /// this rule.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => ToString("F2");
    public readonly string ToString(string format)
        => string.Format(CultureInfo.InvariantCulture, "({0}, {1})", x.ToString(format, CultureInfo.InvariantCulture), y.ToString(format, CultureInfo.InvariantCulture));
}
