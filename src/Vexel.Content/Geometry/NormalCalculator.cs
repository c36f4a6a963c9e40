using System.Numerics;

namespace Vexel.Content.Geometry;

/// <summary>
/// Smooth vertex normals: area-weighted face normals summed over every vertex that shares the exact
/// position, so texture seams and pole copies get one normal and stay invisible in shading.
/// </summary>
public static class NormalCalculator
{
    public static void Recalculate(MeshData mesh)
    {
        int n = mesh.VertexCount;
        var group = new int[n];
        var first = new Dictionary<Vector3, int>();
        for (int i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            if (!first.TryGetValue(p, out int g)) { g = i; first.Add(p, i); }
            group[i] = g;
        }
        var acc = new Vector3[n];
        var t = mesh.Triangles;
        for (int i = 0; i < t.Count; i += 3)
        {
            Vector3 a = mesh.Positions[t[i]], b = mesh.Positions[t[i + 1]], c = mesh.Positions[t[i + 2]];
            var fn = Vector3.Cross(b - a, c - a);
            acc[group[t[i]]] += fn;
            acc[group[t[i + 1]]] += fn;
            acc[group[t[i + 2]]] += fn;
        }
        for (int i = 0; i < n; i++)
        {
            var v = acc[group[i]];
            float len = v.Length();
            mesh.Normals[i] = len > 0 ? v / len : Vector3.UnitY;
        }
    }
}
