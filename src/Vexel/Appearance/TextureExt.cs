using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;

namespace Vexel.Appearance;

/// <summary>Texture copies shared by the skin passes, the user photo, the share export and the report.</summary>
public static class TextureExt
{
    /// <summary>
    /// A new CPU-readable RGB24 copy of any texture (render textures included), made through a temporary render
    /// target; null for null. The active render target is left as it was. Main thread.
    /// </summary>
    public static Texture2D? ToTexture2D(this Texture? texture)
    {
        if (!texture) return null;
        int w = texture!.Width, h = texture.Height;
        var copy = new Texture2D(w, h, TextureFormat.RGB24) { Name = texture.Name };
        var previous = RenderTexture.Active;
        var rt = RenderTexture.GetTemporary(w, h, 32);
        try
        {
            Graphics.Blit(texture, rt);
            RenderTexture.Active = rt;
            copy.ReadPixels(new Rect(0, 0, w, h), 0, 0);
            copy.Apply();
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(rt);
        }
        return copy;
    }
}
