/*
 * Draws the ring pixel by pixel, one texture and sprite per frame; LoadingPrefab hands the list to
 * its frame animation. Distance from the centre decides a pixel's opacity, and its angle from the
 * frame's start decides accent or track colour.
 */
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.UI;

namespace Vexel.Scene.Prefabs;

/// <summary>The loading indicator's animation: a ring with an accent arc that turns a twelfth per frame, drawn in code.</summary>
internal static class LoadingFrames
{
    public const int FrameCount = 12;
    private const int Size = 64;
    /// <summary>
    /// Radius, half width and the half-pixel soft edge reach 27.5, inside the texture's half size
    /// of 32; a larger sum would clip the ring.
    /// </summary>
    private const float Radius = 24f, HalfWidth = 3f, ArcDegrees = 100f;

    public static List<Sprite> Build()
    {
        var frames = new List<Sprite>(FrameCount);
        Color32 track = UiTheme.SurfaceAlt, accent = UiTheme.Accent;
        for (int f = 0; f < FrameCount; f++)
        {
            var tex = new Texture2D(Size, Size) { Name = $"Loading/Frame{f}", FilterMode = FilterMode.Bilinear };
            var px = tex.PixelSpan;
            // Clockwise on screen: the arc's start moves toward smaller angles.
            float start = 90f - f * (360f / FrameCount);
            for (int y = 0; y < Size; y++)
            {
                for (int x = 0; x < Size; x++)
                {
                    float dx = x + 0.5f - Size / 2f, dy = y + 0.5f - Size / 2f;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    // Opaque within 2.5 of the radius, fading to nothing at 3.5: r = 27 gives 0.5,
                    // stored as alpha 128.
                    float coverage = Math.Clamp(HalfWidth + 0.5f - MathF.Abs(r - Radius), 0f, 1f);
                    if (coverage <= 0f)
                    {
                        px[y * Size + x] = new Color32(0, 0, 0, 0);
                        continue;
                    }
                    float angle = MathF.Atan2(dy, dx) * Mathf.Rad2Deg;
                    // Wrapping keeps the difference comparable with ArcDegrees: in frame 0, angle
                    // 0 gives 90 (accent), while 135 gives -45, wrapped to 315 (track).
                    float behind = Mathf.Repeat360(start - angle);
                    var c = behind <= ArcDegrees ? accent : track;
                    px[y * Size + x] = new Color32(c.r, c.g, c.b, (byte)MathF.Round(coverage * 255f));
                }
            }
            tex.Apply();
            frames.Add(Sprite.Create(tex));
        }
        return frames;
    }
}
