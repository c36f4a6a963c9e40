using System.Collections;
using Vexel.Engine.Logging;
using Vexel.Engine.Scene;
using Vexel.Model;
using Vexel.Rig;
using Vexel.Service;

namespace Vexel.Scene;

/// <summary>
/// Starts what needs the template: the deformation rig on its skeleton (which tells the host "InitComplete"), then
/// the first customer from the shipped files. Main thread, at scene start.
/// </summary>
public sealed class SceneStartup : Behaviour
{
    /// <summary>The skeleton below the template root whose bones the rig moves; rest positions are in its frame.</summary>
    public const string HeadRootPath = "Reference/Hips/Spine/chestmid/UPChest/Neck/Head/head_M_scale";

    public string? Sample;
    public int SampleGender;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        var manager = ModelDataManager.Instance;
        if (manager == null || manager.mModelTemplate == null) yield break;
        while (!manager.HasTemplate) yield return null;

        var template = manager.mLowGeometryTemplate!.Transform;
        var rigObject = new SceneObject("DeformLeaderBoneManager");
        rigObject.SetActive(false);
        var rig = rigObject.AddComponent<DeformLeaderBoneManager>();
        rig.mHeadRootBone = template.Find(HeadRootPath);
        rig.mBodyRootBone = template.Find("Reference");
        rig.mInitFromFile = true;
        rigObject.SetActive(true);
        yield return null;

        if (Sample == null) yield break;
        var loader = SceneObject.AddComponent<UploadPhoto>();
        UploadPhoto.SampleFolder = Sample;
        try
        {
            if (!loader.LoadFromLocalFile(SampleGender)) Log.Warning($"Sample {Sample} was not shown");
            // The consultation starts framed on the face (the flows' preset 0).
            Vexel.App.Orbit.FreeView.Instance?.MatchTargetToBones(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or Engine.Json.JsonRecordException or Engine.Imaging.ImageDecodeException)
        {
            Log.Error($"Sample {Sample} could not be loaded: {e.Message}");
        }
    }
}
