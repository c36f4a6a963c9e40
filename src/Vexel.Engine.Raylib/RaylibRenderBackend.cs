/*
 * Draws a frame: every camera in order, then the UI, with blits and pixel read-back as separate
 * services. RenderFrame calls RenderCamera for each camera, which turns the draw list into GL
 * calls by way of Buffers, ProgramFor, BindMaterial and DrawRanges. Shaders are compiled once by
 * Compile into GpuProgram records that hold uniform locations and texture units, and are looked up
 * per item. GL state is global, so each pass sets what it needs and ends with RestoreState. The
 * constructor records its thread, and the public drawing and reading calls check against it.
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

/// <summary>
/// Draws the engine's cameras and renderers with GL 3.3 through rlgl. Every call must come from the main
/// thread while the window is open. The left-handed world needs no mirroring here: the camera's own
/// view and projection matrices map it straight to GL clip space, so only the front-face winding flips
/// (front faces are clockwise on screen, so GL's "front" side is the one culled).
/// </summary>
public sealed unsafe partial class RaylibRenderBackend : IRenderBackend, IDisposable
{
    /// <summary>
    /// The values that SetCullFace takes for the side to discard.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;
    private readonly Dictionary<Shader, GpuProgram> _programs = [];
    /// <summary>
    /// Names of shaders already reported as having no program, so the warning does not repeat each
    /// frame.
    /// </summary>
    private readonly HashSet<string> _warned = [];
    /// <summary>
    /// Reused by each camera pass to avoid a new list per camera; RenderCamera empties it when
    /// done.
    /// </summary>
    private readonly List<DrawItem> _items = [];
    private readonly Dictionary<DefaultTexture, uint> _defaults = [];
    private readonly GpuMesh _quad;
    private readonly Mesh _quadMesh;
    private GpuProgram _fallback = null!;
    private readonly UiPainter _ui;
    private readonly List<Canvas> _canvases = [];
    private readonly UiDrawList _labels = new();
    private readonly LabelProjector _projector = new();
    /// <summary>
    /// Taken at construction, so the backend has to be created on the thread that owns the GL
    /// context.
    /// </summary>
    private readonly int _glThread = Environment.CurrentManagedThreadId;

    private bool OnGlThread => Environment.CurrentManagedThreadId == _glThread;

    private void RequireGlThread()
    {
        if (!OnGlThread) throw new InvalidOperationException("GPU calls must come from the thread that opened the window.");
    }

    /// <summary>
    /// The order matters: the fallback is looked up in _programs, so the built-in shaders must be
    /// compiled first. A built-in that is undeclared or does not compile stops construction.
    /// </summary>
    internal RaylibRenderBackend()
    {
        Rlgl.SetClipPlanes(1, 10000);
        _defaults[DefaultTexture.White] = Solid(new Color32(255, 255, 255, 255));
        _defaults[DefaultTexture.Black] = Solid(new Color32(0, 0, 0, 255));
        _defaults[DefaultTexture.Clear] = Solid(new Color32(0, 0, 0, 0));
        _defaults[DefaultTexture.Gray] = Solid(new Color32(128, 128, 128, 255));
        foreach (var (name, fragment) in ShaderSources.Fragments)
        {
            var shader = Shader.Find(name) ?? throw new InvalidOperationException($"Built-in shader '{name}' is not declared.");
            Compile(shader, ShaderSources.Vertex, fragment);
        }
        RegisterShaderSource(SkinRetouchShader.Declaration(), SkinRetouchShader.Fragment);
        _fallback = _programs[Shader.Find(BuiltinShaders.UnlitTexture)!];
        // A unit square whose UVs equal its positions, so Blit can stretch it over the target with
        // one matrix. It has no normals, and Upload fills in zeros.
        _quadMesh = new Mesh
        {
            Name = "BlitQuad",
            Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX, new Vector3(1, 1, 0)],
            Uv = [Vector2.Zero, Vector2.UnitY, Vector2.UnitX, Vector2.One],
            Triangles = [0, 1, 2, 2, 1, 3],
        };
        _quad = new GpuMesh();
        // Uploaded directly instead of through Buffers, so the backend owns these buffers itself
        // and Dispose frees them.
        Upload(_quad, _quadMesh, _quadMesh.VertexSpan, _quadMesh.NormalSpan, dynamic: false);
        _ui = new UiPainter(this);
    }

    /// <summary>CPU time of the last frame's camera passes (draw lists, state, uploads and draw calls), in Stopwatch ticks.</summary>
    public long LastCameraTicks { get; private set; }

    /// <summary>
    /// The part of <see cref="LastCameraTicks"/> spent inside GL draw calls. With a software GL (llvmpipe) that is where
    /// the driver transforms and bins the triangles, work a hardware GPU does on its own.
    /// </summary>
    public long LastCameraDrawCallTicks { get; private set; }

    /// <summary>CPU time of the last frame's UI painting (3D labels' list, buffer uploads, draw calls), in Stopwatch ticks.</summary>
    public long LastUiTicks { get; private set; }

    /// <summary>The part of <see cref="LastUiTicks"/> spent inside GL draw calls.</summary>
    public long LastUiDrawCallTicks => _ui.DrawCallTicks;

    /// <summary>
    /// Summed up by DrawRanges and reset at the start of RenderFrame.
    /// </summary>
    private long _drawCallTicks;

    /// <summary>Draw calls the UI painting issued in the last frame.</summary>
    public int UiDrawCalls => _ui.DrawCalls;

    /// <summary>Bytes of UI vertices and indices uploaded in the last frame (0 while nothing changed).</summary>
    public long UiUploadedBytes => _ui.UploadedBytes;

    /// <summary>
    /// Compiles a GLSL 330 fragment program for <paramref name="shader"/> (registering the shader) so materials of
    /// it draw with it. Uniforms are named like the shader's properties; textures also get NAME_ST (scale, offset).
    /// </summary>
    public void RegisterShaderSource(Shader shader, string fragmentSource)
    {
        Shader.Register(shader);
        Compile(shader, ShaderSources.Vertex, fragmentSource);
    }

    /// <summary>
    /// Builds the new program completely before the old one is removed, so a failure that throws
    /// leaves the shader's previous program in use.
    /// </summary>
    private void Compile(Shader shader, string vertex, string fragment)
    {
        var s = Rl.Raylib.LoadShaderFromMemory(vertex, fragment);
        // A program that fails to link silently becomes raylib's default one.
        if (!Rl.Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"Shader '{shader.Name}' failed to compile or link.");
        // Units are handed out just to textures the linked program still uses, which keeps them
        // gapless: if the second of three textures was optimised away, the first and third get
        // units 0 and 1.
        int unit = 0;
        var bindings = new List<GpuProgram.Binding>();
        foreach (var p in shader.Properties)
        {
            int loc = Rl.Raylib.GetShaderLocation(s, p.Name);
            if (p.Type == ShaderPropertyType.Texture)
            {
                if (loc < 0) continue; // optimised away
                // The _ST location may be -1 when the shader does not use it; BindMaterial then
                // skips scale and offset.
                bindings.Add(new(p, loc, Rl.Raylib.GetShaderLocation(s, p.Name + "_ST"), unit++));
            }
            else if (loc >= 0) bindings.Add(new(p, loc, -1, -1));
        }
        // A count of 16 passes, as the units then run from 0 to 15.
        if (unit > 16) throw new InvalidOperationException($"Shader '{shader.Name}' uses {unit} textures; GL 3.3 guarantees 16.");
        var program = new GpuProgram
        {
            Shader = s,
            Bindings = bindings.ToArray(),
            Mvp = Rl.Raylib.GetShaderLocation(s, "u_mvp"),
            Model = Rl.Raylib.GetShaderLocation(s, "u_model"),
            NormalMatrix = Rl.Raylib.GetShaderLocation(s, "u_normalMatrix"),
            LightDir = Rl.Raylib.GetShaderLocation(s, "u_lightDir"),
            TextureUnits = unit,
        };
        // Compiling a shader again replaces its program, and the old one is freed here so that it
        // does not leak.
        if (_programs.Remove(shader, out var old)) Rl.Raylib.UnloadShader(old.Shader);
        _programs[shader] = program;
        shader.GpuHandle = program;
    }

    /// <summary>
    /// A shader without a program is still drawn, with the fallback, and reported once per name.
    /// </summary>
    private GpuProgram ProgramFor(Shader shader)
    {
        if (_programs.TryGetValue(shader, out var p)) return p;
        if (_warned.Add(shader.Name)) Log.Warning($"Shader '{shader.Name}' has no GPU program; drawing it as {BuiltinShaders.UnlitTexture}.");
        return _fallback;
    }

    private static uint Solid(Color32 c) => Rlgl.LoadTexture(&c, 1, 1, Rl.PixelFormat.UncompressedR8G8B8A8, 1);

    // ---- drawing ----

    private static void SetMatrix(int location, Matrix4 m)
    {
        // raylib reads its matrices as the transpose of System.Numerics' layout.
        if (location >= 0) Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(m.Numerics));
    }

    /// <summary>
    /// Uniforms go to the program in use, so the caller must enable the shader first. With a null
    /// material each property takes its declared default; mainOverride replaces _MainTex alone,
    /// which is how Blit passes its source.
    /// </summary>
    private void BindMaterial(GpuProgram program, Material? material, Texture? mainOverride)
    {
        foreach (var b in program.Bindings)
        {
            var p = b.Property;
            switch (p.Type)
            {
                case ShaderPropertyType.Texture:
                {
                    var slot = material?.GetSlot(p.Name) ?? new Material.TextureSlot { Scale = Vector2.One };
                    var tex = p.Name == "_MainTex" && mainOverride != null ? mainOverride : slot.Texture;
                    // The unit is selected before TextureId runs, because that call may upload and
                    // leave the active unit unbound. Just this unit is disturbed, and it is bound
                    // right after, so textures bound earlier in the loop survive.
                    Rlgl.ActiveTextureSlot(b.Unit);
                    Rlgl.EnableTexture(TextureId(tex, p.DefaultTexture));
                    int unit = b.Unit;
                    // The sampler uniform receives the unit number, not the GL texture id.
                    Rlgl.SetUniform(b.Location, &unit, (int)Rl.ShaderUniformDataType.Int, 1);
                    if (b.StLocation >= 0)
                    {
                        var st = new Vector4(slot.Scale.X, slot.Scale.Y, slot.Offset.X, slot.Offset.Y);
                        Rlgl.SetUniform(b.StLocation, &st, (int)Rl.ShaderUniformDataType.Vec4, 1);
                    }
                    break;
                }
                case ShaderPropertyType.Float:
                {
                    float f = material?.GetFloat(p.Name) ?? p.DefaultValue.X;
                    Rlgl.SetUniform(b.Location, &f, (int)Rl.ShaderUniformDataType.Float, 1);
                    break;
                }
                case ShaderPropertyType.Int:
                {
                    // The default is stored as a float and cut towards zero, so 2.7 becomes 2.
                    int i = material?.GetInt(p.Name) ?? (int)p.DefaultValue.X;
                    Rlgl.SetUniform(b.Location, &i, (int)Rl.ShaderUniformDataType.Int, 1);
                    break;
                }
                // The remaining property types are all sent as four floats.
                default:
                {
                    var v = material?.GetVector(p.Name) ?? p.DefaultValue;
                    Rlgl.SetUniform(b.Location, &v, (int)Rl.ShaderUniformDataType.Vec4, 1);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Leaves unit 0 active even if the program has no textures, since later raylib drawing and
    /// uploads work on the active unit.
    /// </summary>
    private static void UnbindTextures(GpuProgram program)
    {
        for (int u = program.TextureUnits - 1; u >= 0; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// The start is a vertex number for expanded meshes and an index number for indexed ones; rlgl
    /// turns the latter into a byte offset, so start 6 is byte 12 of the 16-bit indices. The caller
    /// must have set shader, uniforms and state.
    /// </summary>
    private void DrawRanges(GpuMesh g, int subMesh)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.EnableVertexArray(g.Vao);
        if (g.CornerToVertex != null) Rlgl.DrawVertexArray(g.SubStart[subMesh], g.SubCount[subMesh]);
        else
        {
            Rlgl.EnableVertexBufferElement(g.Indices);
            Rlgl.DrawVertexArrayElements(g.SubStart[subMesh], g.SubCount[subMesh], null);
        }
        Rlgl.DisableVertexArray();
        _drawCallTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Binds a target (null: the screen) and returns its size in pixels.</summary>
    private (int W, int H) BindTarget(RenderTexture? target)
    {
        // Vertices that raylib has batched belong to the previous target, so they are flushed
        // before the switch. The viewport is left for the caller to set.
        Rlgl.DrawRenderBatchActive();
        if (target == null)
        {
            Rlgl.DisableFramebuffer();
            return (Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight());
        }
        Rlgl.EnableFramebuffer(EnsureTarget(target).Target.Id);
        return (target.Width, target.Height);
    }

    /// <summary>
    /// Returns GL to what raylib's 2D drawing expects: no depth test, alpha blending, back faces
    /// culled, and the whole window as target. The cull side must be reset because the camera pass
    /// culls the other one.
    /// </summary>
    private static void RestoreState()
    {
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight());
    }

    public void RenderCamera(Camera camera)
    {
        RequireGlThread();
        var (tw, th) = BindTarget(camera.TargetTexture);
        var r = camera.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        // A viewport that rounds to nothing, such as a width of 0.4, is skipped before clearing,
        // but the target bound above still has to be undone.
        if (w <= 0 || h <= 0) { RestoreState(); return; }
        Rlgl.Viewport(x, y, w, h);
        if (camera.ClearFlags != CameraClearFlags.Nothing)
        {
            // A GL clear ignores the viewport but obeys the scissor, so without it a split-screen
            // camera would wipe its neighbours.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            Color32 c = camera.BackgroundColor;
            bool colour = camera.ClearFlags != CameraClearFlags.Depth;
            Rlgl.ClearColor(c.r, c.g, c.b, c.a);
            // Masks colour writes so that a depth-only clear keeps the picture already there.
            if (!colour) Rlgl.ColorMask(false, false, false, false);
            // A depth clear also obeys the depth mask, so writing must be on first.
            Rlgl.EnableDepthMask();
            Rlgl.ClearScreenBuffers();
            if (!colour) Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }

        RenderPipeline.BuildDrawList(camera, _items);
        var viewProj = camera.ViewProjectionMatrix;
        // A light that follows the camera from slightly above, pointing from the scene back to it.
        // Looking along (0,0,1) with up (0,1,0) gives (0, 0.35, -1), normalised to about (0, 0.33,
        // -0.94).
        var light = Vector3.Normalize(-camera.Transform.Forward + camera.Transform.Up * 0.35f);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        foreach (var item in _items)
        {
            var g = Buffers(item.Renderer, item.Mesh);
            // Skips items that name a submesh the buffers do not have, as well as empty ones.
            if (g == null || item.SubMesh >= g.SubStart.Length || g.SubCount[item.SubMesh] == 0) continue;
            // State is set for each item because the list can hold both kinds. Transparent items
            // are still depth-tested but do not write depth, so they do not hide what is drawn
            // after them; their look depends on the list order.
            bool transparent = item.Queue >= Shader.TransparentQueue;
            if (transparent) { Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Rl.BlendMode.Alpha); Rlgl.DisableDepthMask(); }
            else { Rlgl.DisableColorBlend(); Rlgl.EnableDepthMask(); }

            var program = ProgramFor(item.Material.Shader);
            // Has to come before the uniforms below, which are written to the enabled program.
            Rlgl.EnableShader(program.Shader.Id);
            var model = item.Renderer.Transform.LocalToWorldMatrix;
            // The right-hand matrix applies first: model to world, then world to clip space.
            SetMatrix(program.Mvp, viewProj * model);
            SetMatrix(program.Model, model);
            // The inverse transpose keeps normals perpendicular under uneven scale: a model
            // stretched by 2 along x scales the normal's x by 0.5.
            SetMatrix(program.NormalMatrix, model.Inverse.Transpose);
            if (program.LightDir >= 0) Rlgl.SetUniform(program.LightDir, &light, (int)Rl.ShaderUniformDataType.Vec3, 1);
            BindMaterial(program, item.Material, null);
            DrawRanges(g, item.SubMesh);
            UnbindTextures(program);
        }
        _items.Clear();
        RestoreState();
    }

    public void RenderFrame()
    {
        RequireGlThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Reset before the first camera, so that the sum covers this frame alone.
        _drawCallTicks = 0;
        BindTarget(null);
        // Gives areas that no camera clears a defined colour instead of leftovers from an earlier
        // frame.
        Rl.Raylib.ClearBackground(Rl.Color.Black);
        var cameras = RenderPipeline.CamerasInRenderOrder();
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            // One failing camera does not stop the others. The exception skipped RenderCamera's
            // own cleanup, so the state is restored here.
            try { RenderCamera(cam); }
            catch (Exception e) { Log.Error($"Camera '{cam.Name}' failed to render: {e}"); RestoreState(); }
        }
        RestoreState();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        PaintUi();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastCameraTicks = t1 - t0;
        LastCameraDrawCallTicks = _drawCallTicks;
        LastUiTicks = t2 - t1;
        // Other overlays draw here, over the UI, in raylib's 2D mode.
        RenderPipeline.RaiseAfterCameras();
        // Flushes what the overlay handlers have queued, so it reaches the screen as part of this
        // frame.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// The 3D labels (projected through the main camera, clipped to its viewport), then every canvas's list by
    /// ascending sort order, in screen pixels with alpha blending.
    /// </summary>
    private void PaintUi()
    {
        int w = Rl.Raylib.GetRenderWidth(), h = Rl.Raylib.GetRenderHeight();
        var main = Camera.Main;
        // Labels are placed in screen pixels, so they are left out when the main camera draws into
        // a texture.
        bool labels = WorldTextLabel.All.Count > 0 && main != null && main.TargetTexture == null;
        Canvas.GetCanvasesInDrawOrder(_canvases);
        if (!labels && _canvases.Count == 0) return;
        _ui.Begin(w, h);
        try
        {
            if (labels)
            {
                _projector.Camera = main!;
                WorldTextLabel.BuildDrawList(_projector, _labels);
                _ui.Paint(_labels, ClipRect.FromRect(main!.PixelRect));
            }
            foreach (var canvas in _canvases) _ui.Paint(canvas.DrawList);
        }
        catch (Exception e) { Log.Error($"UI painting failed: {e}"); }
        finally
        {
            // Runs after a failure as well, so every Begin gets its End. The projector lets go of
            // the camera so that it is not kept alive between frames.
            _ui.End();
            _projector.Camera = null;
            RestoreState();
        }
    }

    private sealed class LabelProjector : IWorldToScreen
    {
        /// <summary>
        /// Set by PaintUi for the length of one paint; projecting without it fails.
        /// </summary>
        public Camera? Camera;

        /// <summary>
        /// Reports whether the point is visible: depth strictly between the clip planes and
        /// position inside the camera's pixel rectangle. Both outputs are filled in either way.
        /// </summary>
        public bool WorldToScreenPoint(Vector3 world, out Vector2 screen, out float depth)
        {
            var cam = Camera!;
            var p = cam.WorldToScreenPoint(world);
            screen = new Vector2(p.X, p.Y);
            depth = p.Z;
            return p.Z > cam.NearClipPlane && p.Z < cam.FarClipPlane && cam.PixelRect.Contains(screen);
        }
    }

    /// <summary>
    /// Draws source over the whole destination, or the screen when that is null, replacing its
    /// pixels because blending and depth test are off. Without a material the fallback program
    /// makes a plain copy.
    /// </summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        RequireGlThread();
        if (source == destination && destination != null)
        {
            // A texture cannot be sampled while it is the target: go through a copy.
            var tmp = RenderTexture.GetTemporary(destination.Width, destination.Height, 0);
            // The copy uses no material, so its effect is applied once, in the second step.
            // Neither nested call has equal source and destination, so the recursion ends there.
            Blit(source, tmp, null);
            Blit(tmp, destination, material);
            RenderTexture.ReleaseTemporary(tmp);
            return;
        }
        var (w, h) = BindTarget(destination);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var program = material != null ? ProgramFor(material.Shader) : _fallback;
        Rlgl.EnableShader(program.Shader.Id);
        // The unit quad [0,1]^2 to the whole clip square.
        var toClip = Matrix4.Translate(new Vector3(-1, -1, 0)) * Matrix4.Scale(new Vector3(2, 2, 1));
        SetMatrix(program.Mvp, toClip);
        SetMatrix(program.Model, Matrix4.Identity);
        SetMatrix(program.NormalMatrix, Matrix4.Identity);
        BindMaterial(program, material, source);
        DrawRanges(_quad, 0);
        UnbindTextures(program);
        RestoreState();
    }

    /// <summary>
    /// Fills destination row by row, bottom row first, for either kind of source. It needs room for
    /// rect.Width times rect.Height pixels; positions outside the source come out as default.
    /// </summary>
    public void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> destination)
    {
        RequireGlThread();
        // Draws that raylib still holds in its batch would otherwise be missing from the pixels
        // read.
        Rlgl.DrawRenderBatchActive();
        int w, h;
        byte* data;
        bool topDown;
        if (source != null)
        {
            var g = EnsureTarget(source);
            w = source.Width; h = source.Height;
            data = (byte*)Rlgl.ReadTexturePixels(g.TextureId, w, h, Rl.PixelFormat.UncompressedR8G8B8A8);
            topDown = false; // texture rows come bottom first, as engine textures keep them
        }
        else
        {
            Rlgl.DisableFramebuffer();
            w = Rl.Raylib.GetRenderWidth(); h = Rl.Raylib.GetRenderHeight();
            data = Rlgl.ReadScreenPixels(w, h);
            topDown = true; // raylib flips the screen to top row first
        }
        if (data == null) throw new InvalidOperationException("Pixel read-back failed.");
        try
        {
            var px = new ReadOnlySpan<Color32>(data, w * h);
            for (int y = 0; y < rect.Height; y++)
            {
                int sy = rect.Y + y;
                // Screen data has its top row first, so the row is mirrored: with a height of 600,
                // row 0 is read from 599 and row 599 from 0.
                int row = topDown ? h - 1 - sy : sy;
                for (int x = 0; x < rect.Width; x++)
                {
                    int sx = rect.X + x;
                    // The unsigned casts cover both bounds with one comparison, as -1 becomes a
                    // huge number and fails.
                    destination[y * rect.Width + x] = (uint)sx < (uint)w && (uint)sy < (uint)h ? px[row * w + sx] : default;
                }
            }
        }
        finally { Rl.Raylib.MemFree(data); }
    }

    /// <summary>
    /// Reads the whole window, so px holds the bottom row first when it goes to WritePng.
    /// </summary>
    public void CaptureScreenshot(string path)
    {
        int w = Rl.Raylib.GetRenderWidth(), h = Rl.Raylib.GetRenderHeight();
        var px = new Color32[w * h];
        ReadPixels(null, new RectInt(0, 0, w, h), px);
        NullRenderBackend.WritePng(path, px, w, h);
    }

    /// <summary>
    /// Frees what the backend itself holds; GPU copies of meshes and textures hang on their own
    /// handles and go through the release methods.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _programs.Values) Rl.Raylib.UnloadShader(p.Shader);
        // Done while the dictionary still has its keys, so that no shader keeps a handle to an
        // unloaded program.
        foreach (var s in _programs.Keys) s.GpuHandle = null;
        _programs.Clear();
        foreach (var id in _defaults.Values) Rlgl.UnloadTexture(id);
        _defaults.Clear();
        Unload(_quad);
        _ui.Dispose();
    }
}
