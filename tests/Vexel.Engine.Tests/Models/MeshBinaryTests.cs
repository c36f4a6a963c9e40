/*
 * Checks that MeshBinary turns a mesh into bytes and back without loss, and that it refuses
 * damaged input with InvalidDataException. Sample builds the same mesh afresh on each call, so
 * separate writes can be compared without a shared instance. The damage test starts from a valid
 * file and uses FindSequence to locate the bytes it overwrites.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Models;

namespace Vexel.Engine.Tests.Models;

public class MeshBinaryTests
{
    private static Mesh Sample()
    {
        var m = new Mesh { Name = "头 head" };
        m.Vertices = [new(0.1f, -0f, 1e-8f), new(123456.7f, float.Epsilon, 3), new(0, 1, 2), new(5, 5, 5)];
        m.Normals = [Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ];
        m.Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        m.Uv2 = m.Uv;
        m.Colors = [Color.Red, Color.Green, Color.Blue, Color.White];
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([1, 3, 2], 1);
        m.BoneWeights = [new BoneWeight { boneIndex0 = 1, weight0 = 0.75f, boneIndex1 = 2, weight1 = 0.25f }, default, default, default];
        m.Bindposes = [Matrix4.TRS(new Vector3(1, 2, 3), Quat.Euler(10, 20, 30), Vector3.One), Matrix4.Identity];
        return m;
    }

    [Fact]
    public void RoundTripIsExactAndDeterministic()
    {
        var bytes = MeshBinary.Write(Sample());
        Assert.Equal(bytes, MeshBinary.Write(Sample()));
        var back = MeshBinary.Read(bytes);
        Assert.Equal("头 head", back.Name);
        Assert.Equal(Sample().Vertices, back.Vertices);
        // -0f equals 0f in a float comparison, so the vertex check above would pass even if the
        // sign were lost; comparing bits catches that.
        Assert.True(BitConverter.SingleToInt32Bits(back.Vertices[0].Y) == BitConverter.SingleToInt32Bits(-0f));
        Assert.Equal(new[] { 1, 3, 2 }, back.GetTriangles(1));
        Assert.Equal(Sample().BoneWeights, back.BoneWeights);
        Assert.Equal(Sample().Bindposes, back.Bindposes);
        Assert.Equal(Sample().Colors, back.Colors);
        Assert.Equal(bytes, MeshBinary.Write(back));
    }

    [Fact]
    public void DamagedFilesAreRefused()
    {
        var bytes = MeshBinary.Write(Sample());
        Assert.Throws<InvalidDataException>(() => MeshBinary.Read(bytes[..^3]));
        Assert.Throws<InvalidDataException>(() => MeshBinary.Read([.. bytes, 0]));
        Assert.Throws<InvalidDataException>(() => MeshBinary.Read("nope"u8.ToArray()));
        var badIndex = (byte[])bytes.Clone();
        // First triangle index sits right after the sub-mesh counts; point it past the vertices.
        int at = FindSequence(badIndex, BitConverter.GetBytes(3), BitConverter.GetBytes(0), BitConverter.GetBytes(1));
        // The match begins with the four-byte count 3, so at + 4 is the first index, and 99 lies
        // outside the four vertices.
        BitConverter.GetBytes(99).CopyTo(badIndex, at + 4);
        Assert.Throws<InvalidDataException>(() => MeshBinary.Read(badIndex));
    }

    /// <summary>
    /// Returns the first offset where the joined parts occur, and throws instead of returning -1 so
    /// that a missing match can't lead to a patch in the wrong place.
    /// </summary>
    private static int FindSequence(byte[] data, params byte[][] parts)
    {
        var needle = parts.SelectMany(p => p).ToArray();
        for (int i = 0; i + needle.Length <= data.Length; i++)
            if (data.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("sequence not found");
    }
}
