using Vexel.Engine.Json;
using Vexel.Engine.Rendering;
using Vexel.Model.Records;
using Vexel.Service;

namespace Vexel.Model;

/// <summary>The calculation result and the skin tint it gives.</summary>
public sealed partial class ModelDataManager
{
    /// <summary>Cleans and parses a calculation result text; null for empty text.</summary>
    public static CalculateResultDataJson? GetResultDataJson(string? jstr)
    {
        if (string.IsNullOrEmpty(jstr)) return null;
        return JsonRecord.FromJson<CalculateResultDataJson>(ReplyCleanup.FormatStr(jstr));
    }

    private static JRGBOffset? RgbOffset(CalculateResultDataJson? data) => data?.info?.calcRet?.data?.rgb_offset;

    /// <summary>Tints body and arm with the result's RGB offset; false when the result has none.</summary>
    public bool FitCalculationJson(CalculateResultDataJson? jsonData, int gender, float weight, float height)
    {
        if (RgbOffset(jsonData) is not { } rgb) return false;
        FitRGB(GetBody()?.GetComponent<SkinnedMeshRenderer>(), rgb);
        FitRGB(GetArm()?.GetComponent<SkinnedMeshRenderer>(), rgb);
        return true;
    }

    /// <summary>"_R", "_G", "_B" of every material = the offset / 255.</summary>
    public static void FitRGB(Renderer? smr, JRGBOffset rgboffset)
    {
        if (smr == null) return;
        foreach (var m in smr.Materials)
        {
            if (m == null) continue;
            m.SetFloat("_R", rgboffset.r / 255f);
            m.SetFloat("_G", rgboffset.g / 255f);
            m.SetFloat("_B", rgboffset.b / 255f);
        }
    }

    /// <summary>"_Hue" = 2h truncated toward zero, "_Saturation" = s / 255, "_Value" = v / 255 on every material.</summary>
    public static void FitHSV(Renderer? smr, JHSVOffset hsvoffset)
    {
        if (smr == null) return;
        foreach (var m in smr.Materials)
        {
            if (m == null) continue;
            m.SetInt("_Hue", (int)(2f * hsvoffset.h));
            m.SetFloat("_Saturation", hsvoffset.s / 255f);
            m.SetFloat("_Value", hsvoffset.v / 255f);
        }
    }
}
