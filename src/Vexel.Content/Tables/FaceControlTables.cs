using Vexel.Content.Rig;
using Vexel.DeformUI;
using Vexel.Rig.ControlMaps;

namespace Vexel.Content.Tables;

/// <summary>
/// The face control map "FaceLeaderBoneControlMap" and the panel's part table, built from <see cref="FaceRegions"/>.
/// Slider names are prefix_axis for a midline region and prefix_axis_left / prefix_axis_right for a mirrored one
/// (whose shared sliders the panel would not wire); each region shows the area picture "FaceAreaPNG/&lt;key&gt;".
/// </summary>
public static class FaceControlTables
{
    public const string AreaFolder = "FaceAreaPNG/";

    /// <summary>The empty area picture the panel shows when no region is highlighted.</summary>
    public const string NoneArea = AreaFolder + "noneTex";

    /// <summary>Name of the built-in text with the panel's part table.</summary>
    public const string PartTableResource = "DeformPartTable";

    public static string AreaTextureOf(FaceRegion r) => AreaFolder + r.Key;

    /// <summary>Every area picture the face map names, in region order: the pictures to paint.</summary>
    public static IReadOnlyList<string> AreaTextures { get; } = FaceRegions.All.Select(AreaTextureOf).ToList();

    /// <summary>The slider names of a region, in the order the panel lists them.</summary>
    public static List<string> SliderNames(FaceRegion r)
    {
        var names = new List<string>();
        if (r.Mirrored)
        {
            foreach (var side in new[] { "left", "right" })
                foreach (char a in r.Axes) names.Add($"{r.Prefix}_{a}_{side}");
        }
        else
        {
            foreach (char a in r.Axes) names.Add($"{r.Prefix}_{a}");
        }
        return names;
    }

    public static FaceLeaderBoneControlMap ControlMap()
    {
        var map = new FaceLeaderBoneControlMap();
        foreach (var r in FaceRegions.All)
        {
            map.pairList.Add(new FaceLeaderBoneControlPair
            {
                ToggleName = r.Toggle,
                ToggleTextureName = AreaTextureOf(r),
                AreaTextureName = AreaTextureOf(r),
                leaderBoneName = r.Leader,
                leaderBoneSymName = r.Mirrored ? FaceBoneNames.Mirror(r.Leader) : "",
                sliderNames = SliderNames(r),
                MeasureItem = [.. r.Measures],
                MeasurePlane = [],
            });
        }
        return map;
    }

    public static DeformPartTable PartTable()
    {
        var table = new DeformPartTable();
        foreach (var part in FaceRegions.Parts)
        {
            table.parts.Add(new DeformPartGroup
            {
                partToggleName = part.Toggle,
                caption = part.Caption,
                regions = FaceRegions.All.Where(r => r.Part == part.Toggle)
                    .Select(r => new DeformRegionEntry { toggleName = r.Toggle, caption = r.Caption }).ToList(),
            });
        }
        return table;
    }
}
