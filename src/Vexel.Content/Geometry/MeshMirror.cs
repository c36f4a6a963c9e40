using System.Numerics;

namespace Vexel.Content.Geometry;

/// <summary>
/// Builds a mirror-symmetric mesh from its x >= 0 half: every vertex is copied with x negated and
/// the triangle winding reversed. Vertices on the plane x = 0 whose mirrored texture coordinate is
/// unchanged are shared rather than copied, which welds the front midline while keeping UV seams.
/// Names ending in "_R" (the character's right, +x) get an "_L" twin.
/// </summary>
public static class MeshMirror
{
    public const string RightSuffix = "_R";
    public const string LeftSuffix = "_L";

    public static MeshData Mirror(MeshData half, Func<Vector2, Vector2> mirrorUv)
    {
        int n = half.VertexCount;
        var result = new MeshData();
        for (int i = 0; i < n; i++) result.AddVertex(half.Positions[i], half.Uvs[i]);

        var twin = new int[n];
        for (int i = 0; i < n; i++)
        {
            var p = half.Positions[i];
            if (p.X < 0) throw new ArgumentException($"Vertex {i} lies on the negative side (x = {p.X}).", nameof(half));
            var muv = mirrorUv(half.Uvs[i]);
            if (p.X == 0 && muv == half.Uvs[i]) { twin[i] = i; continue; }
            twin[i] = result.AddVertex(new Vector3(-p.X, p.Y, p.Z), muv);
        }

        var tris = half.Triangles;
        foreach (var part in half.Parts)
        {
            bool sided = part.Name.EndsWith(RightSuffix, StringComparison.Ordinal);
            int start = result.TriangleCount;
            for (int k = 0; k < part.TriangleCount; k++)
            {
                int o = (part.FirstTriangle + k) * 3;
                result.AddTriangle(tris[o], tris[o + 1], tris[o + 2]);
            }
            if (sided)
            {
                result.Parts.Add(new MeshPart(part.Name, start, part.TriangleCount));
                start = result.TriangleCount;
            }
            for (int k = 0; k < part.TriangleCount; k++)
            {
                int o = (part.FirstTriangle + k) * 3;
                result.AddTriangle(twin[tris[o]], twin[tris[o + 2]], twin[tris[o + 1]]);
            }
            string name = sided ? part.Name[..^RightSuffix.Length] + LeftSuffix : part.Name;
            result.Parts.Add(new MeshPart(name, start, result.TriangleCount - start));
        }

        foreach (var (name, index) in half.Landmarks)
        {
            result.Landmarks[name] = index;
            if (name.EndsWith(RightSuffix, StringComparison.Ordinal))
                result.Landmarks[name[..^RightSuffix.Length] + LeftSuffix] = twin[index];
        }

        foreach (var (name, list) in half.VertexGroups)
        {
            if (name.EndsWith(RightSuffix, StringComparison.Ordinal))
            {
                result.VertexGroups[name] = (int[])list.Clone();
                result.VertexGroups[name[..^RightSuffix.Length] + LeftSuffix] = list.Select(i => twin[i]).ToArray();
                continue;
            }
            // A group that crosses the plane becomes a loop: the half in order, then its mirror back.
            var loop = new List<int>(list);
            for (int k = list.Length - 1; k >= 0; k--)
            {
                int m = twin[list[k]];
                if (m != list[k]) loop.Add(m);
            }
            result.VertexGroups[name] = loop.ToArray();
        }

        NormalCalculator.Recalculate(result);
        return result;
    }
}
