using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;

namespace Vexel.Engine.Rendering;

/// <summary>
/// The GPU side of engine resources and drawing. The desktop backend draws with GL; headless code uses
/// <see cref="NullRenderBackend"/>. All calls come from the main thread.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Uploads (or re-uploads) a texture's CPU pixels.</summary>
    void UploadTexture(Texture2D texture);

    /// <summary>Frees the GPU side of a texture or render texture.</summary>
    void ReleaseTexture(Texture texture);

    /// <summary>Makes the GPU side of a render texture (colour, and depth when it has a depth buffer).</summary>
    void CreateRenderTexture(RenderTexture texture);

    /// <summary>Frees the GPU buffers of a mesh.</summary>
    void ReleaseMesh(Mesh mesh);

    /// <summary>Frees GPU buffers a renderer owns (the skinned vertices of a skinned renderer).</summary>
    void ReleaseRenderer(Renderer renderer);

    /// <summary>
    /// Reads pixels of <paramref name="source"/> (null: the screen's current frame) inside <paramref name="rect"/>
    /// (origin bottom left) into <paramref name="destination"/>, bottom row first, rect.Width per row.
    /// </summary>
    void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> destination);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen) through
    /// <paramref name="material"/>, whose "_MainTex" is the source; without a material the pixels are copied.
    /// </summary>
    void Blit(Texture source, RenderTexture? destination, Material? material);

    /// <summary>Draws one camera into its target now.</summary>
    void RenderCamera(Camera camera);

    /// <summary>The frame's drawing: every active camera in <see cref="RenderPipeline.CamerasInRenderOrder"/>, then the overlay.</summary>
    void RenderFrame();

    /// <summary>Writes the screen's current frame as a PNG file at a full path.</summary>
    void CaptureScreenshot(string path);
}

/// <summary>Holds the backend in use for the process.</summary>
public static class RenderBackend
{
    public static IRenderBackend Current { get; set; } = new NullRenderBackend();
}
