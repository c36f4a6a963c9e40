using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vexel.Engine.Mathematics;

/// <summary>
/// A 4x4 matrix with column-vector semantics: <c>A * B</c> applies B first and <c>M.MultiplyPoint(p)</c>
/// computes M x p. Stored as the transposed System.Numerics matrix so the SIMD paths of
/// System.Numerics do the work; <see cref="this[int,int]"/> reads (row, column) of M.
/// </summary>
public struct Matrix4 : IEquatable<Matrix4>
{
    /// <summary>The same linear map in System.Numerics' row-vector form (M transposed).</summary>
    public Matrix4x4 Numerics;

    public Matrix4(Matrix4x4 rowVectorForm) => Numerics = rowVectorForm;

    public static Matrix4 Identity => new(Matrix4x4.Identity);

    public static Matrix4 Zero => new(default);

    /// <summary>Element at (row, column) of the column-vector matrix.</summary>
    public float this[int row, int column]
    {
        readonly get => Numerics[column, row];
        set => Numerics[column, row] = value;
    }

    public static Matrix4 Translate(Vector3 t) => new(Matrix4x4.CreateTranslation(t));

    public static Matrix4 Rotate(Quaternion q) => new(Matrix4x4.CreateFromQuaternion(q));

    public static Matrix4 Scale(Vector3 s) => new(Matrix4x4.CreateScale(s));

    /// <summary>Translation x Rotation x Scale: scales first, then rotates, then moves.</summary>
    public static Matrix4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return new Matrix4(m);
    }

    /// <summary>Column-vector product: the result applies <paramref name="b"/> first, then <paramref name="a"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Matrix4 operator *(Matrix4 a, Matrix4 b) => new(b.Numerics * a.Numerics);

    /// <summary>The inverse, or the zero matrix when the matrix is singular.</summary>
    public readonly Matrix4 Inverse => Matrix4x4.Invert(Numerics, out var inv) ? new Matrix4(inv) : Zero;

    public readonly Matrix4 Transpose => new(Matrix4x4.Transpose(Numerics));

    public readonly bool IsIdentity => Numerics.IsIdentity;

    /// <summary>Full projective transform of a point, with the divide by w.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var v = Vector4.Transform(new Vector4(p, 1f), Numerics);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    /// <summary>Affine transform of a point (ignores the projective row); the fast path for transforms.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => Vector3.Transform(p, Numerics);

    /// <summary>Transforms a direction: rotation and scale, no translation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyVector(Vector3 v) => Vector3.TransformNormal(v, Numerics);

    public readonly Vector4 GetColumn(int i) => new(this[0, i], this[1, i], this[2, i], this[3, i]);

    public readonly Vector4 GetRow(int i) => new(this[i, 0], this[i, 1], this[i, 2], this[i, 3]);

    public void SetColumn(int i, Vector4 c)
    {
        this[0, i] = c.X; this[1, i] = c.Y; this[2, i] = c.Z; this[3, i] = c.W;
    }

    /// <summary>Translation part (last column).</summary>
    public readonly Vector3 GetPosition() => new(Numerics.M41, Numerics.M42, Numerics.M43);

    /// <summary>Rotation of an orthogonal (possibly scaled) matrix, from its z and y axes.</summary>
    public readonly Quaternion Rotation
    {
        get
        {
            var fwd = new Vector3(this[0, 2], this[1, 2], this[2, 2]);
            var up = new Vector3(this[0, 1], this[1, 1], this[2, 1]);
            return fwd.LengthSquared() < 1e-20f ? Quaternion.Identity : Quat.LookRotation(fwd, up);
        }
    }

    /// <summary>Length of each axis column: the scale of a TRS matrix without shear.</summary>
    public readonly Vector3 LossyScale => new(
        new Vector3(this[0, 0], this[1, 0], this[2, 0]).Length(),
        new Vector3(this[0, 1], this[1, 1], this[2, 1]).Length(),
        new Vector3(this[0, 2], this[1, 2], this[2, 2]).Length());

    /// <summary>Perspective projection to GL clip space for a camera looking along +z (left-handed view space).</summary>
    public static Matrix4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * Mathf.Deg2Rad / 2f);
        var m = Zero;
        m[0, 0] = f / aspect;
        m[1, 1] = f;
        m[2, 2] = (far + near) / (far - near);
        m[2, 3] = -2f * far * near / (far - near);
        m[3, 2] = 1f;
        return m;
    }

    /// <summary>Orthographic projection to GL clip space (left-handed view space, looking along +z).</summary>
    public static Matrix4 Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        var m = Identity;
        m[0, 0] = 2f / (right - left);
        m[1, 1] = 2f / (top - bottom);
        m[2, 2] = 2f / (far - near);
        m[0, 3] = -(right + left) / (right - left);
        m[1, 3] = -(top + bottom) / (top - bottom);
        m[2, 3] = -(far + near) / (far - near);
        return m;
    }

    public readonly bool Equals(Matrix4 other) => Numerics.Equals(other.Numerics);
    public override readonly bool Equals(object? obj) => obj is Matrix4 m && Equals(m);
    public override readonly int GetHashCode() => Numerics.GetHashCode();
    public static bool operator ==(Matrix4 a, Matrix4 b) => a.Equals(b);
    public static bool operator !=(Matrix4 a, Matrix4 b) => !a.Equals(b);

    public override readonly string ToString()
    {
        var r = new System.Text.StringBuilder();
        for (int i = 0; i < 4; i++)
            r.AppendLine(FormattableString.Invariant($"{this[i, 0],10:0.#####} {this[i, 1],10:0.#####} {this[i, 2],10:0.#####} {this[i, 3],10:0.#####}"));
        return r.ToString();
    }
}
