/*
 * Registers a factory that builds the curve holder from the library text; MainScene.Build runs it
 * before loading the template model.
 */
using Vexel.Engine.Assets;
using Vexel.Engine.Logging;
using Vexel.Engine.Scene;

namespace Vexel.Rig;

/// <summary>Registers the rig's built-in object "CurveHolder", built from the shipped curve library text "CurveLibrary".</summary>
public static class RigResources
{
    public static void Register() =>
        Resources.RegisterPrefab(DeformLeaderBoneManager.CurveResourceName, () =>
        {
            var holder = SceneObject.CreateTemplate(DeformLeaderBoneManager.CurveResourceName);
            var curves = holder.AddComponent<CurveHolder>();
            // A missing asset or null text only logs an error: the holder is still returned, its
            // curves left as the component initialised them.
            if (Resources.Load<TextAsset>(CurveLibraryRecord.ResourceName)?.Text is { } text)
                curves.curves = CurveLibraryRecord.Load(text).ToCurves();
            else Log.Error("Curve library " + CurveLibraryRecord.ResourceName + " not found");
            return holder;
        });
}
