using System.Numerics;
using Vexel.Engine.Meshes;

namespace Vexel.Measure;

/// <summary>
/// The small meshes the measurement prefabs are made of. Front faces are clockwise seen from outside; every face is
/// wound from its outward direction, so the shapes survive back-face culling from any side.
/// </summary>
internal static class MeasureMeshes
{
    /// <summary>A box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Mesh Box(string name, Vector3 min, Vector3 max)
    {
        var v = new List<Vector3>();
        for (int i = 0; i < 8; i++)
            v.Add(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
        var center = (min + max) * 0.5f;
        var tris = new List<int>();
        // Each face as its four corners in ring order; the outward direction is the face centre minus the box centre.
        int[][] faces = [[0, 2, 3, 1], [4, 5, 7, 6], [0, 1, 5, 4], [2, 6, 7, 3], [0, 4, 6, 2], [1, 3, 7, 5]];
        foreach (var f in faces)
        {
            var outward = (v[f[0]] + v[f[1]] + v[f[2]] + v[f[3]]) * 0.25f - center;
            AddTriangle(tris, v, f[0], f[1], f[2], outward);
            AddTriangle(tris, v, f[0], f[2], f[3], outward);
        }
        return Finish(name, v, tris);
    }

    /// <summary>A rod of square section along y from -1 to 1, the shape a height scale of d / 2 stretches to length d.</summary>
    public static Mesh Rod(string name) => Box(name, new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f));

    /// <summary>A small octahedron of radius 1 around the origin: a marker dot.</summary>
    public static Mesh Dot(string name)
    {
        var v = new List<Vector3> { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        var tris = new List<int>();
        foreach (int x in new[] { 0, 1 })
            foreach (int y in new[] { 2, 3 })
                foreach (int z in new[] { 4, 5 })
                    AddTriangle(tris, v, x, y, z, v[x] + v[y] + v[z]);
        return Finish(name, v, tris);
    }

    /// <summary>An arrowhead pointing along +x: a square base of half-width <paramref name="halfWidth"/> at x = 0, the tip at x = <paramref name="length"/>.</summary>
    public static Mesh Arrow(string name, float length, float halfWidth)
    {
        float w = halfWidth;
        var v = new List<Vector3>
        {
            new(length, 0, 0),
            new(0, -w, -w), new(0, w, -w), new(0, w, w), new(0, -w, w),
        };
        var tris = new List<int>();
        var centre = new Vector3(length / 3f, 0, 0);
        for (int i = 0; i < 4; i++)
        {
            int a = 1 + i, b = 1 + (i + 1) % 4;
            AddTriangle(tris, v, 0, a, b, (v[0] + v[a] + v[b]) / 3f - centre);
        }
        AddTriangle(tris, v, 1, 2, 3, -Vector3.UnitX);
        AddTriangle(tris, v, 1, 3, 4, -Vector3.UnitX);
        return Finish(name, v, tris);
    }

    /// <summary>A unit square in the xz plane around the origin, visible from both sides.</summary>
    public static Mesh Quad(string name)
    {
        var v = new List<Vector3> { new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f) };
        var tris = new List<int>();
        foreach (var side in new[] { Vector3.UnitY, -Vector3.UnitY })
        {
            AddTriangle(tris, v, 0, 1, 2, side);
            AddTriangle(tris, v, 0, 2, 3, side);
        }
        return Finish(name, v, tris);
    }

    /// <summary>Adds the triangle wound so that it faces <paramref name="outward"/>.</summary>
    private static void AddTriangle(List<int> tris, List<Vector3> v, int a, int b, int c, Vector3 outward)
    {
        if (Vector3.Dot(Mesh.FaceNormal(v[a], v[b], v[c]), outward) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    private static Mesh Finish(string name, List<Vector3> v, List<int> tris)
    {
        var mesh = new Mesh { Name = name, Vertices = v.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
