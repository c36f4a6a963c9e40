using Vexel.Engine.Mathematics;

namespace Vexel.Engine.Rendering;

/// <summary>Immediate drawing operations. Main thread only.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the screen), which becomes the active target.</summary>
    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, null);

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> (null: the screen) with
    /// <paramref name="material"/>: its "_MainTex" is set to the source for the pass. The destination becomes
    /// the active target.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (destination is { IsCreated: false }) destination.Create();
        material?.SetTexture("_MainTex", source);
        RenderBackend.Current.Blit(source, destination, material);
        RenderTexture.Active = destination;
    }
}

/// <summary>Screen captures. Main thread only.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes the screen's current frame as PNG to <paramref name="path"/> (made absolute; folders are created).
    /// Call it after the cameras drew and before the frame is shown: in a routine after WaitForEndOfFrame.
    /// </summary>
    public static void CaptureScreenshot(string path) => RenderBackend.Current.CaptureScreenshot(Path.GetFullPath(path));

    /// <summary>The screen's current frame as a new texture (bottom row first); same timing as <see cref="CaptureScreenshot"/>.</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var previous = RenderTexture.Active;
        RenderTexture.Active = null;
        var tex = new Texture2D(Runtime.Screen.Width, Runtime.Screen.Height, TextureFormat.RGB24);
        tex.ReadPixels(new Rect(0, 0, tex.Width, tex.Height), 0, 0);
        RenderTexture.Active = previous;
        tex.Apply();
        return tex;
    }
}
