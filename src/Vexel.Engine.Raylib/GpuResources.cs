using System.Numerics;
using Vexel.Engine.Rendering;
using Rl = Raylib_cs;

namespace Vexel.Engine.Raylib;

internal sealed class GpuTexture
{
    public uint Id;
    public int Width, Height, Version = -1;
    public FilterMode Filter;
    public TextureWrapMode Wrap;
}

internal sealed class GpuRenderTexture
{
    public Rl.RenderTexture2D Target;
    public uint TextureId => Target.Texture.Id;
}

/// <summary>Vertex buffers of one mesh (or of one skinned renderer) and its index ranges per sub-mesh.</summary>
internal sealed class GpuMesh
{
    public uint Vao, Positions, Uvs, Normals, Indices;
    public int VertexCount;
    public int[] SubStart = [], SubCount = [];
    /// <summary>Set when the mesh has more vertices than 16-bit indices reach: corners are stored unindexed.</summary>
    public int[]? CornerToVertex;
    public int MeshVersion = -1, SkinVersion = -1;
    public Vector3[] Scratch = [];
}

/// <summary>A linked program and the uniform locations of its shader's properties.</summary>
internal sealed class GpuProgram
{
    public required Rl.Shader Shader;
    public required Binding[] Bindings;
    public int Mvp, Model, NormalMatrix, LightDir;
    public int TextureUnits;

    public readonly record struct Binding(ShaderProperty Property, int Location, int StLocation, int Unit);
}
