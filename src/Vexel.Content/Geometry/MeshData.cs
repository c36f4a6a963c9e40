using System.Numerics;

namespace Vexel.Content.Geometry;

/// <summary>A named range of triangles (indices into the triangle list, counted in triangles).</summary>
public readonly record struct MeshPart(string Name, int FirstTriangle, int TriangleCount);

/// <summary>
/// Plain mesh data the content generator produces: millimetres, left-handed world, triangles
/// clockwise seen from outside (so Cross(b - a, c - a) points outward), texture v = 0 at the bottom.
/// </summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();

    /// <summary>Three vertex indices per triangle.</summary>
    public List<int> Triangles { get; } = new();

    /// <summary>Named anatomical landmark vertices ("pronasale", "endocanthion_L", ...).</summary>
    public SortedDictionary<string, int> Landmarks { get; } = new(StringComparer.Ordinal);

    /// <summary>Named vertex lists, e.g. the open neck rim in loop order.</summary>
    public SortedDictionary<string, int[]> VertexGroups { get; } = new(StringComparer.Ordinal);

    public List<MeshPart> Parts { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Triangles.Count / 3;

    public int AddVertex(Vector3 position, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(Vector3.Zero);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Triangles.Add(a);
        Triangles.Add(b);
        Triangles.Add(c);
    }

    public MeshPart? FindPart(string name)
    {
        foreach (var p in Parts) if (p.Name == name) return p;
        return null;
    }

    /// <summary>Position of a named landmark.</summary>
    public Vector3 Landmark(string name) => Positions[Landmarks[name]];
}
