/*
 * Turns a mesh into a flat byte array and back. The format has no field tags or offsets, so Write
 * and Read must go through the same fields in the same order with the same element layout; a
 * change to one needs the matching change in the other. Both move their lists through a pair of
 * array helpers that put a 32-bit element count before the elements. Read checks counts against
 * the bytes left and finally checks that the input is used up, so a mismatch tends to show as an
 * exception.
 */
using System.Numerics;
using System.Text;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;

namespace Vexel.Engine.Models;

/// <summary>
/// A compact, exact, byte-deterministic file form of a mesh ("VXM1", little-endian): name, vertices, normals,
/// colours, two uv sets, sub-meshes, bone weights and bind poses. Used for generated model content.
/// </summary>
public static class MeshBinary
{
    private static readonly byte[] Magic = "VXM1"u8.ToArray();

    public static byte[] Write(Mesh mesh)
    {
        using var ms = new MemoryStream();
        // The inner using ends before ToArray so that the writer has flushed into the stream;
        // leaveOpen keeps the stream usable after that.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(mesh.Name);
            WriteArray(w, mesh.VertexSpan, static (w, v) => { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); });
            WriteArray(w, mesh.NormalSpan, static (w, v) => { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); });
            WriteArray(w, mesh.ColorSpan, static (w, c) => { w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a); });
            WriteArray(w, mesh.UvSpan, static (w, v) => { w.Write(v.X); w.Write(v.Y); });
            WriteArray(w, mesh.Uv2Span, static (w, v) => { w.Write(v.X); w.Write(v.Y); });
            w.Write(mesh.SubMeshCount);
            for (int s = 0; s < mesh.SubMeshCount; s++) WriteArray(w, mesh.SubMeshSpan(s), static (w, i) => w.Write(i));
            WriteArray(w, mesh.BoneWeightSpan, static (w, b) =>
            {
                w.Write(b.boneIndex0); w.Write(b.boneIndex1); w.Write(b.boneIndex2); w.Write(b.boneIndex3);
                w.Write(b.weight0); w.Write(b.weight1); w.Write(b.weight2); w.Write(b.weight3);
            });
            WriteArray(w, mesh.BindposeSpan, static (w, m) =>
            {
                // Stored row by row, 16 floats or 64 bytes a matrix; Read fills the elements in
                // the same nesting.
                for (int r = 0; r < 4; r++)
                    for (int c = 0; c < 4; c++) w.Write(m[r, c]);
            });
        }
        return ms.ToArray();
    }

    /// <summary>Reads a mesh; bytes that are not a whole, consistent mesh file raise <see cref="InvalidDataException"/>.</summary>
    public static Mesh Read(byte[] data)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(data), Encoding.UTF8);
            // ReadBytes returns fewer than four bytes on short input, so a truncated header fails
            // this comparison instead of raising an end-of-stream error.
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not a VXM1 mesh file");
            var mesh = new Mesh { Name = r.ReadString() };
            mesh.Vertices = ReadArray(r, 12, static r => new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            mesh.Normals = ReadArray(r, 12, static r => new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            mesh.Colors = ReadArray(r, 16, static r => new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            mesh.Uv = ReadArray(r, 8, static r => new Vector2(r.ReadSingle(), r.ReadSingle()));
            mesh.Uv2 = ReadArray(r, 8, static r => new Vector2(r.ReadSingle(), r.ReadSingle()));
            int subMeshes = r.ReadInt32();
            if (subMeshes < 1 || subMeshes > 1024) throw new InvalidDataException($"bad sub-mesh count {subMeshes}");
            // The count is set before the triangle lists, which are then assigned by sub-mesh
            // index.
            mesh.SubMeshCount = subMeshes;
            for (int s = 0; s < subMeshes; s++) mesh.SetTriangles(ReadArray(r, 4, static r => r.ReadInt32()), s);
            mesh.BoneWeights = ReadArray(r, 32, static r => new BoneWeight
            {
                boneIndex0 = r.ReadInt32(), boneIndex1 = r.ReadInt32(), boneIndex2 = r.ReadInt32(), boneIndex3 = r.ReadInt32(),
                weight0 = r.ReadSingle(), weight1 = r.ReadSingle(), weight2 = r.ReadSingle(), weight3 = r.ReadSingle(),
            });
            mesh.Bindposes = ReadArray(r, 64, static r =>
            {
                var m = Matrix4.Zero;
                for (int row = 0; row < 4; row++)
                    for (int c = 0; c < 4; c++) m[row, c] = r.ReadSingle();
                return m;
            });
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("trailing bytes after the mesh");
            return mesh;
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException)
        {
            // Short reads and rejected arguments, a null data array among them, become the one
            // exception type callers handle. The InvalidDataExceptions thrown above don't match
            // the filter and pass through unchanged.
            throw new InvalidDataException($"mesh file is damaged: {e.Message}", e);
        }
    }

    private delegate void Writer<T>(BinaryWriter w, T value);

    private static void WriteArray<T>(BinaryWriter w, ReadOnlySpan<T> items, Writer<T> write)
    {
        w.Write(items.Length);
        foreach (var item in items) write(w, item);
    }

    /// <summary>
    /// The bytesEach argument must equal what the read delegate consumes per element, such as 12
    /// for three floats or 32 for four ints and four floats.
    /// </summary>
    private static T[] ReadArray<T>(BinaryReader r, int bytesEach, Func<BinaryReader, T> read)
    {
        int n = r.ReadInt32();
        // Checked before allocating, so a corrupt count can't request a huge array. The product is
        // taken in 64 bits: 100,000,000 matrices of 64 bytes make 6,400,000,000, which would
        // overflow an int.
        if (n < 0 || (long)n * bytesEach > r.BaseStream.Length - r.BaseStream.Position)
            throw new InvalidDataException($"bad element count {n}");
        var a = new T[n];
        for (int i = 0; i < n; i++) a[i] = read(r);
        return a;
    }
}
