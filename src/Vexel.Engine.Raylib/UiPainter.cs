using System.Numerics;
using System.Runtime.CompilerServices;
using Vexel.Engine.Rendering;
using Vexel.Engine.UI;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexel.Engine.Raylib;

/// <summary>
/// Paints UI draw lists onto the screen: one dynamic vertex and index buffer per list, re-uploaded only when the
/// list's version changed, then one indexed draw per run of triangles with the same texture and clip. Main thread,
/// after the cameras.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    // rlgl draws elements as 16-bit indices: a list with more vertices is cut into batches, each drawn with its
    // attribute pointers moved to the batch's first vertex (a base vertex that GL 3.3 core has but rlgl lacks).
    private const int MaxBaseSpan = ushort.MaxValue + 1;
    private static readonly int Stride = Unsafe.SizeOf<UiDrawVertex>();

    private const string VertexSource = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec2 u_screen;
        out vec2 v_uv;
        out vec4 v_color;
        void main()
        {
            v_uv = vertexTexCoord;
            v_color = vertexColor;
            gl_Position = vec4(vertexPosition / u_screen * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D u_texture;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(u_texture, v_uv) * v_color;
        }
        """;

    private struct Batch
    {
        public Texture? Texture;
        public ClipRect Clip;
        public bool HasClip;
        public int IndexStart, IndexCount, BaseVertex;
    }

    private sealed class ListBuffers
    {
        public uint Vao, Vbo, Ebo;
        public int VboBytes, EboBytes;
        public int Version = -1;
        public int LastFrame;
        public int BoundBase = -1;
        public Batch[] Batches = new Batch[8];
        public int BatchCount;
    }

    private readonly RaylibRenderBackend _backend;
    private readonly Rl.Shader _shader;
    private readonly int _screenLoc, _textureLoc;
    private readonly Dictionary<UiDrawList, ListBuffers> _buffers = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiDrawList> _stale = [];
    private ushort[] _indices = new ushort[1024];
    private int _frame;

    /// <summary>Draw calls issued in the last painted frame (for measurements).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Bytes uploaded in the last painted frame.</summary>
    public long UploadedBytes { get; private set; }

    public UiPainter(RaylibRenderBackend backend)
    {
        _backend = backend;
        _shader = Rl.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Rl.Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The UI shader failed to compile or link.");
        _screenLoc = Rl.Raylib.GetShaderLocation(_shader, "u_screen");
        _textureLoc = Rl.Raylib.GetShaderLocation(_shader, "u_texture");
    }

    /// <summary>Starts a frame's painting: binds the screen, blending on, no depth, no culling.</summary>
    public void Begin(int width, int height)
    {
        _frame++;
        DrawCalls = 0;
        UploadedBytes = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rlgl.EnableShader(_shader.Id);
        var screen = new Vector2(width, height);
        Rlgl.SetUniform(_screenLoc, &screen, (int)Rl.ShaderUniformDataType.Vec2, 1);
        int unit = 0;
        Rlgl.SetUniform(_textureLoc, &unit, (int)Rl.ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Draws one list; <paramref name="viewport"/> (when given) clips everything in it, such as 3D labels to their camera.</summary>
    public void Paint(UiDrawList list, ClipRect? viewport = null)
    {
        if (list.CommandCount == 0 || list.IndexCount == 0) return;
        if (!_buffers.TryGetValue(list, out var b))
        {
            b = new ListBuffers();
            _buffers[list] = b;
        }
        b.LastFrame = _frame;
        if (b.Version != list.Version || b.Vao == 0)
        {
            Upload(b, list);
            b.Version = list.Version;
        }

        Rlgl.EnableVertexArray(b.Vao);
        Rlgl.EnableVertexBufferElement(b.Ebo);
        bool scissor = false;
        ClipRect current = default;
        for (int i = 0; i < b.BatchCount; i++)
        {
            ref var batch = ref b.Batches[i];
            bool hasClip = batch.HasClip || viewport.HasValue;
            var clip = batch.HasClip ? (viewport is { } v ? Intersect(batch.Clip, v) : batch.Clip) : viewport.GetValueOrDefault();
            if (hasClip && (clip.Width <= 0 || clip.Height <= 0)) continue;
            if (hasClip != scissor)
            {
                if (hasClip) Rlgl.EnableScissorTest();
                else Rlgl.DisableScissorTest();
                scissor = hasClip;
                current = default;
            }
            // Clip rectangles are bottom-left based like glScissor itself, so they pass through unchanged.
            if (hasClip && clip != current)
            {
                Rlgl.Scissor(clip.X, clip.Y, clip.Width, clip.Height);
                current = clip;
            }
            if (batch.BaseVertex != b.BoundBase) PointAttributes(b, batch.BaseVertex);
            Rlgl.EnableTexture(_backend.UiTextureId(batch.Texture));
            Rlgl.DrawVertexArrayElements(batch.IndexStart, batch.IndexCount, null);
            DrawCalls++;
        }
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
    }

    /// <summary>Ends painting and frees the buffers of lists not painted for a while (their canvases are gone).</summary>
    public void End()
    {
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        if ((_frame & 63) != 0) return;
        _stale.Clear();
        foreach (var (list, b) in _buffers)
            if (_frame - b.LastFrame > 120) _stale.Add(list);
        foreach (var list in _stale)
        {
            Release(_buffers[list]);
            _buffers.Remove(list);
        }
        _stale.Clear();
    }

    private static ClipRect Intersect(ClipRect a, ClipRect b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void Upload(ListBuffers b, UiDrawList list)
    {
        BuildBatches(b, list);
        var vertices = list.Vertices;
        int vBytes = vertices.Length * Stride, iBytes = list.IndexCount * sizeof(ushort);
        if (b.Vao == 0) b.Vao = Rlgl.LoadVertexArray();
        // Element buffer bindings belong to the bound vertex array: bind ours before touching it.
        Rlgl.EnableVertexArray(b.Vao);
        fixed (UiDrawVertex* pv = vertices)
        {
            if (vBytes > b.VboBytes)
            {
                if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
                b.VboBytes = Capacity(vBytes);
                b.Vbo = Rlgl.LoadVertexBuffer(null, b.VboBytes, true);
                b.BoundBase = -1;
            }
            Rlgl.UpdateVertexBuffer(b.Vbo, pv, vBytes, 0);
        }
        fixed (ushort* pi = _indices)
        {
            if (iBytes > b.EboBytes)
            {
                if (b.Ebo != 0) Rlgl.UnloadVertexBuffer(b.Ebo);
                b.EboBytes = Capacity(iBytes);
                b.Ebo = Rlgl.LoadVertexBufferElement(null, b.EboBytes, true);
            }
            Rlgl.UpdateVertexBufferElements(b.Ebo, pi, iBytes, 0);
        }
        if (b.BoundBase < 0) PointAttributes(b, 0);
        Rlgl.DisableVertexArray();
        UploadedBytes += vBytes + iBytes;
    }

    private static int Capacity(int bytes) => Math.Max(4096, (int)BitOperations.RoundUpToPowerOf2((uint)bytes));

    /// <summary>Points the list's vertex array at its buffer starting from vertex <paramref name="baseVertex"/>.</summary>
    private static void PointAttributes(ListBuffers b, int baseVertex)
    {
        Rlgl.EnableVertexBuffer(b.Vbo);
        int offset = baseVertex * Stride;
        Rlgl.SetVertexAttribute(0, 2, Rlgl.FLOAT, false, Stride, offset);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, Stride, offset + 8);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, Stride, offset + 16);
        Rlgl.EnableVertexAttribute(3);
        b.BoundBase = baseVertex;
    }

    /// <summary>Turns the list's commands into batches of 16-bit indices, each relative to its base vertex.</summary>
    private void BuildBatches(ListBuffers b, UiDrawList list)
    {
        var indices = list.Indices;
        if (_indices.Length < indices.Length) _indices = new ushort[BitOperations.RoundUpToPowerOf2((uint)indices.Length)];
        b.BatchCount = 0;
        int written = 0;
        foreach (ref readonly var cmd in list.Commands)
        {
            int start = cmd.IndexStart, end = cmd.IndexStart + cmd.IndexCount;
            int i = start;
            while (i < end)
            {
                // The batch grows by whole triangles while they stay within 65,536 vertices of its lowest index.
                int lo = int.MaxValue, hi = int.MinValue, j = i;
                while (j < end)
                {
                    int tEnd = Math.Min(j + 3, end);
                    int nlo = lo, nhi = hi;
                    for (int k = j; k < tEnd; k++) { nlo = Math.Min(nlo, indices[k]); nhi = Math.Max(nhi, indices[k]); }
                    if (nhi - nlo >= MaxBaseSpan && j > i) break;
                    lo = nlo; hi = nhi; j = tEnd;
                }
                int baseVertex = lo <= hi && hi < MaxBaseSpan ? 0 : lo;
                int batchStart = written;
                for (int k = i; k < j; k++) _indices[written++] = (ushort)(indices[k] - baseVertex);
                AddBatch(b, cmd, batchStart, j - i, baseVertex);
                i = j;
            }
        }
    }

    private static void AddBatch(ListBuffers b, in UiDrawCommand cmd, int start, int count, int baseVertex)
    {
        if (b.BatchCount > 0)
        {
            ref var last = ref b.Batches[b.BatchCount - 1];
            if (ReferenceEquals(last.Texture, cmd.Texture) && last.HasClip == cmd.HasClip && (!cmd.HasClip || last.Clip == cmd.Clip)
                && last.BaseVertex == baseVertex && last.IndexStart + last.IndexCount == start)
            {
                last.IndexCount += count;
                return;
            }
        }
        if (b.BatchCount == b.Batches.Length) Array.Resize(ref b.Batches, b.Batches.Length * 2);
        b.Batches[b.BatchCount++] = new Batch
        {
            Texture = cmd.Texture, Clip = cmd.Clip, HasClip = cmd.HasClip, IndexStart = start, IndexCount = count, BaseVertex = baseVertex,
        };
    }

    private static void Release(ListBuffers b)
    {
        if (b.Vao != 0) Rlgl.UnloadVertexArray(b.Vao);
        if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
        if (b.Ebo != 0) Rlgl.UnloadVertexBuffer(b.Ebo);
        b.Vao = b.Vbo = b.Ebo = 0;
    }

    public void Dispose()
    {
        foreach (var b in _buffers.Values) Release(b);
        _buffers.Clear();
        Rl.Raylib.UnloadShader(_shader);
    }
}
