/*
 * Builds, combines and applies 4x4 float matrices. Translate, Scale, Rotate and the projections
 * start from a constant matrix and overwrite cells, and TRS starts from Rotate. Products compose
 * right to left, so in a * b a vector meets b first. Determinant and inverse are computed by
 * System.Numerics on a cell-for-cell copy, while rotation recovers a Quaternion from the columns
 * through FromBasis. It is a mutable value type without shared state: SetColumn, SetRow, SetTRS
 * and the indexer setters change only the variable they are called on, not the value it was copied
 * from.
 */
using System.Globalization;
using NMatrix = System.Numerics.Matrix4x4;

namespace Engine;

/// <summary>
/// A 4x4 transformation matrix acting on column vectors (<c>M * v</c>). Fields are named
/// m{row}{column}; the single-index indexer walks columns (index = row + column * 4).
/// Projection matrices use a clip space of -1..1 in depth with the camera looking down -Z of view space.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared column by column, so under the sequential layout C# gives structs the floats lie in
    /// memory in the order of the single index: m03, m13, m23 are floats 12 to 14. Reordering them
    /// would change what raw copies of the struct contain.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>
    /// An uninitialised matrix equals this, not identity. MultiplyPoint on it computes w = 0 and
    /// ends in 0 * infinity, which is NaN.
    /// </summary>
    public static Matrix4x4 zero => default;
    public static Matrix4x4 identity => new(new Vector4(1, 0, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(0, 0, 1, 0), new Vector4(0, 0, 0, 1));

    /// <summary>
    /// Keep row and column each in 0..3, since the range check sees only their combination: (1, 2)
    /// gives 9, which is m12, but (4, 0) gives 4 and reaches m01 without an exception.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index."),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break; case 1: m10 = value; break; case 2: m20 = value; break; case 3: m30 = value; break;
                case 4: m01 = value; break; case 5: m11 = value; break; case 6: m21 = value; break; case 7: m31 = value; break;
                case 8: m02 = value; break; case 9: m12 = value; break; case 10: m22 = value; break; case 11: m32 = value; break;
                case 12: m03 = value; break; case 13: m13 = value; break; case 14: m23 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index.");
            }
        }
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);
    public void SetColumn(int index, Vector4 c) { this[0, index] = c.x; this[1, index] = c.y; this[2, index] = c.z; this[3, index] = c.w; }
    public void SetRow(int index, Vector4 r) { this[index, 0] = r.x; this[index, 1] = r.y; this[index, 2] = r.z; this[index, 3] = r.w; }
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public readonly bool isIdentity => this == identity;
    public readonly float determinant => ToNumerics(this).GetDeterminant();

    /// <summary>The inverse, or the zero matrix when the matrix is singular.</summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    public readonly Matrix4x4 transpose => Transpose(this);

    /// <summary>The rotation part, assuming the matrix is a rotation with positive scale.</summary>
    public readonly Quaternion rotation
    {
        get
        {
            // Dividing each column by its length removes the scale that TRS multiplied in: a first
            // column of (0, 2, 0) becomes (0, 1, 0). A length has no sign, so a mirrored or
            // sheared matrix leaves columns that no rotation has, and the quaternion then does not
            // reproduce them.
            Vector3 r = new Vector3(m00, m10, m20).normalized;
            Vector3 u = new Vector3(m01, m11, m21).normalized;
            Vector3 f = new Vector3(m02, m12, m22).normalized;
            return Quaternion.FromBasis(r, u, f);
        }
    }

    /// <summary>Scale along each axis, taken as the lengths of the first three columns.</summary>
    public readonly Vector3 lossyScale => new(new Vector3(m00, m10, m20).magnitude, new Vector3(m01, m11, m21).magnitude, new Vector3(m02, m12, m22).magnitude);

    /// <summary>
    /// A singular matrix raises no exception, so a caller that must know has to compare the result
    /// with zero. Scale(new Vector3(1, 0, 1)), for instance, has determinant 0 and gives zero.
    /// </summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
        => NMatrix.Invert(ToNumerics(m), out NMatrix inv) ? FromNumerics(inv) : zero;

    /// <summary>
    /// The constructor takes columns, so handing it the rows of m swaps the two.
    /// </summary>
    public static Matrix4x4 Transpose(Matrix4x4 m)
        => new(m.GetRow(0), m.GetRow(1), m.GetRow(2), m.GetRow(3));

    public static float Determinant(Matrix4x4 m) => m.determinant;

    // System.Numerics stores the same grid; only the names differ, so inverse and determinant carry over.
    private static NMatrix ToNumerics(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    /// <summary>
    /// M14 is row 1, column 4 counted from one, which is m03 here. Nothing is transposed, although
    /// System.Numerics multiplies row vectors and keeps translation in M41 to M43. Its vector
    /// transforms and Create helpers therefore do not fit these grids; only operations indifferent
    /// to that convention, such as the two used here, do.
    /// </summary>
    private static Matrix4x4 FromNumerics(NMatrix n) => new()
    {
        m00 = n.M11, m01 = n.M12, m02 = n.M13, m03 = n.M14,
        m10 = n.M21, m11 = n.M22, m12 = n.M23, m13 = n.M24,
        m20 = n.M31, m21 = n.M32, m22 = n.M33, m23 = n.M34,
        m30 = n.M41, m31 = n.M42, m32 = n.M43, m33 = n.M44,
    };

    /// <summary>
    /// The offset sits in the last column, which is multiplied by the vector's w: a Vector4 with w
    /// = 1 is moved and one with w = 0 is not.
    /// </summary>
    public static Matrix4x4 Translate(Vector3 v)
    {
        Matrix4x4 m = identity;
        m.m03 = v.x; m.m13 = v.y; m.m23 = v.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 v)
    {
        Matrix4x4 m = identity;
        m.m00 = v.x; m.m11 = v.y; m.m22 = v.z;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion q)
    {
        // Doubling here folds the factor 2 of the rotation formula into every product below. The
        // formula holds for unit quaternions only. A quarter turn about Z, (0, 0, 0.7071, 0.7071),
        // gives zz = wz = 1, hence m00 = 0 and m10 = 1, so X turns into Y. The unnormalized (0, 0,
        // 1, 1) would give m00 = -1 and m10 = 2.
        float x = q.x * 2f, y = q.y * 2f, z = q.z * 2f;
        float xx = q.x * x, yy = q.y * y, zz = q.z * z;
        float xy = q.x * y, xz = q.x * z, yz = q.y * z;
        float wx = q.w * x, wy = q.w * y, wz = q.w * z;
        Matrix4x4 m = identity;
        m.m00 = 1f - (yy + zz); m.m01 = xy - wz; m.m02 = xz + wy;
        m.m10 = xy + wz; m.m11 = 1f - (xx + zz); m.m12 = yz - wx;
        m.m20 = xz - wy; m.m21 = yz + wx; m.m22 = 1f - (xx + yy);
        return m;
    }

    /// <summary>Translation * rotation * scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        Matrix4x4 m = Rotate(q);
        // Scaling the columns equals multiplying by a scale matrix on the right, without a full
        // product; scaling rows would stretch along the parent's axes after rotation. With a
        // quarter turn about Z and s.x = 2, the first column (0, 1, 0) becomes (0, 2, 0), so the
        // point (1, 0, 0) lands at pos + (0, 2, 0).
        m.m00 *= s.x; m.m10 *= s.x; m.m20 *= s.x;
        m.m01 *= s.y; m.m11 *= s.y; m.m21 *= s.y;
        m.m02 *= s.z; m.m12 *= s.z; m.m22 *= s.z;
        m.m03 = pos.x; m.m13 = pos.y; m.m23 = pos.z;
        return m;
    }

    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>Perspective projection; <paramref name="fov"/> is the vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        float cot = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        // Negative when zNear < zFar, which maps the near plane to -1 and the far plane to 1. With
        // 1 and 3, m22 = -2 and m23 = -3: z = -1 gives -1 / 1 = -1, and z = -3 gives 3 / 3 = 1.
        // Equal planes would divide by zero.
        float depth = zNear - zFar;
        Matrix4x4 m = zero;
        m.m00 = cot / aspect;
        m.m11 = cot;
        m.m22 = (zFar + zNear) / depth;
        m.m23 = 2f * zFar * zNear / depth;
        // Makes w equal to -z, the distance in front of the camera, which the later divide uses
        // for foreshortening. This is why the matrix starts from zero: identity would leave m33 =
        // 1 and add 1 to every w.
        m.m32 = -1f;
        return m;
    }

    /// <summary>Orthographic projection of the given view-space box.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        // Identity keeps the bottom row at (0, 0, 0, 1), so w stays 1 and size does not depend on
        // depth. Each axis is scaled to length 2 and then centred: left = 0, right = 10 gives m00
        // = 0.2 and m03 = -1, so 0 maps to -1 and 10 to 1. Opposite sides must differ.
        Matrix4x4 m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>Object-to-world matrix of something placed at <paramref name="from"/> and facing <paramref name="to"/>.</summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up)
        => TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);

    /// <summary>Transforms a point, dividing by the resulting w (works for projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // Float division by zero gives infinity, not an exception. Under a perspective matrix that
        // happens for points with z = 0, level with the camera, so the result there is not finite.
        w = 1f / w;
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>Transforms a point by an affine matrix (ignores the bottom row).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction (no translation).</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    // Written out field by field: every transform's world matrix is one of these products, and the indexer's
    // switch per element made it the costliest step of a moving hierarchy. Each sum keeps the order a0·b0 + … + a3·b3.
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        // Each cell is a row of a times a column of b, so order matters. Translate by 5 times
        // scale by 2 gives m00 = 2, m03 = 5 and sends x = 1 to 7; the reverse gives m03 = 10 and
        // sends it to 12. Since r has no initial value, the compiler demands that all its fields
        // be assigned before the return.
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    /// <summary>
    /// Leaves w undivided, unlike MultiplyPoint, so a projected result is still in clip space.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>
    /// As strict or tolerant as Vector4's own ==, and isIdentity inherits that; Equals compares the
    /// floats themselves.
    /// </summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b)
        => a.GetColumn(0) == b.GetColumn(0) && a.GetColumn(1) == b.GetColumn(1) && a.GetColumn(2) == b.GetColumn(2) && a.GetColumn(3) == b.GetColumn(3);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !(a == b);

    public readonly bool Equals(Matrix4x4 other)
    {
        // float.Equals treats NaN as equal to NaN, so a matrix holding NaN still equals itself and
        // can be found again as a dictionary key.
        for (int i = 0; i < 16; i++) if (!this[i].Equals(other[i])) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString()
    {
        var sb = new System.Text.StringBuilder();
        // One row per line, the last also ending in a newline. Five decimals can make slightly
        // different matrices print alike.
        for (int r = 0; r < 4; r++)
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0:F5}\t{1:F5}\t{2:F5}\t{3:F5}\n", this[r, 0], this[r, 1], this[r, 2], this[r, 3]);
        return sb.ToString();
    }
}
