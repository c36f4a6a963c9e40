/*
 * Gives the modelling code an immutable value type whose operators return new vectors, with a
 * conversion to single precision for code that works in floats.
 */
using System.Numerics;

namespace Vexel.Content.Maths;

/// <summary>Double-precision 3D vector for the modelling maths; meshes store floats.</summary>
public readonly record struct Vec3(double X, double Y, double Z)
{
    public static readonly Vec3 Zero = new(0, 0, 0);
    public static readonly Vec3 UnitY = new(0, 1, 0);
    public static readonly Vec3 UnitZ = new(0, 0, 1);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vec3 operator *(Vec3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator *(double s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator /(Vec3 a, double s) => new(a.X / s, a.Y / s, a.Z / s);

    public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);
    public double LengthSquared => X * X + Y * Y + Z * Z;

    /// <summary>
    /// A zero vector comes back unchanged instead of becoming NaN, so the result is not guaranteed
    /// to have length 1.
    /// </summary>
    public Vec3 Normalized()
    {
        double l = Length;
        return l > 0 ? this / l : this;
    }

    public static double Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// The order of the arguments sets the sign: Cross(UnitY, UnitZ) is +x, and swapping them gives
    /// -x.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static Vec3 Lerp(Vec3 a, Vec3 b, double t) => a + (b - a) * t;

    /// <summary>
    /// Reflects across the plane x = 0, which suits positions and normals alike.
    /// </summary>
    public Vec3 MirrorX() => new(-X, Y, Z);

    public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);
}
