using System.Collections;
using Vexel.Engine.Json;
using Vexel.Model.Records;
using Vexel.Rig;

namespace Vexel.Model;

/// <summary>Saving, restoring and clearing deformations.</summary>
public sealed partial class ModelDataManager
{
    /// <summary>The pose of the bone list as text; that pose becomes the leader bones' rest pose.</summary>
    public string SaveDeform()
    {
        var text = DeformJson.Save(mReferenceTransform!);
        DeformLeaderBoneManager.Instance?.ResetBindPose();
        return text;
    }

    /// <summary>Applies a saved set's deformation now and its makeup once the makeup textures have loaded.</summary>
    public bool LoadDeform(string? deformItem)
    {
        if (!HasHead || string.IsNullOrEmpty(deformItem)) return false;
        var item = JsonRecord.FromJson<DeformItem>(deformItem);
        DeformJson.Load(item.deform, mReferenceTransform!);
        DeformLeaderBoneManager.Instance?.ResetBindPose();
        DeformUI.DeformUI.Instance?.Reload();
        SafeLoadMakeup(item.makeup);
        return true;
    }

    /// <summary>Waits until the head exists, then applies a bare deformation text.</summary>
    public void SafeLoadDeform(string deformJson) => StartRoutine(SafeLoadingDeform(deformJson));

    private IEnumerator SafeLoadingDeform(string deformJson)
    {
        while (!HasHead) yield return null;
        var record = JsonRecord.FromJson<DeformJson>(deformJson);
        DeformJson.Load(record, mReferenceTransform!);
        DeformLeaderBoneManager.Instance?.ResetBindPose();
        DeformUI.DeformUI.Instance?.Reload();
    }

    /// <summary>Returns the bones to the current role's pose.</summary>
    public void ClearDeform()
    {
        if (mCurrentRoleJson == null || !HasHead) return;
        mCurrentRoleJson.Load(mReferenceTransform!, mHeadSkinnedMeshRenderer!, mDebugMeshFilter);
        DeformLeaderBoneManager.Instance?.ResetBindPose();
        DeformLeaderBoneManager.Instance?.RoleJsonInitData();
    }

    public string SaveAvatar() => "";

    public bool LoadAvatar(string avatarJson) => false;
}
