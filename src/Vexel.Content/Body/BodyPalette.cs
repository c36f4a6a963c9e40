using System.Numerics;
using Vexel.Content.Textures;
using Vexel.Engine.Mathematics;

namespace Vexel.Content.Body;

/// <summary>
/// The small texture the body, arms and nails share: one horizontal band per material (skin, top, collar,
/// trousers, shoe, sole). A vertex takes the middle of its band as texture v; where two materials meet along
/// a height, v is a linear ramp in height across the join, so the colour changes exactly at that height
/// whatever the triangles. Alpha is the skin mask the lit skin shader weights the skin tint by: opaque on the
/// skin band, clear on clothes and nails, so a customer's tint never colours the clothes.
/// </summary>
public static class BodyPalette
{
    public const int Width = 8, BandHeight = 8;

    public enum Band { Skin, Collar, Top, Trousers, Shoe, Sole, Nail }

    public static readonly IReadOnlyDictionary<Band, Color> Colors = new Dictionary<Band, Color>
    {
        [Band.Skin] = Color.Lerp(SkinPainter.Tone, SkinPainter.Blush, 0.1f),
        [Band.Top] = new(0.52f, 0.62f, 0.74f),
        [Band.Collar] = new(0.45f, 0.55f, 0.67f),
        [Band.Trousers] = new(0.27f, 0.29f, 0.33f),
        [Band.Shoe] = new(0.24f, 0.18f, 0.15f),
        [Band.Sole] = new(0.13f, 0.12f, 0.12f),
        [Band.Nail] = new(0.96f, 0.84f, 0.80f),
    };

    public static int Height => BandHeight * Colors.Count;

    public static float V(Band band) => (float)(((int)band + 0.5) * BandHeight / Height);

    public static Vector2 Uv(Band band) => new(0.5f, V(band));

    /// <summary>
    /// Texture v of a point at height <paramref name="y"/> near a join at <paramref name="joinY"/> between
    /// <paramref name="below"/> and <paramref name="above"/>: the ramp is 2 x <paramref name="halfWidth"/> tall,
    /// and the boundary between the two bands lies exactly at the join. The bands must be neighbours.
    /// </summary>
    public static float RampV(double y, double joinY, double halfWidth, Band below, Band above)
    {
        if (Math.Abs((int)above - (int)below) != 1) throw new ArgumentException("The bands of a join must be neighbours.");
        double t = Math.Clamp((y - joinY) / (2 * halfWidth) + 0.5, 0, 1);
        return (float)(V(below) + (V(above) - V(below)) * t);
    }

    public static TexturePixels Texture()
    {
        var tex = new TexturePixels(Width, Height);
        foreach (var (band, color) in Colors)
            for (int y = 0; y < BandHeight; y++)
                for (int x = 0; x < Width; x++)
                    tex.Set(x, (int)band * BandHeight + y, color with { a = band == Band.Skin ? 1f : 0f });
        return tex;
    }
}
