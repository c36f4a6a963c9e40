using System.Numerics;
using Vexel.Content.Geometry;
using Vexel.Content.Maths;

namespace Vexel.Content.Body;

/// <summary>
/// Rolled edges of the clothes as tubes swept along closed paths. The top's round collar follows the head's
/// neck rim with its centre a little outside and below the rim, so the rim edge of the head lies inside the
/// tube from every side and head and body meet without a visible seam. The sleeve and trouser hems hide the
/// cut edges of the distance-field surface the same way.
/// </summary>
public static class Collar
{
    public const float Radius = 4.6f, Outset = 1.0f, Drop = 1.4f;
    private const int Around = 12, HemSteps = 48;
    public const float HemTube = 3.8f;

    public static void Add(MeshData mesh, IReadOnlyList<Vector3> rimLoop, double rimY)
    {
        // Texture seams give the rim repeated positions; the tube follows each place once.
        var rim = new List<Vector3>();
        foreach (var p in rimLoop)
            if (rim.Count == 0 || Vector3.DistanceSquared(rim[^1], p) > 1e-8f) rim.Add(p);
        if (Vector3.DistanceSquared(rim[0], rim[^1]) <= 1e-8f) rim.RemoveAt(rim.Count - 1);
        int n = rim.Count;
        // Which side is outside follows from the loop's turning sense in the xz plane.
        double area = 0;
        for (int i = 0; i < n; i++) area += rim[i].X * rim[(i + 1) % n].Z - rim[(i + 1) % n].X * rim[i].Z;
        float side = area > 0 ? 1 : -1;
        var path = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < n; i++)
        {
            var p = rim[i];
            var tangent = rim[(i + 1) % n] - rim[(i + n - 1) % n];
            var outward = Vector3.Normalize(new Vector3(tangent.Z, 0, -tangent.X) * side);
            path.Add((new Vector3(p.X, (float)rimY - Drop, p.Z) + outward * Outset, outward, Vector3.UnitY));
        }
        Sweep(mesh, path, Radius, BodyPalette.Uv(BodyPalette.Band.Collar));
    }

    /// <summary>A rolled hem: a ring of tube around <paramref name="axis"/> through <paramref name="centre"/>, on the right side and mirrored.</summary>
    public static void AddHems(MeshData mesh, Vec3 centre, Vec3 axis, double ringRadius, BodyPalette.Band band)
    {
        var a = axis.Normalized();
        var u = Vec3.Cross(a, Math.Abs(a.Y) < 0.9 ? Vec3.UnitY : Vec3.UnitZ).Normalized();
        var w = Vec3.Cross(a, u);
        var path = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < HemSteps; i++)
        {
            double t = 2 * Math.PI * i / HemSteps;
            var radial = u * Math.Cos(t) + w * Math.Sin(t);
            path.Add(((centre + radial * ringRadius).ToVector3(), radial.ToVector3(), a.ToVector3()));
        }
        var half = new MeshData();
        Sweep(half, path, HemTube, BodyPalette.Uv(band));
        MeshAppend.AppendWithMirror(mesh, half);
    }

    /// <summary>A tube of <paramref name="radius"/> along a closed path of (centre, outward, up) frames, facing out.</summary>
    public static void Sweep(MeshData mesh, IReadOnlyList<(Vector3 Centre, Vector3 Outward, Vector3 Up)> path, float radius, Vector2 uv)
    {
        int n = path.Count;
        int first = mesh.VertexCount;
        foreach (var (centre, outward, up) in path)
            for (int k = 0; k < Around; k++)
            {
                double a = 2 * Math.PI * k / Around;
                var dir = Vector3.Normalize(outward * (float)Math.Cos(a) + up * (float)Math.Sin(a));
                int v = mesh.AddVertex(centre + dir * radius, uv);
                mesh.Normals[v] = dir;
            }
        // The winding is decided once from the first quad, so every triangle faces out of the tube.
        int Q(int i, int k) => first + (i % n) * Around + (k % Around);
        var a0 = mesh.Positions[Q(0, 0)];
        var cross = Vector3.Cross(mesh.Positions[Q(1, 0)] - a0, mesh.Positions[Q(0, 1)] - a0);
        bool flip = Vector3.Dot(cross, mesh.Normals[Q(0, 0)]) < 0;
        for (int i = 0; i < n; i++)
            for (int k = 0; k < Around; k++)
            {
                int a = Q(i, k), b = Q(i + 1, k), c = Q(i + 1, k + 1), d = Q(i, k + 1);
                if (!flip)
                {
                    mesh.AddTriangle(a, b, c);
                    mesh.AddTriangle(a, c, d);
                }
                else
                {
                    mesh.AddTriangle(a, c, b);
                    mesh.AddTriangle(a, d, c);
                }
            }
    }
}
