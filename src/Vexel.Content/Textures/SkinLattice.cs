using Vexel.Content.Head;
using Vexel.Content.Maths;

namespace Vexel.Content.Textures;

/// <summary>
/// The skin of the x >= 0 half sampled on a regular lattice of the texture domain (azimuth and
/// row parameter), with normals from neighbouring samples, so painting a texel costs a lookup
/// instead of a ray cast.
/// </summary>
public sealed class SkinLattice
{
    private readonly Vec3[,] _p;
    private readonly Vec3[,] _n;
    private readonly int _nt, _ns;

    public SkinLattice(SkinSurface surface, int thetaSamples, int sSamples)
    {
        _nt = thetaSamples;
        _ns = sSamples;
        _p = new Vec3[_nt + 1, _ns + 1];
        _n = new Vec3[_nt + 1, _ns + 1];
        Parallel.For(0, _nt + 1, i =>
        {
            double theta = Math.PI * i / _nt;
            for (int j = 0; j <= _ns; j++) _p[i, j] = surface.Evaluate(theta, (double)j / _ns).Position;
        });
        for (int i = 0; i <= _nt; i++)
            for (int j = 0; j <= _ns; j++)
            {
                var dt = _p[Math.Min(i + 1, _nt), j] - _p[Math.Max(i - 1, 0), j];
                var ds = _p[i, Math.Min(j + 1, _ns)] - _p[i, Math.Max(j - 1, 0)];
                var n = Vec3.Cross(ds, dt);
                if (n.LengthSquared < 1e-12) n = surface.Outward((double)i / _nt * Math.PI, (double)j / _ns);
                _n[i, j] = n.Normalized();
            }
    }

    /// <summary>Skin point and normal at a domain point of the x >= 0 half.</summary>
    public (Vec3 Position, Vec3 Normal) Sample(double theta, double s)
    {
        double u = Math.Clamp(theta / Math.PI, 0, 1) * _nt, v = Math.Clamp(s, 0, 1) * _ns;
        int i = Math.Min((int)u, _nt - 1), j = Math.Min((int)v, _ns - 1);
        double fu = u - i, fv = v - j;
        Vec3 L(Vec3[,] a) => Vec3.Lerp(Vec3.Lerp(a[i, j], a[i + 1, j], fu), Vec3.Lerp(a[i, j + 1], a[i + 1, j + 1], fu), fv);
        return (L(_p), L(_n).Normalized());
    }
}
