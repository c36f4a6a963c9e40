using System.Numerics;
using System.Runtime.CompilerServices;
using Vexel.Engine.Rendering;
using Vexel.Engine.UI;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexel.Engine.Raylib;

/// <summary>
/// Paints UI draw lists onto the screen: one set of dynamic buffers per list, re-uploaded only when the list's
/// version changed. Consecutive commands with the same clip share one indexed draw while they use at most
/// <see cref="Units"/> textures: each is bound to its own unit and every vertex carries the unit it samples, so
/// text, rounded shapes and images alternating in a panel cost one draw call, not one per change. Main thread,
/// after the cameras.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    // rlgl draws elements as 16-bit indices: a list with more vertices is cut into batches, each drawn with its
    // attribute pointers moved to the batch's first vertex (a base vertex that GL 3.3 core has but rlgl lacks).
    private const int MaxBaseSpan = ushort.MaxValue + 1;
    private static readonly int Stride = Unsafe.SizeOf<UiDrawVertex>();

    /// <summary>Textures one draw can sample (GL 3.3 guarantees 16 fragment units).</summary>
    public const int Units = 8;

    private const string VertexSource = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        layout(location = 4) in float vertexUnit;
        uniform vec2 u_screen;
        out vec2 v_uv;
        out vec4 v_color;
        flat out int v_unit;
        void main()
        {
            v_uv = vertexTexCoord;
            v_color = vertexColor;
            v_unit = int(vertexUnit + 0.5);
            gl_Position = vec4(vertexPosition / u_screen * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    // Named samplers chosen by a branch: GLSL 330 cannot index a sampler array with a varying.
    private static readonly string FragmentSource = BuildFragment();

    private static string BuildFragment()
    {
        var s = new System.Text.StringBuilder("#version 330\nin vec2 v_uv;\nin vec4 v_color;\nflat in int v_unit;\nout vec4 finalColor;\n");
        for (int u = 0; u < Units; u++) s.Append($"uniform sampler2D u_tex{u};\n");
        s.Append("void main()\n{\n    vec4 t;\n");
        for (int u = 0; u < Units - 1; u++) s.Append(u == 0 ? "    if" : "    else if").Append($" (v_unit == {u}) t = texture(u_tex{u}, v_uv);\n");
        s.Append($"    else t = texture(u_tex{Units - 1}, v_uv);\n    finalColor = t * v_color;\n}}\n");
        return s.ToString();
    }

    /// <summary>One draw: its textures by unit, its clip and its range of 16-bit indices relative to a base vertex.</summary>
    private sealed class Batch
    {
        public readonly Texture?[] Textures = new Texture?[Units];
        public int TextureCount;
        public ClipRect Clip;
        public bool HasClip;
        public int IndexStart, IndexCount, BaseVertex;

        public int UnitOf(Texture? t)
        {
            for (int i = 0; i < TextureCount; i++)
                if (ReferenceEquals(Textures[i], t)) return i;
            return -1;
        }
    }

    private sealed class ListBuffers
    {
        public uint Vao, Vbo, UnitVbo, Ebo;
        public int VboBytes, UnitBytes, EboBytes;
        public int Version = -1;
        public int LastFrame;
        public int BoundBase = -1;
        public Batch[] Batches = [];
        public int BatchCount;
    }

    private readonly RaylibRenderBackend _backend;
    private readonly Rl.Shader _shader;
    private readonly int _screenLoc;
    private readonly int[] _samplerLocs = new int[Units];
    private readonly uint[] _bound = new uint[Units];
    private readonly uint[] _ids = new uint[Units];
    private int _active;
    private readonly Dictionary<UiDrawList, ListBuffers> _buffers = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiDrawList> _stale = [];
    private ushort[] _indices = new ushort[1024];
    private float[] _units = new float[1024];
    private int[] _unitStamp = new int[1024];
    private int _uploadStamp;
    private int _frame;

    /// <summary>Draw calls issued in the last painted frame (for measurements).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Stopwatch ticks spent inside GL draw calls in the last painted frame.</summary>
    public long DrawCallTicks { get; private set; }

    /// <summary>Bytes uploaded in the last painted frame.</summary>
    public long UploadedBytes { get; private set; }

    public UiPainter(RaylibRenderBackend backend)
    {
        _backend = backend;
        _shader = Rl.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Rl.Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The UI shader failed to compile or link.");
        _screenLoc = Rl.Raylib.GetShaderLocation(_shader, "u_screen");
        for (int u = 0; u < Units; u++) _samplerLocs[u] = Rl.Raylib.GetShaderLocation(_shader, $"u_tex{u}");
    }

    /// <summary>Starts a frame's painting: binds the screen, blending on, no depth, no culling.</summary>
    public void Begin(int width, int height)
    {
        _frame++;
        DrawCalls = 0;
        DrawCallTicks = 0;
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
        for (int u = 0; u < Units; u++)
        {
            int unit = u;
            if (_samplerLocs[u] >= 0) Rlgl.SetUniform(_samplerLocs[u], &unit, (int)Rl.ShaderUniformDataType.Int, 1);
            _bound[u] = 0;
        }
        Rlgl.ActiveTextureSlot(0);
        _active = 0;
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
            var batch = b.Batches[i];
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
            // Resolving can upload a texture, and an upload leaves the active unit with no texture bound.
            int uploads = _backend.TextureUploads;
            for (int u = 0; u < batch.TextureCount; u++) _ids[u] = _backend.UiTextureId(batch.Textures[u]);
            if (_backend.TextureUploads != uploads) _bound[_active] = 0;
            for (int u = 0; u < batch.TextureCount; u++)
            {
                if (_bound[u] == _ids[u]) continue;
                if (_active != u) { Rlgl.ActiveTextureSlot(u); _active = u; }
                Rlgl.EnableTexture(_ids[u]);
                _bound[u] = _ids[u];
            }
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Rlgl.DrawVertexArrayElements(batch.IndexStart, batch.IndexCount, null);
            DrawCallTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            DrawCalls++;
        }
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
    }

    /// <summary>Ends painting and frees the buffers of lists not painted for a while (their canvases are gone).</summary>
    public void End()
    {
        for (int u = Units - 1; u >= 0; u--)
        {
            if (_bound[u] == 0) continue;
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
            _bound[u] = 0;
        }
        Rlgl.ActiveTextureSlot(0);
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
            FillVertexBuffer(b, ref b.Vbo, ref b.VboBytes, pv, vBytes);
        int uBytes = vertices.Length * sizeof(float);
        fixed (float* pu = _units)
            FillVertexBuffer(b, ref b.UnitVbo, ref b.UnitBytes, pu, uBytes);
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
        UploadedBytes += vBytes + uBytes + iBytes;
    }

    /// <summary>Fills one of the list's vertex buffers, growing it first when the data outgrew it; a new buffer leaves the attribute pointers stale.</summary>
    private static void FillVertexBuffer(ListBuffers b, ref uint vbo, ref int capacity, void* data, int bytes)
    {
        if (bytes > capacity)
        {
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
            capacity = Capacity(bytes);
            vbo = Rlgl.LoadVertexBuffer(null, capacity, true);
            b.BoundBase = -1;
        }
        Rlgl.UpdateVertexBuffer(vbo, data, bytes, 0);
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
        Rlgl.EnableVertexBuffer(b.UnitVbo);
        Rlgl.SetVertexAttribute(4, 1, Rlgl.FLOAT, false, sizeof(float), baseVertex * sizeof(float));
        Rlgl.EnableVertexAttribute(4);
        b.BoundBase = baseVertex;
    }

    /// <summary>
    /// Turns the list's commands into draws: 16-bit indices relative to each draw's base vertex, and the texture unit
    /// of every vertex. Should one vertex be used by commands with different textures, every draw gets one texture.
    /// </summary>
    private void BuildBatches(ListBuffers b, UiDrawList list)
    {
        var indices = list.Indices;
        int vertexCount = list.VertexCount;
        if (_indices.Length < indices.Length) _indices = new ushort[BitOperations.RoundUpToPowerOf2((uint)indices.Length)];
        if (_units.Length < vertexCount)
        {
            int n = (int)BitOperations.RoundUpToPowerOf2((uint)vertexCount);
            _units = new float[n];
            _unitStamp = new int[n];
        }
        if (!TryBatch(b, list, Units)) TryBatch(b, list, 1);
    }

    private bool TryBatch(ListBuffers b, UiDrawList list, int units)
    {
        var indices = list.Indices;
        // A fresh stamp marks which vertices got a unit in this pass.
        if (++_uploadStamp == int.MaxValue) { Array.Clear(_unitStamp); _uploadStamp = 1; }
        int stamp = _uploadStamp;
        b.BatchCount = 0;
        int written = 0;
        Batch? current = null;
        foreach (ref readonly var cmd in list.Commands)
        {
            int start = cmd.IndexStart, end = cmd.IndexStart + cmd.IndexCount;
            int i = start;
            while (i < end)
            {
                // The run grows by whole triangles while they stay within 65,536 vertices of its lowest index.
                int lo = int.MaxValue, hi = int.MinValue, j = i;
                while (j < end)
                {
                    int tEnd = Math.Min(j + 3, end);
                    int nlo = lo, nhi = hi;
                    for (int k = j; k < tEnd; k++) { nlo = Math.Min(nlo, indices[k]); nhi = Math.Max(nhi, indices[k]); }
                    if (nhi - nlo >= MaxBaseSpan && j > i) break;
                    lo = nlo; hi = nhi; j = tEnd;
                }
                int baseVertex = hi < MaxBaseSpan ? 0 : lo;
                int unit = current?.UnitOf(cmd.Texture) ?? -1;
                bool fits = current != null && current.HasClip == cmd.HasClip && (!cmd.HasClip || current.Clip == cmd.Clip)
                            && current.BaseVertex == baseVertex && (unit >= 0 || current.TextureCount < units);
                if (!fits)
                {
                    current = NextBatch(b);
                    current.TextureCount = 0;
                    current.Clip = cmd.Clip;
                    current.HasClip = cmd.HasClip;
                    current.IndexStart = written;
                    current.IndexCount = 0;
                    current.BaseVertex = baseVertex;
                    unit = -1;
                }
                if (unit < 0)
                {
                    unit = current!.TextureCount++;
                    current.Textures[unit] = cmd.Texture;
                }
                for (int k = i; k < j; k++)
                {
                    int v = indices[k];
                    if (_unitStamp[v] == stamp)
                    {
                        if (_units[v] != unit) return false;
                    }
                    else
                    {
                        _unitStamp[v] = stamp;
                        _units[v] = unit;
                    }
                    _indices[written++] = (ushort)(v - baseVertex);
                }
                current!.IndexCount += j - i;
                i = j;
            }
        }
        // Vertices no index uses still need a defined unit.
        for (int v = 0; v < list.VertexCount; v++)
            if (_unitStamp[v] != stamp) _units[v] = 0;
        for (int k = 0; k < b.BatchCount; k++)
            for (int u = b.Batches[k].TextureCount; u < Units; u++) b.Batches[k].Textures[u] = null;
        return true;
    }

    private static Batch NextBatch(ListBuffers b)
    {
        if (b.BatchCount == b.Batches.Length)
        {
            Array.Resize(ref b.Batches, Math.Max(8, b.Batches.Length * 2));
            for (int k = b.BatchCount; k < b.Batches.Length; k++) b.Batches[k] = new Batch();
        }
        return b.Batches[b.BatchCount++];
    }

    private static void Release(ListBuffers b)
    {
        if (b.Vao != 0) Rlgl.UnloadVertexArray(b.Vao);
        if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
        if (b.UnitVbo != 0) Rlgl.UnloadVertexBuffer(b.UnitVbo);
        if (b.Ebo != 0) Rlgl.UnloadVertexBuffer(b.Ebo);
        b.Vao = b.Vbo = b.UnitVbo = b.Ebo = 0;
        b.VboBytes = b.UnitBytes = b.EboBytes = 0;
    }

    public void Dispose()
    {
        foreach (var b in _buffers.Values) Release(b);
        _buffers.Clear();
        Rl.Raylib.UnloadShader(_shader);
    }
}
