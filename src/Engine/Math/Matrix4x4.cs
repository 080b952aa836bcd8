/*
 * Holds a 4x4 float transform and covers building, combining, applying, inverting and taking it
 * apart. TRS starts from Rotate and writes scale and position into it; LookAt goes through TRS,
 * and rotation and lossyScale read the same layout back. Perspective and Frustum put -1 in the
 * bottom row, so points need MultiplyPoint after them, as MultiplyPoint3x4 does not read that row.
 * The product operator views the struct's memory as four column vectors, which makes the field
 * order part of the contract. determinant and TryInvert share one scheme of 2x2 minors, the first
 * in float and the second in double.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using SVector4 = System.Numerics.Vector4;

namespace Engine;

/// <summary>
/// A 4x4 matrix acting on column vectors (M * v). Fields are named m{row}{column}; the single
/// index runs down the columns (index = row + column * 4).
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    /// <summary>
    /// The fields must stay declared column by column with nothing in between: operator * views the
    /// sixteen floats from m00 on as four Vector4 columns, and a moved or inserted field would
    /// silently change its products.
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

    public float this[int row, int column]
    {
        // Row 1, column 3 becomes 1 + 3 * 4 = 13, which is m13. Only the combined index is
        // range-checked, so row and column must each be 0 to 3: [4, 0] reads m01.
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
            _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity => new()
    {
        m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f,
    };

    public readonly bool isIdentity => this == identity;

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x; this[1, index] = column.y; this[2, index] = column.z; this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x; this[index, 1] = row.y; this[index, 2] = row.z; this[index, 3] = row.w;
    }

    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// Column j of the product is a's columns weighted by column j of b and summed in the order of the element
    /// formula (a[i,0] b[0,j] + a[i,1] b[1,j] + a[i,2] b[2,j] + a[i,3] b[3,j]): four lanes at a time, each element
    /// the very float the products and sums give one by one.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        // Reinterprets the sixteen floats as columns. a is a by-value copy and r a separate local,
        // so m = m * n does not read cells it has already overwritten.
        ref SVector4 ac = ref Unsafe.As<float, SVector4>(ref a.m00);
        SVector4 a0 = ac, a1 = Unsafe.Add(ref ac, 1), a2 = Unsafe.Add(ref ac, 2), a3 = Unsafe.Add(ref ac, 3);
        Matrix4x4 r = default;
        ref SVector4 rc = ref Unsafe.As<float, SVector4>(ref r.m00);
        // The weights run down one column of b, and the product acts on a vector as b first, then
        // a: Translate(t) * Scale(s) scales and afterwards moves.
        rc = a0 * b.m00 + a1 * b.m10 + a2 * b.m20 + a3 * b.m30;
        Unsafe.Add(ref rc, 1) = a0 * b.m01 + a1 * b.m11 + a2 * b.m21 + a3 * b.m31;
        Unsafe.Add(ref rc, 2) = a0 * b.m02 + a1 * b.m12 + a2 * b.m22 + a3 * b.m32;
        Unsafe.Add(ref rc, 3) = a0 * b.m03 + a1 * b.m13 + a2 * b.m23 + a3 * b.m33;
        return r;
    }

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Transforms a point, with the projective divide (for projection matrices).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        float x = m00 * point.x + m01 * point.y + m02 * point.z + m03;
        float y = m10 * point.x + m11 * point.y + m12 * point.z + m13;
        float z = m20 * point.x + m21 * point.y + m22 * point.z + m23;
        float w = m30 * point.x + m31 * point.y + m32 * point.z + m33;
        // w is 1 for an affine matrix and the point's -z for Perspective, so this divide is what
        // makes distant points draw together. A point with w = 0 yields infinite or NaN
        // components.
        w = 1f / w;
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>Transforms a point by an affine matrix (no projective divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        m00 * point.x + m01 * point.y + m02 * point.z + m03,
        m10 * point.x + m11 * point.y + m12 * point.z + m13,
        m20 * point.x + m21 * point.y + m22 * point.z + m23);

    /// <summary>Transforms a direction (translation ignored).</summary>
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        m00 * vector.x + m01 * vector.y + m02 * vector.z,
        m10 * vector.x + m11 * vector.y + m12 * vector.z,
        m20 * vector.x + m21 * vector.y + m22 * vector.z);

    public static Matrix4x4 Translate(Vector3 vector)
    {
        Matrix4x4 m = identity;
        m.m03 = vector.x; m.m13 = vector.y; m.m23 = vector.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 vector)
    {
        Matrix4x4 m = default;
        // m33 has to be set, since default leaves it 0 and Translate(t) * m would then lose the
        // translation.
        m.m00 = vector.x; m.m11 = vector.y; m.m22 = vector.z; m.m33 = 1f;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion q)
    {
        // Expects a unit quaternion; nothing here normalizes it, and another length would distort
        // the result. For 90 degrees about z, z = w = 0.7071, so zz and wz are about 1, m00 is 0
        // and m10 is 1: +x turns to +y.
        float x = q.x * 2f, y = q.y * 2f, z = q.z * 2f;
        float xx = q.x * x, yy = q.y * y, zz = q.z * z;
        float xy = q.x * y, xz = q.x * z, yz = q.y * z;
        float wx = q.w * x, wy = q.w * y, wz = q.w * z;
        Matrix4x4 m;
        m.m00 = 1f - (yy + zz); m.m10 = xy + wz; m.m20 = xz - wy; m.m30 = 0f;
        m.m01 = xy - wz; m.m11 = 1f - (xx + zz); m.m21 = yz + wx; m.m31 = 0f;
        m.m02 = xz + wy; m.m12 = yz - wx; m.m22 = 1f - (xx + yy); m.m32 = 0f;
        m.m03 = 0f; m.m13 = 0f; m.m23 = 0f; m.m33 = 1f;
        return m;
    }

    /// <summary>Translation * rotation * scale.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        Matrix4x4 m = Rotate(q);
        // Scaling each column by its axis factor equals multiplying by Scale(s) on the right,
        // without a full matrix product. The position goes in afterwards and stays unscaled, and
        // the bottom row from Rotate remains 0, 0, 0, 1.
        m.m00 *= s.x; m.m10 *= s.x; m.m20 *= s.x;
        m.m01 *= s.y; m.m11 *= s.y; m.m21 *= s.y;
        m.m02 *= s.z; m.m12 *= s.z; m.m22 *= s.z;
        m.m03 = pos.x; m.m13 = pos.y; m.m23 = pos.z;
        return m;
    }

    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>The placement of an object at from that looks at to (not a view matrix).</summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up)
        => TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);

    /// <summary>
    /// Perspective projection (field of view in degrees, vertical) mapping a view space that looks
    /// down -z to clip space with z in [-1, 1].
    /// </summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        float cot = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        float depth = zNear - zFar;
        Matrix4x4 m = default;
        m.m00 = cot / aspect;
        m.m11 = cot;
        // depth is negative when zFar exceeds zNear. With near 1 and far 3, m22 = 4 / -2 = -2 and
        // m23 = 6 / -2 = -3: after the divide by w = -z, z = -1 gives -1 / 1 = -1 and z = -3 gives
        // 3 / 3 = 1. Equal planes would divide by zero.
        m.m22 = (zFar + zNear) / depth;
        m.m23 = 2f * zFar * zNear / depth;
        m.m32 = -1f;
        return m;
    }

    /// <summary>Orthographic projection to clip space with z in [-1, 1] (view space looks down -z).</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Matrix4x4 m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        // Moves the centre of the box to 0 after the scaling. With left 0 and right 800, m00 is
        // 0.0025 and m03 is -1, so x = 0 maps to -1 and x = 800 to 1.
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    public static Matrix4x4 Frustum(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Matrix4x4 m = default;
        m.m00 = 2f * zNear / (right - left);
        m.m11 = 2f * zNear / (top - bottom);
        // These two terms skew an off-centre window and are 0 when left = -right and bottom =
        // -top. The result then matches Perspective for top = zNear * tan(fov / 2) and right = top
        // * aspect.
        m.m02 = (right + left) / (right - left);
        m.m12 = (top + bottom) / (top - bottom);
        m.m22 = -(zFar + zNear) / (zFar - zNear);
        m.m23 = -2f * zFar * zNear / (zFar - zNear);
        m.m32 = -1f;
        return m;
    }

    public readonly Matrix4x4 transpose
    {
        get
        {
            Matrix4x4 t;
            t.m00 = m00; t.m01 = m10; t.m02 = m20; t.m03 = m30;
            t.m10 = m01; t.m11 = m11; t.m12 = m21; t.m13 = m31;
            t.m20 = m02; t.m21 = m12; t.m22 = m22; t.m23 = m32;
            t.m30 = m03; t.m31 = m13; t.m32 = m23; t.m33 = m33;
            return t;
        }
    }

    public static Matrix4x4 Transpose(Matrix4x4 m) => m.transpose;

    public readonly float determinant
    {
        get
        {
            // s0 to s5 are the 2x2 determinants of the top two rows, c0 to c5 those of the bottom
            // two; each s is paired with the c that uses the other two columns. Scale(2, 3, 4) has
            // s0 = 6 and c5 = 4, and the other products vanish, giving 24.
            float s0 = m00 * m11 - m10 * m01, s1 = m00 * m12 - m10 * m02, s2 = m00 * m13 - m10 * m03;
            float s3 = m01 * m12 - m11 * m02, s4 = m01 * m13 - m11 * m03, s5 = m02 * m13 - m12 * m03;
            float c5 = m22 * m33 - m32 * m23, c4 = m21 * m33 - m31 * m23, c3 = m21 * m32 - m31 * m22;
            float c2 = m20 * m33 - m30 * m23, c1 = m20 * m32 - m30 * m22, c0 = m20 * m31 - m30 * m21;
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    public static float Determinant(Matrix4x4 m) => m.determinant;

    /// <summary>The inverse; the zero matrix when the matrix is singular.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            // The success flag can be dropped because r already holds the zero matrix on failure.
            TryInvert(this, out Matrix4x4 r);
            return r;
        }
    }

    public static Matrix4x4 Inverse(Matrix4x4 m) => m.inverse;

    private static bool TryInvert(in Matrix4x4 m, out Matrix4x4 r)
    {
        // Laplace expansion by 2x2 minors, in double for accuracy.
        double a00 = m.m00, a01 = m.m01, a02 = m.m02, a03 = m.m03;
        double a10 = m.m10, a11 = m.m11, a12 = m.m12, a13 = m.m13;
        double a20 = m.m20, a21 = m.m21, a22 = m.m22, a23 = m.m23;
        double a30 = m.m30, a31 = m.m31, a32 = m.m32, a33 = m.m33;

        double s0 = a00 * a11 - a10 * a01, s1 = a00 * a12 - a10 * a02, s2 = a00 * a13 - a10 * a03;
        double s3 = a01 * a12 - a11 * a02, s4 = a01 * a13 - a11 * a03, s5 = a02 * a13 - a12 * a03;
        double c5 = a22 * a33 - a32 * a23, c4 = a21 * a33 - a31 * a23, c3 = a21 * a32 - a31 * a22;
        double c2 = a20 * a33 - a30 * a23, c1 = a20 * a32 - a30 * a22, c0 = a20 * a31 - a30 * a21;

        double det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        // Only an exact zero or a non-finite determinant counts as singular, so a nearly flat
        // matrix still gets an inverse, with very large elements. NaN needs its own test because
        // it compares unequal to 0.
        if (det == 0.0 || double.IsNaN(det) || double.IsInfinity(det))
        {
            r = zero;
            return false;
        }
        double inv = 1.0 / det;
        // Transposed cofactors over the determinant. The first two columns of r use the c minors
        // and the last two the s minors, and the signs alternate like a chessboard, so a change to
        // one term must keep that pattern.
        r.m00 = (float)((a11 * c5 - a12 * c4 + a13 * c3) * inv);
        r.m01 = (float)((-a01 * c5 + a02 * c4 - a03 * c3) * inv);
        r.m02 = (float)((a31 * s5 - a32 * s4 + a33 * s3) * inv);
        r.m03 = (float)((-a21 * s5 + a22 * s4 - a23 * s3) * inv);

        r.m10 = (float)((-a10 * c5 + a12 * c2 - a13 * c1) * inv);
        r.m11 = (float)((a00 * c5 - a02 * c2 + a03 * c1) * inv);
        r.m12 = (float)((-a30 * s5 + a32 * s2 - a33 * s1) * inv);
        r.m13 = (float)((a20 * s5 - a22 * s2 + a23 * s1) * inv);

        r.m20 = (float)((a10 * c4 - a11 * c2 + a13 * c0) * inv);
        r.m21 = (float)((-a00 * c4 + a01 * c2 - a03 * c0) * inv);
        r.m22 = (float)((a30 * s4 - a31 * s2 + a33 * s0) * inv);
        r.m23 = (float)((-a20 * s4 + a21 * s2 - a23 * s0) * inv);

        r.m30 = (float)((-a10 * c3 + a11 * c1 - a12 * c0) * inv);
        r.m31 = (float)((a00 * c3 - a01 * c1 + a02 * c0) * inv);
        r.m32 = (float)((-a30 * s3 + a31 * s1 - a32 * s0) * inv);
        r.m33 = (float)((a20 * s3 - a21 * s1 + a22 * s0) * inv);
        return true;
    }

    /// <summary>The rotation part, assuming the matrix is a TRS without shear.</summary>
    public readonly Quaternion rotation
    {
        get
        {
            Vector3 r = new Vector3(m00, m10, m20).normalized;
            Vector3 u = new Vector3(m01, m11, m21).normalized;
            Vector3 f = new Vector3(m02, m12, m22).normalized;
            // A negative scale mirrors the axes, which no rotation can express, so the mirroring
            // is assigned to x. lossyScale negates sx in the same case; both must pick the same
            // axis for TRS to rebuild the matrix from the parts. Scale(1, -1, 1) reads as scale
            // (-1, 1, 1) with half a turn about z.
            if (Vector3.Dot(Vector3.Cross(r, u), f) < 0f) r = -r;
            return Quaternion.FromBasis(r, u, f);
        }
    }

    /// <summary>The scale part, assuming the matrix is a TRS without shear.</summary>
    public readonly Vector3 lossyScale
    {
        get
        {
            float sx = new Vector3(m00, m10, m20).magnitude;
            float sy = new Vector3(m01, m11, m21).magnitude;
            float sz = new Vector3(m02, m12, m22).magnitude;
            // The sign of the upper 3x3 determinant shows only whether the number of negative
            // factors is odd. Scale(-1, -1, 1) therefore reads as (1, 1, 1), and rotation reports
            // the half turn about z instead.
            float det3 = m00 * (m11 * m22 - m21 * m12) - m01 * (m10 * m22 - m20 * m12) + m02 * (m10 * m21 - m20 * m11);
            if (det3 < 0f) sx = -sx;
            return new Vector3(sx, sy, sz);
        }
    }

    public static bool operator ==(Matrix4x4 lhs, Matrix4x4 rhs)
        => lhs.GetColumn(0) == rhs.GetColumn(0) && lhs.GetColumn(1) == rhs.GetColumn(1)
           && lhs.GetColumn(2) == rhs.GetColumn(2) && lhs.GetColumn(3) == rhs.GetColumn(3);

    public static bool operator !=(Matrix4x4 lhs, Matrix4x4 rhs) => !(lhs == rhs);

    public readonly bool Equals(Matrix4x4 other)
        => GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1))
           && GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);

    /// <summary>
    /// Hashes the same four columns that Equals compares, so the two must change together. The
    /// shifts make the order of the columns count.
    /// </summary>
    public override readonly int GetHashCode()
        => GetColumn(0).GetHashCode() ^ (GetColumn(1).GetHashCode() << 2) ^ (GetColumn(2).GetHashCode() >> 2) ^ (GetColumn(3).GetHashCode() >> 1);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>Four lines, one row each, tab separated.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Null and empty both select five decimals. formatProvider has no effect: numbers use the
        // invariant culture, whatever the caller passes.
        if (string.IsNullOrEmpty(format)) format = "F5";
        var c = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder(200);
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                if (col > 0) sb.Append('\t');
                sb.Append(this[row, col].ToString(format, c));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
