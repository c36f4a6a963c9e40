using Vexel.Engine.Json;
using Vexel.Engine.Mathematics;
using Vexel.Model.Records;

namespace Vexel.Content.Samples;

/// <summary>The service's reply envelope as it travels: the result is JSON text inside the "info" string.</summary>
public sealed class EncodedReply
{
    public int ret;
    public string retMsg = "";
    public string info = "";
}

/// <summary>
/// The stored photo-to-model reply of a sample: success, the three files beside it named relative to the reply's
/// folder, and the skin colour offsets of the customer against the template.
/// </summary>
public static class SampleReply
{
    public const string SuccessMessage = "操作成功";

    public static string Build(SampleCustomer customer)
    {
        var info = new JInfo
        {
            meshFile = SampleCustomer.MeshFile,
            calcRet = new JCalcRet { data = new JData { hsv_offset = HsvOffset(customer.SkinTone), rgb_offset = RgbOffset(customer.SkinTone) }, error = "" },
            TextureFile = SampleCustomer.TextureFile,
            PostTexturePath = SampleCustomer.PostTextureFile,
        };
        return JsonRecord.ToJson(new EncodedReply { ret = 0, retMsg = SuccessMessage, info = JsonRecord.ToJson(info) });
    }

    /// <summary>The customer's base tone minus the template's, in 0..255 units per channel, to a tenth.</summary>
    public static JRGBOffset RgbOffset(Color tone)
    {
        var t = Textures.SkinPainter.Tone;
        return new JRGBOffset { r = Tenth(255 * (tone.r - t.r)), g = Tenth(255 * (tone.g - t.g)), b = Tenth(255 * (tone.b - t.b)) };
    }

    /// <summary>
    /// The same difference in HSV: hue in half degrees (0..180 for the circle, which the tint doubles), saturation and
    /// value in 0..255 units.
    /// </summary>
    public static JHSVOffset HsvOffset(Color tone)
    {
        var (h1, s1, v1) = Hsv(tone);
        var (h0, s0, v0) = Hsv(Textures.SkinPainter.Tone);
        double dh = h1 - h0;
        if (dh > 180) dh -= 360;
        if (dh < -180) dh += 360;
        return new JHSVOffset { h = Tenth(dh / 2), s = Tenth(255 * (s1 - s0)), v = Tenth(255 * (v1 - v0)) };
    }

    /// <summary>Hue in degrees, saturation and value in 0..1.</summary>
    public static (double H, double S, double V) Hsv(Color c)
    {
        double r = c.r, g = c.g, b = c.b;
        double max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), d = max - min;
        double h = d == 0 ? 0 : max == r ? 60 * ((g - b) / d) : max == g ? 60 * ((b - r) / d + 2) : 60 * ((r - g) / d + 4);
        if (h < 0) h += 360;
        return (h, max == 0 ? 0 : d / max, max);
    }

    private static float Tenth(double x) => (float)(Math.Round(x * 10, MidpointRounding.AwayFromZero) / 10);
}
