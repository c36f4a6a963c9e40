/*
 * Keeps the GPU copies of mesh data in step with the CPU side and hands them to the draw code.
 * Drawing enters through Buffers, which compares the versions stored in a GpuMesh with those of
 * the mesh and skin, then calls Upload for a full rebuild or Update when just the skin moved. The
 * GpuMesh hangs on the mesh's handle when shared and on the renderer's when skinned. Releasing
 * detaches that handle first and then frees the buffers on the GL thread, at once or through the
 * dispatcher.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using Color = Vexel.Engine.Mathematics.Color;
using Mesh = Vexel.Engine.Meshes.Mesh;
using RenderTexture = Vexel.Engine.Rendering.RenderTexture;
using Shader = Vexel.Engine.Rendering.Shader;
using Material = Vexel.Engine.Rendering.Material;
using Texture2D = Vexel.Engine.Rendering.Texture2D;
using Vexel.Engine.UI;

namespace Vexel.Engine.Raylib;

/// <summary>Mesh buffers on the GPU: shared per mesh, per renderer for skinned vertices.</summary>
public sealed unsafe partial class RaylibRenderBackend
{
    /// <summary>
    /// Clears the handle before freeing, so a draw that comes ahead of a queued Unload builds fresh
    /// buffers instead of using ones about to be deleted.
    /// </summary>
    public void ReleaseMesh(Mesh mesh)
    {
        var g = mesh.GpuHandle as GpuMesh;
        mesh.GpuHandle = null;
        if (g == null) return;
        if (OnGlThread) Unload(g);
        else Threading.MainThreadDispatcher.Enqueue(() => Unload(g));
    }

    public void ReleaseRenderer(Renderer renderer)
    {
        var g = renderer.GpuHandle as GpuMesh;
        renderer.GpuHandle = null;
        if (g == null) return;
        if (OnGlThread) Unload(g);
        else Threading.MainThreadDispatcher.Enqueue(() => Unload(g));
    }

    private static void Unload(GpuMesh g)
    {
        // A zero Vao means nothing is loaded, so a repeated Unload does nothing. The ids are
        // zeroed at the end to keep that rule and to make Buffers upload again.
        if (g.Vao == 0) return;
        Rlgl.UnloadVertexArray(g.Vao);
        // Indices is 0 for a mesh expanded to one vertex per corner, hence the test.
        foreach (var id in new[] { g.Positions, g.Uvs, g.Normals, g.Indices })
            if (id != 0) Rlgl.UnloadVertexBuffer(id);
        g.Vao = g.Positions = g.Uvs = g.Normals = g.Indices = 0;
    }

    /// <summary>(Re)creates all buffers of <paramref name="g"/> from the mesh, with positions and normals given separately (skinned or not).</summary>
    private static void Upload(GpuMesh g, Mesh mesh, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, bool dynamic)
    {
        Unload(g);
        int n = mesh.VertexCount;
        // UVs or normals of the wrong length become zeros, because a draw reads each enabled
        // attribute for every vertex and a shorter buffer would be read past its end.
        var uv = mesh.UvSpan.Length == n ? mesh.UvSpan : new Vector2[n];
        var nor = normals.Length == n ? normals : new Vector3[n];
        g.SubStart = new int[mesh.SubMeshCount];
        g.SubCount = new int[mesh.SubMeshCount];
        int total = 0;
        // Submeshes are packed back to back: lengths 6 and 3 give starts 0 and 6 and a total of 9.
        // The ranges serve both branches below, as idx and map are filled in this same order.
        for (int s = 0; s < mesh.SubMeshCount; s++) { g.SubStart[s] = total; g.SubCount[s] = mesh.SubMeshSpan(s).Length; total += g.SubCount[s]; }

        g.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.Vao);
        if (n <= ushort.MaxValue)
        {
            g.CornerToVertex = null;
            g.VertexCount = n;
            g.Positions = Buffer(positions, 0, 3, dynamic);
            g.Uvs = Buffer(uv, 1, 2, false);
            g.Normals = Buffer(nor, 2, 3, dynamic);
            var idx = new ushort[total];
            int k = 0;
            for (int s = 0; s < mesh.SubMeshCount; s++)
                foreach (var i in mesh.SubMeshSpan(s)) idx[k++] = (ushort)i;
            fixed (ushort* p = idx) g.Indices = Rlgl.LoadVertexBufferElement(p, total * sizeof(ushort), false);
        }
        else
        {
            // Past 16-bit indices every triangle corner gets its own vertex.
            var map = new int[total];
            int k = 0;
            for (int s = 0; s < mesh.SubMeshCount; s++)
                foreach (var i in mesh.SubMeshSpan(s)) map[k++] = i;
            // A non-null map tells DrawRanges to draw without indices and lets Buffers expand
            // later skin poses alike. Indices 5, 2, 5 become three vertices, copies of 5, 2 and 5.
            g.CornerToVertex = map;
            g.VertexCount = total;
            g.Positions = Buffer(Gather(positions, map, ref g.Scratch), 0, 3, dynamic);
            var uvc = new Vector2[total];
            for (int c = 0; c < total; c++) uvc[c] = uv[map[c]];
            g.Uvs = Buffer<Vector2>(uvc, 1, 2, false);
            g.Normals = Buffer(Gather(nor, map, ref g.Scratch), 2, 3, dynamic);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// The result is a view of scratch, which the next call overwrites if the length is equal, so
    /// positions must be uploaded before normals are gathered.
    /// </summary>
    private static ReadOnlySpan<Vector3> Gather(ReadOnlySpan<Vector3> src, int[] map, ref Vector3[] scratch)
    {
        if (scratch.Length != map.Length) scratch = new Vector3[map.Length];
        for (int c = 0; c < map.Length; c++) scratch[c] = src[map[c]];
        return scratch;
    }

    /// <summary>
    /// The attribute call refers to the buffer that LoadVertexBuffer leaves bound, so their order
    /// matters, and the target vertex array must already be enabled. Zero stride and offset mean
    /// tightly packed floats.
    /// </summary>
    private static uint Buffer<T>(ReadOnlySpan<T> data, uint attribute, int components, bool dynamic) where T : unmanaged
    {
        uint id;
        fixed (T* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), dynamic);
        Rlgl.SetVertexAttribute(attribute, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(attribute);
        return id;
    }

    /// <summary>
    /// Writes from offset 0 without resizing, so data must not exceed what Upload allocated.
    /// </summary>
    private static void Update(uint buffer, ReadOnlySpan<Vector3> data)
    {
        fixed (Vector3* p = data) Rlgl.UpdateVertexBuffer(buffer, p, data.Length * sizeof(Vector3), 0);
    }

    /// <summary>The buffers a renderer draws from: shared per mesh, or its own for skinned vertices (uploaded when the skin changed).</summary>
    private GpuMesh? Buffers(Renderer renderer, Mesh mesh)
    {
        if (renderer is SkinnedMeshRenderer smr)
        {
            // Must run before the skinned arrays and SkinVersion are read below.
            smr.EnsureSkinned();
            var g = renderer.GpuHandle as GpuMesh;
            // Until the skinned arrays match the vertex count, the mesh's own unskinned data is
            // drawn.
            var positions = smr.SkinnedVertices.Length == mesh.VertexCount ? smr.SkinnedVertices : mesh.VertexSpan;
            var normals = smr.SkinnedVertices.Length == mesh.VertexCount ? smr.SkinnedNormals : mesh.NormalSpan;
            if (g == null || g.MeshVersion != mesh.Version || g.Vao == 0)
            {
                g ??= new GpuMesh();
                Upload(g, mesh, positions, normals, dynamic: true);
                renderer.GpuHandle = g;
                g.MeshVersion = mesh.Version;
                g.SkinVersion = smr.SkinVersion;
            }
            else if (g.SkinVersion != smr.SkinVersion)
            {
                if (g.CornerToVertex is { } map)
                {
                    Update(g.Positions, Gather(positions, map, ref g.Scratch));
                    if (normals.Length == mesh.VertexCount) Update(g.Normals, Gather(normals, map, ref g.Scratch));
                }
                else
                {
                    Update(g.Positions, positions);
                    if (normals.Length == mesh.VertexCount) Update(g.Normals, normals);
                }
                g.SkinVersion = smr.SkinVersion;
            }
            return g;
        }
        var sg = mesh.GpuHandle as GpuMesh;
        if (sg == null || sg.MeshVersion != mesh.Version || sg.Vao == 0)
        {
            sg ??= new GpuMesh();
            Upload(sg, mesh, mesh.VertexSpan, mesh.NormalSpan, dynamic: false);
            sg.MeshVersion = mesh.Version;
            mesh.GpuHandle = sg;
        }
        return sg;
    }
}
