/*
 * Stores a 4x4 float matrix and provides the transforms built on it. Static factories make
 * translation, scale, rotation and projection matrices, the * operator chains them, and the
 * Multiply methods apply the result to points or directions. Sixteen named fields hold the state;
 * the row and column indexer folds into the flat one, which the loops, column and row access and
 * equality all use. Vectors stand on the right, so in a * b the matrix b acts first. Factories and
 * products return new values, while the setters change the matrix in place.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// A 4x4 matrix acting on column vectors (<c>M * v</c>); <c>mRC</c> is row R, column C. The flat indexer is
/// column-major (<c>this[row + column * 4]</c>), as game code written for common engines expects.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared column by column, so the field order matches the flat index order; keep the two in
    /// step. Translation sits in m03, m13 and m23.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    /// <summary>
    /// Each argument fills one column from top to bottom, so its w lands in the bottom row.
    /// </summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    public static Matrix4x4 zero => default;
    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>
    /// Row and column must each be in 0..3, because only the combined index is checked. Row 1,
    /// column 2 becomes 1 + 2 * 4 = 9, which is m12.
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
            0 => m00, 1 => m10, 2 => m20, 3 => m30, 4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32, 12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException($"Matrix4x4 index {index} is outside 0..15"),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break; case 1: m10 = value; break; case 2: m20 = value; break; case 3: m30 = value; break;
                case 4: m01 = value; break; case 5: m11 = value; break; case 6: m21 = value; break; case 7: m31 = value; break;
                case 8: m02 = value; break; case 9: m12 = value; break; case 10: m22 = value; break; case 11: m32 = value; break;
                case 12: m03 = value; break; case 13: m13 = value; break; case 14: m23 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException($"Matrix4x4 index {index} is outside 0..15");
            }
        }
    }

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

    public readonly Matrix4x4 transpose
    {
        get
        {
            // Filled as a separate matrix, so no entry is overwritten before its mirror has been
            // read.
            var t = new Matrix4x4();
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    t[c, r] = this[r, c];
            return t;
        }
    }

    public readonly float determinant
    {
        get
        {
            // Expands by 2x2 minors: the s values come from rows 0 and 1, the c values from rows 2
            // and 3. Each product pairs complementary columns, such as s0 from columns 0 and 1
            // with c5 from columns 2 and 3.
            float s0 = m00 * m11 - m10 * m01, s1 = m00 * m12 - m10 * m02, s2 = m00 * m13 - m10 * m03;
            float s3 = m01 * m12 - m11 * m02, s4 = m01 * m13 - m11 * m03, s5 = m02 * m13 - m12 * m03;
            float c5 = m22 * m33 - m32 * m23, c4 = m21 * m33 - m31 * m23, c3 = m21 * m32 - m31 * m22;
            float c2 = m20 * m33 - m30 * m23, c1 = m20 * m32 - m30 * m22, c0 = m20 * m31 - m30 * m21;
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    /// <summary>The inverse; the zero matrix when this one is singular.</summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        // The same minors as in determinant, kept here because the sixteen cofactors below reuse
        // them.
        float s0 = m.m00 * m.m11 - m.m10 * m.m01, s1 = m.m00 * m.m12 - m.m10 * m.m02, s2 = m.m00 * m.m13 - m.m10 * m.m03;
        float s3 = m.m01 * m.m12 - m.m11 * m.m02, s4 = m.m01 * m.m13 - m.m11 * m.m03, s5 = m.m02 * m.m13 - m.m12 * m.m03;
        float c5 = m.m22 * m.m33 - m.m32 * m.m23, c4 = m.m21 * m.m33 - m.m31 * m.m23, c3 = m.m21 * m.m32 - m.m31 * m.m22;
        float c2 = m.m20 * m.m33 - m.m30 * m.m23, c1 = m.m20 * m.m32 - m.m30 * m.m22, c0 = m.m20 * m.m31 - m.m30 * m.m21;
        float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        // The threshold is absolute and the determinant grows with the cube of a uniform scale: a
        // scale of 0.001 gives about 1e-9 and is inverted, while 1e-11 gives about 1e-33 and
        // returns zero. Callers get no exception, so they must check for the zero matrix if it
        // matters.
        if (MathF.Abs(det) < 1e-30f) return zero;
        float inv = 1f / det;
        // Each entry is a signed cofactor taken from the transposed position, times the reciprocal
        // of the determinant.
        var r = new Matrix4x4
        {
            m00 = (m.m11 * c5 - m.m12 * c4 + m.m13 * c3) * inv,
            m01 = (-m.m01 * c5 + m.m02 * c4 - m.m03 * c3) * inv,
            m02 = (m.m31 * s5 - m.m32 * s4 + m.m33 * s3) * inv,
            m03 = (-m.m21 * s5 + m.m22 * s4 - m.m23 * s3) * inv,
            m10 = (-m.m10 * c5 + m.m12 * c2 - m.m13 * c1) * inv,
            m11 = (m.m00 * c5 - m.m02 * c2 + m.m03 * c1) * inv,
            m12 = (-m.m30 * s5 + m.m32 * s2 - m.m33 * s1) * inv,
            m13 = (m.m20 * s5 - m.m22 * s2 + m.m23 * s1) * inv,
            m20 = (m.m10 * c4 - m.m11 * c2 + m.m13 * c0) * inv,
            m21 = (-m.m00 * c4 + m.m01 * c2 - m.m03 * c0) * inv,
            m22 = (m.m30 * s4 - m.m31 * s2 + m.m33 * s0) * inv,
            m23 = (-m.m20 * s4 + m.m21 * s2 - m.m23 * s0) * inv,
            m30 = (-m.m10 * c3 + m.m11 * c1 - m.m12 * c0) * inv,
            m31 = (m.m00 * c3 - m.m01 * c1 + m.m02 * c0) * inv,
            m32 = (-m.m30 * s3 + m.m31 * s1 - m.m32 * s0) * inv,
            m33 = (m.m20 * s3 - m.m21 * s1 + m.m22 * s0) * inv,
        };
        return r;
    }

    public static Matrix4x4 Translate(Vector3 v)
    {
        Matrix4x4 m = identity;
        m.m03 = v.x; m.m13 = v.y; m.m23 = v.z;
        return m;
    }

    /// <summary>
    /// m33 must be 1 so that a point keeps w = 1 and later translations still apply.
    /// </summary>
    public static Matrix4x4 Scale(Vector3 v) => new() { m00 = v.x, m11 = v.y, m22 = v.z, m33 = 1f };

    /// <summary>
    /// Expects a unit quaternion and does not normalise it; another length would distort the
    /// result. For 90 degrees about z, z * z and w * z are both 0.5, so m00 is 0, m01 is -1 and m10
    /// is 1: the x axis turns onto y.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        return new Matrix4x4
        {
            m00 = 1f - 2f * (yy + zz), m01 = 2f * (xy - wz), m02 = 2f * (xz + wy),
            m10 = 2f * (xy + wz), m11 = 1f - 2f * (xx + zz), m12 = 2f * (yz - wx),
            m20 = 2f * (xz - wy), m21 = 2f * (yz + wx), m22 = 1f - 2f * (xx + yy),
            m33 = 1f,
        };
    }

    /// <summary>Translation * rotation * scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Multiplying the rotation's columns by the scale equals Rotate * Scale without a full
        // matrix product. Column 3 is written separately so the scale never touches the position,
        // and the bottom row stays 0, 0, 0, 1.
        Matrix4x4 m = Rotate(rotation);
        m.m00 *= scale.x; m.m10 *= scale.x; m.m20 *= scale.x;
        m.m01 *= scale.y; m.m11 *= scale.y; m.m21 *= scale.y;
        m.m02 *= scale.z; m.m12 *= scale.z; m.m22 *= scale.z;
        m.m03 = position.x; m.m13 = position.y; m.m23 = position.z;
        return m;
    }

    /// <summary>Orthographic projection to clip space with depth in [-1, 1].</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        // Starting from identity keeps w at 1, so no perspective divide occurs. Opposite planes
        // must differ, as each difference is a divisor. Visible depth runs along negative z: with
        // near 1 and far 3, m22 is -1 and m23 is -2, so z = -1 maps to -1 and z = -3 maps to 1.
        Matrix4x4 m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>Perspective projection (vertical field of view in degrees) to clip space with depth in [-1, 1].</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float zNear, float zFar)
    {
        // The cotangent of half the field of view: 90 degrees gives about 1, and a narrower angle
        // gives more magnification.
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        // m32 = -1 with m33 left at 0 makes w equal to -z, so the later divide shrinks distant
        // points. With near 1 and far 3, m22 is -2 and m23 is -3: z = -3 gives depth 3 over w 3,
        // which is 1.
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = -(zFar + zNear) / (zFar - zNear),
            m23 = -2f * zFar * zNear / (zFar - zNear),
            m32 = -1f,
        };
    }

    /// <summary>Transforms a point, dividing by w for projective matrices.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // Affine matrices give w = 1 and skip the divide. At w = 0 there is no finite point, so
        // the undivided coordinates are returned instead of infinities or NaN.
        if (w != 1f && w != 0f) { float inv = 1f / w; x *= inv; y *= inv; z *= inv; }
        return new Vector3(x, y, z);
    }

    /// <summary>Transforms a point by an affine matrix (no projective divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction (ignores translation).</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Entry (row, col) is row of a times column of b. Order matters: Translate * Scale scales
    /// first, whereas Scale * Translate also scales the offset.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        var r = new Matrix4x4();
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                r[row, col] = a[row, 0] * b[0, col] + a[row, 1] * b[1, col] + a[row, 2] * b[2, col] + a[row, 3] * b[3, col];
        return r;
    }

    /// <summary>
    /// Returns the raw w without dividing, so projected results stay in clip space. An input w of 1
    /// applies translation and 0 leaves it out.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Compares entry by entry with no tolerance, so one transform computed two ways may be
    /// unequal. float.Equals treats NaN as equal to NaN, which == on floats would not; the matrix
    /// operators follow this method.
    /// </summary>
    public readonly bool Equals(Matrix4x4 other)
    {
        for (int i = 0; i < 16; i++)
            if (!this[i].Equals(other[i])) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString()
    {
        // A lambda inside a struct cannot capture this, so it reads from a local copy. The
        // invariant culture keeps the decimal point the same on every machine.
        Matrix4x4 m = this;
        return string.Join("\n", Enumerable.Range(0, 4).Select(r =>
            string.Format(CultureInfo.InvariantCulture, "{0:F5}\t{1:F5}\t{2:F5}\t{3:F5}", m[r, 0], m[r, 1], m[r, 2], m[r, 3])));
    }
}
