namespace Vexel.Engine.Rendering;

/// <summary>
/// The GPU side of engine resources. The desktop backend uploads to GL; tests use <see cref="NullRenderBackend"/>.
/// All calls come from the main thread.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Uploads (or re-uploads) a texture's CPU pixels.</summary>
    void UploadTexture(Texture2D texture);

    /// <summary>Frees the GPU side of a texture.</summary>
    void ReleaseTexture(Texture texture);
}

/// <summary>Backend used headless: keeps nothing on a GPU.</summary>
public class NullRenderBackend : IRenderBackend
{
    public virtual void UploadTexture(Texture2D texture) { }
    public virtual void ReleaseTexture(Texture texture) { }
}

/// <summary>Holds the backend in use for the process.</summary>
public static class RenderBackend
{
    public static IRenderBackend Current { get; set; } = new NullRenderBackend();
}
