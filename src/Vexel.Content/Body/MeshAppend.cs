using System.Numerics;
using Vexel.Content.Geometry;

namespace Vexel.Content.Body;

/// <summary>Appending parts to a mesh, as they are or together with their exact mirror in x.</summary>
public static class MeshAppend
{
    /// <summary>Appends <paramref name="part"/>; returns the index of its first vertex in <paramref name="target"/>.</summary>
    public static int Append(MeshData target, MeshData part, bool mirror = false)
    {
        int offset = target.VertexCount;
        for (int v = 0; v < part.VertexCount; v++)
        {
            var p = part.Positions[v];
            var n = part.Normals[v];
            int i = target.AddVertex(mirror ? new Vector3(-p.X, p.Y, p.Z) : p, part.Uvs[v]);
            target.Normals[i] = mirror ? new Vector3(-n.X, n.Y, n.Z) : n;
        }
        var t = part.Triangles;
        for (int k = 0; k < t.Count; k += 3)
        {
            // Mirroring turns clockwise into counter-clockwise, so the winding is reversed.
            if (mirror) target.AddTriangle(t[k] + offset, t[k + 2] + offset, t[k + 1] + offset);
            else target.AddTriangle(t[k] + offset, t[k + 1] + offset, t[k + 2] + offset);
        }
        return offset;
    }

    /// <summary>Appends the right-side <paramref name="half"/> and then its mirror.</summary>
    public static void AppendWithMirror(MeshData target, MeshData half)
    {
        Append(target, half);
        Append(target, half, mirror: true);
    }
}
