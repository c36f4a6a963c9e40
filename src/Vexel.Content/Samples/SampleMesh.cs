using System.Numerics;
using Vexel.Content.Geometry;
using Vexel.Model.Records;

namespace Vexel.Content.Samples;

/// <summary>
/// The fitted head mesh of a sample customer, as the service delivers it: the template head's topology (vertex
/// order, triangles, texture coordinates) with the customer's vertex positions and normals, and the template skeleton
/// posed on the customer's face: each face bone moved by the displacement of the skin point nearest to it, every
/// other bone at its template pose.
/// </summary>
public static class SampleMesh
{
    public const string Version = "1.0";

    /// <summary>The customer's head: the template head's vertices displaced, normals recomputed, all else the template's.</summary>
    public static MeshData Face(SampleTemplate template, SampleCustomer customer)
    {
        var source = template.Mesh;
        var moved = new MeshData();
        for (int i = 0; i < source.VertexCount; i++) moved.AddVertex(customer.Face.Apply(source.Positions[i]), source.Uvs[i]);
        moved.Triangles.AddRange(source.Triangles);
        moved.Parts.AddRange(source.Parts);
        NormalCalculator.Recalculate(moved);
        return moved;
    }

    public static MeshJson Build(SampleTemplate template, SampleCustomer customer, MeshData face)
    {
        var source = template.Mesh;
        var record = new MeshJson
        {
            vertices = [.. face.Positions],
            uvs = [.. source.Uvs],
            // The template head has one texture layout; the second set repeats it.
            uvs2 = [.. source.Uvs],
            normals = [.. face.Normals],
            triangles = [.. source.Triangles],
            meta = customer.Meta,
            version = Version,
        };
        foreach (var bone in template.Bones)
        {
            var position = bone.Position;
            if (bone.Face)
            {
                int nearest = Nearest(source, bone.Position);
                position += face.Positions[nearest] - source.Positions[nearest];
            }
            record.bonenames.Add(bone.Name);
            record.bonepositions.Add(position);
            record.bonerotation.Add(bone.Rotation);
            record.bonelocalsale.Add(bone.LocalScale);
        }
        return record;
    }

    /// <summary>Index of the vertex nearest to a point (the lowest index among equals).</summary>
    public static int Nearest(MeshData mesh, Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            float d = Vector3.DistanceSquared(mesh.Positions[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
