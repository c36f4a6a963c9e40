using Vexel.Content.Geometry;
using Vexel.Content.Maths;

namespace Vexel.Content.Rig;

/// <summary>A point on a mesh surface with its smooth (interpolated vertex) normal.</summary>
public readonly record struct SurfaceHit(Vec3 Point, Vec3 Normal, int Triangle);

/// <summary>
/// Finds points on the outside of some parts of a mesh: the first front-facing hit of a ray (faces are clockwise
/// seen from outside, so a hit counts only where the ray enters the surface). Brute force over the triangles, in
/// double precision; a few hundred probes of the template head take milliseconds.
/// </summary>
public sealed class SurfaceProbe
{
    private readonly MeshData _mesh;
    private readonly List<int> _triangles = [];

    public SurfaceProbe(MeshData mesh, params string[] partNames)
    {
        _mesh = mesh;
        foreach (var name in partNames)
        {
            var part = mesh.FindPart(name) ?? throw new ArgumentException($"The mesh has no part {name}.", nameof(partNames));
            for (int t = 0; t < part.TriangleCount; t++) _triangles.Add(part.FirstTriangle + t);
        }
    }

    /// <summary>The nearest front-facing hit along the ray, or null.</summary>
    public SurfaceHit? Cast(Vec3 origin, Vec3 direction)
    {
        var d = direction.Normalized();
        double best = double.PositiveInfinity;
        SurfaceHit? hit = null;
        var tris = _mesh.Triangles;
        foreach (int t in _triangles)
        {
            Vec3 a = P(tris[3 * t]), b = P(tris[3 * t + 1]), c = P(tris[3 * t + 2]);
            var e1 = b - a;
            var e2 = c - a;
            // Outward face normal is Cross(b - a, c - a); the ray must enter, i.e. run against it.
            if (Vec3.Dot(Vec3.Cross(e1, e2), d) >= 0) continue;
            var pv = Vec3.Cross(d, e2);
            double det = Vec3.Dot(e1, pv);
            if (Math.Abs(det) < 1e-12) continue;
            double inv = 1 / det;
            var tv = origin - a;
            double u = Vec3.Dot(tv, pv) * inv;
            if (u < 0 || u > 1) continue;
            var qv = Vec3.Cross(tv, e1);
            double v = Vec3.Dot(d, qv) * inv;
            if (v < 0 || u + v > 1) continue;
            double dist = Vec3.Dot(e2, qv) * inv;
            if (dist <= 0 || dist >= best) continue;
            best = dist;
            var n = N(tris[3 * t]) * (1 - u - v) + N(tris[3 * t + 1]) * u + N(tris[3 * t + 2]) * v;
            hit = new SurfaceHit(origin + d * dist, n.Normalized(), t);
        }
        return hit;
    }

    /// <summary>As <see cref="Cast"/>, but a miss is an error naming what was looked for.</summary>
    public SurfaceHit Require(Vec3 origin, Vec3 direction, string what) =>
        Cast(origin, direction) ?? throw new InvalidOperationException($"No surface found for {what} from {origin} along {direction}.");

    private Vec3 P(int i)
    {
        var p = _mesh.Positions[i];
        return new Vec3(p.X, p.Y, p.Z);
    }

    private Vec3 N(int i)
    {
        var n = _mesh.Normals[i];
        return new Vec3(n.X, n.Y, n.Z);
    }
}
