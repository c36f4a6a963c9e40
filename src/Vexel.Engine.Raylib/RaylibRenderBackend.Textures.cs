/*
 * Mirrors engine textures and render targets on the GPU, creating them when first needed. Draw
 * code asks TextureId for a GL id; it goes to EnsureTexture for images, which uploads when version
 * or size differ, to EnsureTarget for render targets, or to a default texture. The GPU state hangs
 * on the texture's GpuHandle, and the version, size and sampling recorded there decide what work
 * is repeated. Release may start on another thread, but the GL call is then queued for the main
 * thread.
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

/// <summary>Textures and render targets on the GPU: uploads by version, sampling, release.</summary>
public sealed unsafe partial class RaylibRenderBackend
{
    /// <summary>Uploads now on the window's thread; from another thread the upload waits for the texture's next draw.</summary>
    public void UploadTexture(Texture2D texture)
    {
        if (OnGlThread) EnsureTexture(texture);
    }

    /// <summary>Counts texture uploads and sampling changes: each leaves the active texture unit unbound.</summary>
    internal int TextureUploads { get; private set; }

    /// <summary>
    /// Returns the GL id after bringing pixels and sampling up to date. Sampling is checked even
    /// when the version matches, since filter and wrap are compared on their own values.
    /// </summary>
    private uint EnsureTexture(Texture2D texture)
    {
        var gpu = texture.GpuHandle as GpuTexture;
        if (gpu != null && gpu.Version == texture.Version && gpu.Width == texture.Width && gpu.Height == texture.Height)
        {
            ApplySampling(gpu.Id, gpu, texture);
            return gpu.Id;
        }
        TextureUploads++;
        var px = texture.PixelSpan;
        Color32[]? opaque = null;
        if (texture.Format == TextureFormat.RGB24)
        {
            // The pixels go up as RGBA whatever the format, so RGB24 gets its alpha forced to 255,
            // in a copy that leaves the texture's own pixels unchanged.
            opaque = px.ToArray();
            for (int i = 0; i < opaque.Length; i++) opaque[i].a = 255;
        }
        fixed (Color32* p = opaque != null ? opaque.AsSpan() : px)
        {
            // An equal size lets the pixels be replaced in place under the same id; a new size
            // needs a new GL texture, and the old one is freed first.
            if (gpu != null && gpu.Width == texture.Width && gpu.Height == texture.Height)
                Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, Rl.PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                if (gpu != null) Rlgl.UnloadTexture(gpu.Id);
                gpu = new GpuTexture { Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, Rl.PixelFormat.UncompressedR8G8B8A8, 1), Width = texture.Width, Height = texture.Height };
                // No real filter mode equals -1, so the ApplySampling call below cannot return
                // early and a new texture gets its parameters set.
                gpu.Filter = (FilterMode)(-1);
                texture.GpuHandle = gpu;
            }
        }
        gpu.Version = texture.Version;
        ApplySampling(gpu.Id, gpu, texture);
        return gpu.Id;
    }

    private void ApplySampling(uint id, GpuTexture gpu, Texture t)
    {
        if (gpu.Filter == t.FilterMode && gpu.Wrap == t.WrapMode) return;
        TextureUploads++;
        // Filters other than Point become linear and wraps other than Repeat become clamp. With a
        // single mip level the same filter fits both magnifying and minifying.
        int filter = t.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = t.WrapMode == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
        gpu.Filter = t.FilterMode;
        gpu.Wrap = t.WrapMode;
    }

    public void ReleaseTexture(Texture texture)
    {
        if (!OnGlThread)
        {
            // The handle is taken and cleared now, and the closure holds the old one, so a later
            // upload to this texture is not freed by the queued release.
            var handle = texture.GpuHandle;
            texture.GpuHandle = null;
            Threading.MainThreadDispatcher.Enqueue(() => Release(handle));
            return;
        }
        Release(texture.GpuHandle);
        texture.GpuHandle = null;
    }

    /// <summary>
    /// A null handle, from a texture that was never uploaded, matches no case and is ignored.
    /// </summary>
    private static void Release(object? handle)
    {
        switch (handle)
        {
            case GpuTexture t: Rlgl.UnloadTexture(t.Id); break;
            case GpuRenderTexture r: Rl.Raylib.UnloadRenderTexture(r.Target); break;
        }
    }

    /// <summary>
    /// Does nothing if a target already exists, so calling it again keeps the contents. The handle
    /// is stored last, after the validity check, so a failed creation leaves none behind.
    /// </summary>
    public void CreateRenderTexture(RenderTexture texture)
    {
        RequireGlThread();
        if (texture.GpuHandle is GpuRenderTexture) return;
        TextureUploads++;
        var rt = Rl.Raylib.LoadRenderTexture(texture.Width, texture.Height);
        if (!Rl.Raylib.IsRenderTextureValid(rt)) throw new InvalidOperationException($"Render texture {texture.Width}x{texture.Height} could not be created.");
        int filter = texture.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(rt.Texture.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(rt.Texture.Id, Rlgl.TEXTURE_MIN_FILTER, filter);
        texture.GpuHandle = new GpuRenderTexture { Target = rt };
    }

    private GpuRenderTexture EnsureTarget(RenderTexture rt)
    {
        if (!rt.IsCreated) rt.Create();
        // The handle is tested separately from IsCreated, so a target that counts as created but
        // has no GPU side still gets one.
        if (rt.GpuHandle is not GpuRenderTexture g)
        {
            CreateRenderTexture(rt);
            g = (GpuRenderTexture)rt.GpuHandle!;
        }
        return g;
    }

    /// <summary>
    /// The bool guards send a texture that converts to false to the fallback, just like null.
    /// </summary>
    private uint TextureId(Texture? t, DefaultTexture fallback) => t switch
    {
        Texture2D t2 when t2 => EnsureTexture(t2),
        RenderTexture rt when rt => EnsureTarget(rt).TextureId,
        _ => _defaults[fallback],
    };

    /// <summary>The GL texture a UI draw command samples: its own (uploaded when its version moved) or plain white.</summary>
    internal uint UiTextureId(Texture? t) => TextureId(t, DefaultTexture.White);
}
