/*
 * Holds three public int components as a mutable value type and gives them component-wise
 * arithmetic, comparison and conversion to and from float vectors. The operators and static
 * helpers return new values, while Set, Clamp and the indexer setter change the instance they are
 * called on. Lengths and distances go through the int subtraction and squaring here, and float
 * input enters through the three rounding helpers, which rely on Mathf. Both Equals overloads
 * defer to the == operator, so equality has a single definition.
 */
namespace Engine;

/// <summary>A 3D integer vector.</summary>
public struct Vector3Int : IEquatable<Vector3Int>
{
    public int x;
    public int y;
    public int z;

    public Vector3Int(int x, int y, int z) { this.x = x; this.y = y; this.z = z; }
    public Vector3Int(int x, int y) : this(x, y, 0) { }

    public static Vector3Int zero => new(0, 0, 0);
    public static Vector3Int one => new(1, 1, 1);
    public static Vector3Int up => new(0, 1, 0);
    public static Vector3Int down => new(0, -1, 0);
    public static Vector3Int left => new(-1, 0, 0);
    public static Vector3Int right => new(1, 0, 0);
    public static Vector3Int forward => new(0, 0, 1);
    public static Vector3Int back => new(0, 0, -1);

    public int this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException("Invalid Vector3Int index.") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3Int index.");
            }
        }
    }

    /// <summary>
    /// The squares are summed as int and only the total becomes a float, so the sum must fit in an
    /// int. For (3, 4, 12) it is 169, giving 13.
    /// </summary>
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly int sqrMagnitude => x * x + y * y + z * z;

    public void Set(int newX, int newY, int newZ) { x = newX; y = newY; z = newZ; }
    public void Clamp(Vector3Int min, Vector3Int max)
    {
        // Math.Clamp throws when a min component exceeds its max; x is assigned before y and z are
        // checked, so a throw can leave the vector partly clamped.
        x = System.Math.Clamp(x, min.x, max.x); y = System.Math.Clamp(y, min.y, max.y); z = System.Math.Clamp(z, min.z, max.z);
    }

    public static float Distance(Vector3Int a, Vector3Int b) => (a - b).magnitude;
    public static Vector3Int Min(Vector3Int a, Vector3Int b) => new(System.Math.Min(a.x, b.x), System.Math.Min(a.y, b.y), System.Math.Min(a.z, b.z));
    public static Vector3Int Max(Vector3Int a, Vector3Int b) => new(System.Math.Max(a.x, b.x), System.Math.Max(a.y, b.y), System.Math.Max(a.z, b.z));
    public static Vector3Int Scale(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3Int FloorToInt(Vector3 v) => new(Mathf.FloorToInt(v.x), Mathf.FloorToInt(v.y), Mathf.FloorToInt(v.z));
    public static Vector3Int CeilToInt(Vector3 v) => new(Mathf.CeilToInt(v.x), Mathf.CeilToInt(v.y), Mathf.CeilToInt(v.z));
    /// <summary>
    /// Halves go to the even neighbour, as in Mathf.RoundToInt: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static Vector3Int RoundToInt(Vector3 v) => new(Mathf.RoundToInt(v.x), Mathf.RoundToInt(v.y), Mathf.RoundToInt(v.z));

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3Int operator -(Vector3Int a) => new(-a.x, -a.y, -a.z);
    public static Vector3Int operator *(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3Int operator *(Vector3Int a, int d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3Int operator *(int d, Vector3Int a) => a * d;
    /// <summary>
    /// Integer division drops the fraction towards zero, so -7 / 2 gives -3, where FloorToInt of
    /// -3.5 gives -4. A zero divisor throws DivideByZeroException.
    /// </summary>
    public static Vector3Int operator /(Vector3Int a, int d) => new(a.x / d, a.y / d, a.z / d);
    public static bool operator ==(Vector3Int a, Vector3Int b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3Int a, Vector3Int b) => !(a == b);

    public static implicit operator Vector3(Vector3Int v) => new(v.x, v.y, v.z);
    /// <summary>
    /// Explicit because z is dropped.
    /// </summary>
    public static explicit operator Vector2Int(Vector3Int v) => new(v.x, v.y);

    public readonly bool Equals(Vector3Int other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector3Int v && this == v;
    /// <summary>
    /// Built from the same mutable fields that == compares, so a vector must not change while it is
    /// a key in a hash table. HashCode.Combine is seeded per process, so the result must not be
    /// saved.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => $"({x}, {y}, {z})";
}
