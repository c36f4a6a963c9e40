using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;

namespace Vexel.Engine.Imaging;

/// <summary>
/// Pixels of a decoded image, bottom row first like <see cref="Texture2D"/>, not yet tied to a texture.
/// Produced on any thread by <see cref="ImageCodec.Decode"/>; turned into a texture on the main thread.
/// </summary>
public sealed class DecodedImage
{
    internal DecodedImage(int width, int height, TextureFormat format, Color32[] pixels)
    {
        Width = width; Height = height; Format = format; Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary><see cref="TextureFormat.RGB24"/> for JPEG and opaque PNG, <see cref="TextureFormat.RGBA32"/> for PNG with alpha.</summary>
    public TextureFormat Format { get; }

    /// <summary>Width x Height pixels, bottom row first. RGB24 images have alpha 255 everywhere.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Creates a texture holding these pixels and uploads it. Main thread only.</summary>
    public Texture2D ToTexture()
    {
        var texture = new Texture2D(Width, Height, Format);
        CopyTo(texture);
        return texture;
    }

    /// <summary>Resizes the texture to this image and uploads it. Main thread only.</summary>
    public void CopyTo(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Width != Width || texture.Height != Height || texture.Format != Format)
            texture.Reinitialize(Width, Height, Format);
        texture.SetPixels32(Pixels);
        texture.Apply();
    }
}
