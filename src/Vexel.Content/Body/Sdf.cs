using Vexel.Content.Maths;

namespace Vexel.Content.Body;

/// <summary>
/// Signed distance primitives and blends in millimetres, negative inside. The closed forms are the usual
/// ones for capsules, round cones (a sphere swept with a linearly changing radius) and rounded boxes; the
/// ellipsoid is the common first-order bound, which is exact on the surface and close near it.
/// </summary>
public static class Sdf
{
    public static double Sphere(Vec3 p, Vec3 centre, double radius) => (p - centre).Length - radius;

    public static double Capsule(Vec3 p, Vec3 a, Vec3 b, double radius)
    {
        Vec3 pa = p - a, ba = b - a;
        double h = Math.Clamp(Vec3.Dot(pa, ba) / ba.LengthSquared, 0, 1);
        return (pa - ba * h).Length - radius;
    }

    /// <summary>The hull of a sphere of radius <paramref name="ra"/> at a and one of <paramref name="rb"/> at b.</summary>
    public static double RoundCone(Vec3 p, Vec3 a, Vec3 b, double ra, double rb)
    {
        Vec3 ba = b - a, pa = p - a;
        double l2 = ba.LengthSquared, rr = ra - rb, a2 = l2 - rr * rr, il2 = 1 / l2;
        double y = Vec3.Dot(pa, ba), z = y - l2;
        double x2 = (pa * l2 - ba * y).LengthSquared;
        double y2 = y * y * l2, z2 = z * z * l2;
        double k = Math.Sign(rr) * rr * rr * x2;
        if (Math.Sign(z) * a2 * z2 > k) return Math.Sqrt(x2 + z2) * il2 - rb;
        if (Math.Sign(y) * a2 * y2 < k) return Math.Sqrt(x2 + y2) * il2 - ra;
        return (Math.Sqrt(x2 * a2 * il2) + y * rr) * il2 - ra;
    }

    public static double Ellipsoid(Vec3 p, Vec3 centre, Vec3 radii)
    {
        var q = p - centre;
        double k0 = new Vec3(q.X / radii.X, q.Y / radii.Y, q.Z / radii.Z).Length;
        double k1 = new Vec3(q.X / (radii.X * radii.X), q.Y / (radii.Y * radii.Y), q.Z / (radii.Z * radii.Z)).Length;
        if (k1 < 1e-12) return -Math.Min(radii.X, Math.Min(radii.Y, radii.Z));
        return k0 * (k0 - 1) / k1;
    }

    /// <summary>A box of half sizes <paramref name="half"/> with edges rounded by <paramref name="round"/>, in the frame (origin, axes).</summary>
    public static double RoundBox(Vec3 p, in Frame frame, Vec3 half, double round)
    {
        var l = frame.ToLocal(p);
        double qx = Math.Abs(l.X) - half.X + round, qy = Math.Abs(l.Y) - half.Y + round, qz = Math.Abs(l.Z) - half.Z + round;
        double outside = new Vec3(Math.Max(qx, 0), Math.Max(qy, 0), Math.Max(qz, 0)).Length;
        return outside + Math.Min(Math.Max(qx, Math.Max(qy, qz)), 0) - round;
    }

    /// <summary>Polynomial smooth minimum: the union of two shapes with a fillet about <paramref name="k"/> wide.</summary>
    public static double Union(double a, double b, double k)
    {
        if (k <= 0) return Math.Min(a, b);
        double h = Math.Max(k - Math.Abs(a - b), 0) / k;
        return Math.Min(a, b) - h * h * k * 0.25;
    }

    /// <summary>Smooth intersection (smooth maximum).</summary>
    public static double Intersect(double a, double b, double k) => -Union(-a, -b, k);

    /// <summary>Distance in the xz plane from (x, z) to a closed polygon, negative inside.</summary>
    public static double Polygon2D(double x, double z, IReadOnlyList<(double X, double Z)> poly)
    {
        double best = double.MaxValue;
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var (ax, az) = poly[j];
            var (bx, bz) = poly[i];
            double ex = bx - ax, ez = bz - az, wx = x - ax, wz = z - az;
            double e2 = ex * ex + ez * ez;
            double t = e2 > 0 ? Math.Clamp((wx * ex + wz * ez) / e2, 0, 1) : 0;
            double dx = wx - ex * t, dz = wz - ez * t;
            best = Math.Min(best, dx * dx + dz * dz);
            if ((az > z) != (bz > z) && x < ax + (z - az) * ex / ez) inside = !inside;
        }
        double d = Math.Sqrt(best);
        return inside ? -d : d;
    }
}

/// <summary>An orthonormal frame: an origin and three unit axes.</summary>
public readonly record struct Frame(Vec3 Origin, Vec3 X, Vec3 Y, Vec3 Z)
{
    public Vec3 ToLocal(Vec3 p)
    {
        var d = p - Origin;
        return new Vec3(Vec3.Dot(d, X), Vec3.Dot(d, Y), Vec3.Dot(d, Z));
    }

    public Vec3 ToWorld(Vec3 l) => Origin + X * l.X + Y * l.Y + Z * l.Z;

    /// <summary>A frame whose y axis is <paramref name="up"/> and whose z axis is as close to <paramref name="forward"/> as that allows.</summary>
    public static Frame Of(Vec3 origin, Vec3 up, Vec3 forward)
    {
        var y = up.Normalized();
        var z = (forward - y * Vec3.Dot(forward, y)).Normalized();
        // Left-handed: x = y cross z gives x right when y is up and z forward.
        var x = Vec3.Cross(y, z);
        return new Frame(origin, x, y, z);
    }
}
