using Vexel.Engine.Physics;

namespace Vexel.Scene;

/// <summary>The object layers the view names; registered once at start-up.</summary>
public static class SceneLayers
{
    public const int PostProcessing = 8;
    public const int OriginalModel = 9;
    /// <summary>The skin passes' plane, seen only by their capture camera.</summary>
    public const int SkinPass = 10;
    /// <summary>Measurement lines and proportion guides, drawn by the main view only.</summary>
    public const int Measure = 11;

    public static void Register()
    {
        LayerMask.SetLayerName(PostProcessing, "PostProcessing");
        LayerMask.SetLayerName(OriginalModel, "OriginalModel");
        LayerMask.SetLayerName(SkinPass, "SkinPass");
        LayerMask.SetLayerName(Measure, Vexel.Measure.MeasurePrefabs.LayerName);
    }
}
