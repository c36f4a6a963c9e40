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

    public static MeshJson Build(SampleTemplate template, SampleCustomer customer)
    {
        var source = template.Mesh;
        var face = customer.Face;
        var moved = new MeshData();
        for (int i = 0; i < source.VertexCount; i++) moved.AddVertex(face.Apply(source.Positions[i]), source.Uvs[i]);
        moved.Triangles.AddRange(source.Triangles);
        NormalCalculator.Recalculate(moved);

        var record = new MeshJson
        {
            vertices = [.. moved.Positions],
            uvs = [.. source.Uvs],
            // The template head has one texture layout; the second set repeats it.
            uvs2 = [.. source.Uvs],
            normals = [.. moved.Normals],
            triangles = [.. source.Triangles],
            meta = customer.Meta,
            version = Version,
        };

        Matrix4x4.Invert(template.MeshToWorld, out var worldToMesh);
        foreach (var bone in template.Bones)
        {
            var position = bone.Position;
            if (bone.Face)
            {
                var local = Vector3.Transform(bone.Position, worldToMesh);
                var d = face.At(source.Positions[Nearest(source, local)]);
                position += Vector3.TransformNormal(new Vector3((float)d.X, (float)d.Y, (float)d.Z), template.MeshToWorld);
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
