/*
 * Holds a mesh record against the template head's vertex count and throws InvalidDataException at
 * the first mismatch, so a caller that runs this check before applying the record still has its
 * old state when it fails.
 */
using Vexel.Engine.Meshes;
using Vexel.Model.Records;

namespace Vexel.Model;

/// <summary>Refuses a fitted mesh that does not fit the template head before anything on screen changes.</summary>
internal static class MeshJsonCheck
{
    public static void ThrowIfUnfit(MeshJson record, Mesh templateHead)
    {
        int n = templateHead.VertexCount;
        Require(record.vertices.Count == n, $"the mesh has {record.vertices.Count} vertices; the template head has {n}");
        Require(record.uvs.Count == n, $"the mesh has {record.uvs.Count} uvs for {n} vertices");
        // Second uvs and normals may be left out altogether, but a partly filled list is refused.
        Require(record.uvs2.Count is 0 || record.uvs2.Count == n, $"the mesh has {record.uvs2.Count} second uvs for {n} vertices");
        Require(record.normals.Count is 0 || record.normals.Count == n, $"the mesh has {record.normals.Count} normals for {n} vertices");
        Require(record.triangles.Count > 0 && record.triangles.Count % 3 == 0, $"the mesh has {record.triangles.Count} triangle indices");
        // The cast to uint turns a negative index into a huge number, so one comparison covers
        // both ends: with n = 100, -1 and 100 fail and 99 passes.
        foreach (var i in record.triangles)
            Require((uint)i < (uint)n, $"triangle index {i} is outside the {n} vertices");
    }

    private static void Require(bool ok, string problem)
    {
        if (!ok) throw new InvalidDataException($"Mesh JSON does not fit the template: {problem}.");
    }
}
