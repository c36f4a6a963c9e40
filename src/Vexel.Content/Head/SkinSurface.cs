using System.Numerics;
using Vexel.Content.Maths;
using Vexel.Content.Sculpt;

namespace Vexel.Content.Head;

/// <summary>A point of the sculpted skin with the base point it came from and its texture coordinate.</summary>
public readonly record struct SkinPoint(Vec3 Position, Vec3 BasePoint, double Theta, double S)
{
    public Vector2 Uv => UvAtlas.Skin(Theta, S);
}

/// <summary>The sculpted skin as a function of the domain: base point plus the sculpt's displacement.</summary>
public sealed class SkinSurface
{
    public HeadDomain Domain { get; }
    public HeadSculptor Sculptor { get; }

    public SkinSurface(HeadDomain domain, HeadSculptor sculptor)
    {
        Domain = domain;
        Sculptor = sculptor;
    }

    public SkinPoint Evaluate(double theta, double s)
    {
        var b = Domain.BasePoint(theta, s);
        var p = b + Sculptor.Displace(b, Domain.Base.Normal(b));
        if (theta == 0 || theta == Math.PI) p = p with { X = 0 };
        return new SkinPoint(p, b, theta, s);
    }

    /// <summary>The skin over the face at base frontal position (x, y).</summary>
    public SkinPoint EvaluateFrontal(double x, double y)
    {
        if (!Domain.Base.FrontPoint(x, y, out var b)) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is not on the face.");
        var (theta, s) = Domain.FromPoint(b);
        var p = b + Sculptor.Displace(b, Domain.Base.Normal(b));
        return new SkinPoint(p, b, theta, s);
    }

    /// <summary>Ray direction of a domain point: outward through the skin.</summary>
    public Vec3 Outward(double theta, double s)
    {
        var b = Domain.BasePoint(theta, s);
        return Domain.Base.Normal(b);
    }
}
