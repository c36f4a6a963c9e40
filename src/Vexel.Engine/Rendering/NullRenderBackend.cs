/*
 * Keeps an array of pixels for the screen and one per render texture, the latter stored in the
 * texture's GpuHandle. Clears, blits, read-backs and screenshots reach those arrays through
 * Pixels, which allocates or replaces them when missing or of the wrong size. RenderFrame clears
 * each camera's viewport in pipeline order and then raises the overlay event. Rows run bottom to
 * top everywhere until WritePng flips them.
 */
using SkiaSharp;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Runtime;

namespace Vexel.Engine.Rendering;

/// <summary>
/// Backend used headless. It draws no geometry, but keeps CPU pixels for the screen and every render
/// texture so that clears, copies, blits (a material pass is treated as a copy), read-backs and screenshots
/// give real pixels.
/// </summary>
public class NullRenderBackend : IRenderBackend
{
    private Color32[] _screen = [];
    private int _screenW, _screenH;

    public virtual void UploadTexture(Texture2D texture) { }

    public virtual void ReleaseTexture(Texture texture)
    {
        // Dropping the array is enough to free it; the next Pixels call on a live texture
        // allocates a zeroed one.
        if (texture is RenderTexture) texture.GpuHandle = null;
    }

    public virtual void CreateRenderTexture(RenderTexture texture) => texture.GpuHandle = new Color32[texture.Width * texture.Height];

    public virtual void ReleaseMesh(Mesh mesh) { }

    public virtual void ReleaseRenderer(Renderer renderer) { }

    /// <summary>The pixels of a target (null: the screen), bottom row first; made on first use.</summary>
    protected Span<Color32> Pixels(RenderTexture? target, out int width, out int height)
    {
        if (target == null)
        {
            // A change of screen size discards the old frame, as the new array starts zeroed.
            if (_screenW != Screen.Width || _screenH != Screen.Height)
            {
                _screenW = Math.Max(1, Screen.Width);
                _screenH = Math.Max(1, Screen.Height);
                _screen = new Color32[_screenW * _screenH];
            }
            width = _screenW; height = _screenH;
            return _screen;
        }
        if (!target.IsCreated) target.Create();
        // Create does nothing for a texture already marked created or destroyed, so a missing,
        // foreign or wrongly sized handle is replaced here.
        if (target.GpuHandle is not Color32[] px || px.Length != target.Width * target.Height)
            target.GpuHandle = px = new Color32[target.Width * target.Height];
        width = target.Width; height = target.Height;
        return px;
    }

    public virtual void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> destination)
    {
        var px = Pixels(source, out int w, out int h);
        for (int y = 0; y < rect.Height; y++)
            for (int x = 0; x < rect.Width; x++)
            {
                int sx = rect.X + x, sy = rect.Y + y;
                // The uint casts turn negative coordinates into huge values, so one comparison
                // rejects both ends; pixels outside the source become default.
                destination[y * rect.Width + x] = (uint)sx < (uint)w && (uint)sy < (uint)h ? px[sy * w + sx] : default;
            }
    }

    public virtual void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        Color32[] src;
        int sw = source.Width, sh = source.Height;
        if (source is Texture2D t2) src = t2.GetPixels32();
        else if (source is RenderTexture rt) src = Pixels(rt, out sw, out sh).ToArray();
        else return;
        var dst = Pixels(destination, out int dw, out int dh);
        for (int y = 0; y < dh; y++)
        {
            // Nearest sampling at pixel centres: with sh = 4 and dh = 2, rows 0 and 1 read source
            // rows 1 and 3.
            int sy = Math.Min(sh - 1, (int)((y + 0.5f) * sh / dh));
            for (int x = 0; x < dw; x++)
            {
                int sx = Math.Min(sw - 1, (int)((x + 0.5f) * sw / dw));
                dst[y * dw + x] = src[sy * sw + sx];
            }
        }
    }

    /// <summary>Clears the camera's viewport of its target to the background colour (when it clears colour).</summary>
    public virtual void RenderCamera(Camera camera)
    {
        if (camera.ClearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox)) return;
        var px = Pixels(camera.TargetTexture, out int w, out int h);
        var r = camera.PixelRect;
        Color32 c = camera.BackgroundColor;
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y), x1 = (int)MathF.Round(r.XMax), y1 = (int)MathF.Round(r.YMax);
        // Clips the viewport to the target: x from -10 to 20 fills 20 pixels from column 0, and
        // one ending left of column 0 gives length zero.
        for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
            px.Slice(y * w + Math.Max(0, x0), Math.Max(0, Math.Min(w, x1) - Math.Max(0, x0))).Fill(c);
    }

    public virtual void RenderFrame()
    {
        foreach (var cam in RenderPipeline.CamerasInRenderOrder()) RenderCamera(cam);
        RenderPipeline.RaiseAfterCameras();
    }

    public virtual void CaptureScreenshot(string path)
    {
        var px = Pixels(null, out int w, out int h);
        WritePng(path, px, w, h);
    }

    /// <summary>Encodes bottom-row-first pixels as a PNG file.</summary>
    internal static void WritePng(string path, ReadOnlySpan<Color32> bottomUp, int width, int height)
    {
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // This is a view of the bitmap's own memory, so Color32 must match the Rgba8888 byte
        // layout.
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(bmp.GetPixelSpan());
        for (int y = 0; y < height; y++)
            bottomUp.Slice((height - 1 - y) * width, width).CopyTo(dst.Slice(y * width, width));
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        // The full path gives a bare file name a directory too; File.Create makes no folders and
        // overwrites an existing file.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}
