using Vexel.Content.Maths;

namespace Vexel.Content.Head;

/// <summary>
/// The smooth unsculpted head and neck: an implicit surface lofted from horizontal sections. Each
/// height y has a section around a vertical axis at z0(y): a superellipse of half-width W in x, with
/// its own depth and exponent in front of and behind the axis. Above <see cref="CapStart"/> the
/// sections shrink as a superellipse cap to the crown. Negative field values are inside.
/// </summary>
public sealed class HeadBase
{
    public double CapStart { get; init; } = 58;
    public double Top { get; init; } = 146;
    public double CapExponent { get; init; } = 2.4;

    public KeyframeCurve AxisZ { get; init; } = new(
        (-150, -14), (-100, -12), (-80, -10), (-50, -6), (-20, -5), (20, -6), (58, -7));

    public KeyframeCurve HalfWidth { get; init; } = new(
        (-150, 56), (-120, 52), (-100, 50), (-85, 49), (-65, 47.5), (-45, 53), (-25, 59),
        (-5, 63.5), (15, 65.5), (35, 70), (58, 76));

    public KeyframeCurve FrontDepth { get; init; } = new(
        (-150, 58), (-120, 53), (-100, 52), (-92, 57), (-84, 70), (-72, 84), (-55, 87), (-30, 89),
        (-5, 90), (20, 89), (45, 93), (58, 92));

    public KeyframeCurve BackDepth { get; init; } = new(
        (-150, 54), (-110, 49), (-80, 50), (-55, 54), (-35, 60), (-15, 69), (10, 76), (35, 80), (58, 81));

    public KeyframeCurve FrontExponent { get; init; } = new(
        (-100, 2.0), (-80, 1.7), (-60, 1.8), (-40, 2.1), (-10, 2.4), (20, 2.5), (58, 2.3));

    public KeyframeCurve BackExponent { get; init; } = new(
        (-150, 2.0), (58, 2.0));

    /// <summary>Section scale of the crown cap at height y: 1 below the cap, 0 at the top.</summary>
    public double Cap(double y)
    {
        if (y <= CapStart) return 1;
        if (y >= Top) return 0;
        double t = (y - CapStart) / (Top - CapStart);
        return Math.Pow(1 - Math.Pow(t, CapExponent), 1 / CapExponent);
    }

    public double Field(Vec3 p)
    {
        double y = Math.Min(p.Y, CapStart);
        double cap = Cap(p.Y);
        if (cap <= 1e-9) return 1;
        double w = HalfWidth.Evaluate(y) * cap;
        double dz = p.Z - AxisZ.Evaluate(y);
        bool front = dz >= 0;
        double d = (front ? FrontDepth.Evaluate(y) : BackDepth.Evaluate(y)) * cap;
        double n = front ? FrontExponent.Evaluate(y) : BackExponent.Evaluate(y);
        double s = Math.Pow(Math.Abs(p.X) / w, n) + Math.Pow(Math.Abs(dz) / d, n);
        return Math.Pow(s, 1 / n) - 1;
    }

    /// <summary>Outward unit normal from the field gradient (central differences).</summary>
    public Vec3 Normal(Vec3 p)
    {
        const double h = 0.05;
        double gx = Field(p + new Vec3(h, 0, 0)) - Field(p - new Vec3(h, 0, 0));
        double gy = Field(p + new Vec3(0, h, 0)) - Field(p - new Vec3(0, h, 0));
        double gz = Field(p + new Vec3(0, 0, h)) - Field(p - new Vec3(0, 0, h));
        return new Vec3(gx, gy, gz).Normalized();
    }

    /// <summary>Distance along a unit ray from an inside origin to the first crossing of the surface.</summary>
    public double RayHit(Vec3 origin, Vec3 dir)
    {
        const double step = 3;
        double t0 = 0, t1 = step;
        if (Field(origin) >= 0) throw new InvalidOperationException($"Ray origin {origin} is not inside the head.");
        while (Field(origin + dir * t1) < 0)
        {
            t0 = t1;
            t1 += step;
            if (t1 > 400) throw new InvalidOperationException($"Ray from {origin} along {dir} never leaves the head.");
        }
        for (int i = 0; i < 48; i++)
        {
            double tm = 0.5 * (t0 + t1);
            if (Field(origin + dir * tm) < 0) t0 = tm; else t1 = tm;
        }
        return 0.5 * (t0 + t1);
    }

    /// <summary>The front surface point seen along -z at frontal position (x, y), if the ray meets the head.</summary>
    public bool FrontPoint(double x, double y, out Vec3 point)
    {
        var origin = new Vec3(x, y, AxisZ.Evaluate(Math.Min(y, CapStart)));
        point = origin;
        if (Field(origin) >= 0) return false;
        double t = RayHit(origin, Vec3.UnitZ);
        point = origin + Vec3.UnitZ * t;
        return true;
    }
}
