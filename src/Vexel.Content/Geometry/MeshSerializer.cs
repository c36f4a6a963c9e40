/*
 * Writes a mesh as header, vertex arrays, triangle indices, parts, landmarks and vertex groups; a
 * reader must follow this order, guided by the counts.
 */
using System.Text;

namespace Vexel.Content.Geometry;

/// <summary>Little-endian binary form of a mesh; the same mesh always gives the same bytes.</summary>
public static class MeshSerializer
{
    private const uint Magic = 0x4D584856; // "VHXM"
    private const int Version = 1;

    public static byte[] ToBytes(MeshData mesh)
    {
        using var ms = new MemoryStream();
        Write(mesh, ms);
        return ms.ToArray();
    }

    public static void Write(MeshData mesh, Stream stream)
    {
        // Disposing the writer flushes it but leaves the caller's stream open.
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write(mesh.VertexCount);
        foreach (var p in mesh.Positions) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
        // Normals and UVs carry no count of their own, so both lists must match the vertex count.
        foreach (var n in mesh.Normals) { w.Write(n.X); w.Write(n.Y); w.Write(n.Z); }
        foreach (var uv in mesh.Uvs) { w.Write(uv.X); w.Write(uv.Y); }
        // Counts indices, not triangles: two triangles write 6.
        w.Write(mesh.Triangles.Count);
        foreach (var i in mesh.Triangles) w.Write(i);
        w.Write(mesh.Parts.Count);
        foreach (var p in mesh.Parts) { w.Write(p.Name); w.Write(p.FirstTriangle); w.Write(p.TriangleCount); }
        w.Write(mesh.Landmarks.Count);
        // The dictionary's ordinal sorting makes the byte order independent of insertion order.
        foreach (var (name, index) in mesh.Landmarks) { w.Write(name); w.Write(index); }
        w.Write(mesh.VertexGroups.Count);
        foreach (var (name, list) in mesh.VertexGroups)
        {
            w.Write(name);
            w.Write(list.Length);
            foreach (var i in list) w.Write(i);
        }
    }
}
