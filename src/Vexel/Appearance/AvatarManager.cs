using System.Collections;
using System.Numerics;
using Vexel.Engine.Animation;
using Vexel.Engine.Assets;
using Vexel.Engine.Json;
using Vexel.Engine.Logging;
using Vexel.Engine.Rendering;
using Vexel.Engine.Routines;
using Vexel.Engine.Scene;
using Vexel.Model;
using Vexel.Model.Records;
using Vexel.Rig;

namespace Vexel.Appearance;

/// <summary>
/// Loads avatar parts (hair, clothes, eye pieces) from the catalogue onto the model template, one object per part,
/// rebinds them to the deformation rig, saves and restores the selection and plays actions on the model.
/// Scene singleton; main thread. Part loads run one at a time, in the order they were asked for.
/// </summary>
public sealed class AvatarManager : Behaviour
{
    public static AvatarManager? Instance { get; private set; }

    /// <summary>
    /// Raised on the main thread when a hair part arrives, for the model manager's comparison copy of the head.
    /// </summary>
    public static event Action? CloneUserOriginalModelRequested;

    /// <summary>Parent under which the avatar pickers are found, inactive ones included.</summary>
    public SceneObject? mAvatarUIParent;

    /// <summary>The object of each part; null while its load is pending. Ordered by first request.</summary>
    [NonCopied] public OrderedDictionary<AVATARPART, SceneObject?> mPartDic = new();
    /// <summary>Catalogue key of the model requested for each part.</summary>
    [NonCopied] public Dictionary<AVATARPART, string> mPartIDDic = new();
    [NonCopied] public bool bLoading;
    /// <summary>The instance made by the load in progress.</summary>
    [NonCopied] public SceneObject? mTempGo;
    /// <summary>Default model key found by the last config load.</summary>
    [NonCopied] public string defaultid = "";
    /// <summary>A config load for default parts is in progress.</summary>
    [NonCopied] public bool loading;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private static SceneObject? Template => ModelDataManager.Instance?.mLowGeometryTemplate;

    // ---- Part loading -------------------------------------------------------------------------------------------

    /// <summary>Loads the part object with catalogue key <paramref name="id"/> in place of the part's current one.</summary>
    public Routine StartLoadAvatar(AVATARPART part, string id) => StartRoutine(LoadAvatar(part, id));

    private IEnumerator LoadAvatar(AVATARPART part, string id)
    {
        while (bLoading) yield return null;
        while (!Template) yield return null;

        bLoading = true;
        mPartIDDic[part] = id;
        var handle = AssetCatalogue.LoadAssetAsync<SceneObject>(id);
        handle.Completed += OnLoadAvatarDone;
        if (!mPartDic.ContainsKey(part)) mPartDic.Add(part, null);

        while (!handle.IsDone || !mTempGo)
        {
            // A request that failed never brings an instance; waiting on would hold every later load back.
            if (handle.IsDone && handle.Status != AsyncOperationStatus.Succeeded)
            {
                Log.Warning("Load Avatar failed: " + id);
                bLoading = false;
                yield break;
            }
            yield return null;
        }

        var instance = mTempGo!;
        mPartDic.TryGetValue(part, out var previous);
        mPartDic[part] = instance;
        RebindToRig(instance);
        if (previous && previous != instance) Destroy(previous);

        mTempGo = null;
        bLoading = false;
    }

    /// <summary>Places the loaded part under the template and hands its eye pieces to the model manager.</summary>
    private void OnLoadAvatarDone(AssetHandle<SceneObject> handle)
    {
        if (!this || handle.Status != AsyncOperationStatus.Succeeded || handle.Result is not { } asset) return;
        var go = Instantiate(asset);
        mTempGo = go;
        var n = asset.Name.ToLowerInvariant();
        // The part is a copy; the catalogue's template is not kept for it.
        AssetCatalogue.Release(handle);
        var t = go.Transform;
        if (Template is { } template) t.SetParent(template.Transform, false);
        t.LocalScale = Vector3.One;
        t.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);

        var model = ModelDataManager.Instance;
        if (n.Contains("eyebrow"))
        {
            if (model != null) model.mEyebrowSMR = ChildRenderer(go, "Eyebrow");
            // The brows arrive after the panel read the makeup back: show their density now.
            Vexel.DeformUI.DeformUI.Instance?.ReadMakeupSliders();
        }
        else if (n.Contains("doubleeye"))
        {
            if (model != null) model.mDoubleEyeSMR = ChildRenderer(go, "DoubleEye");
        }
        else if (n.Contains("eyelash"))
        {
            if (model != null) model.mEyelashSMR = ChildRenderer(go, "Eyelash");
        }
        else if (n.Contains("hair"))
        {
            CloneUserOriginalModelRequested?.Invoke();
        }
    }

    private static SkinnedMeshRenderer? ChildRenderer(SceneObject go, string child)
    {
        var smr = go.Transform.Find(child)?.SceneObject.GetComponent<SkinnedMeshRenderer>();
        if (smr == null) Log.Warning("Load Avatar child not Found:" + child);
        return smr;
    }

    /// <summary>Points every skinned renderer of the part at the rig's bones of the same names.</summary>
    private static void RebindToRig(SceneObject instance)
    {
        var map = DeformLeaderBoneManager.Instance?.mBoneNameMap;
        foreach (var smr in instance.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            SkinBones.Rebind(smr, map, b =>
            {
                Log.Error("Load Avatar Bone not Found:" + b.SceneObject.Name);
                return null;
            });
        }
    }

    // ---- Selection ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Restores a selection: each item's part in order; with no selection or an empty one, the default part of every
    /// avatar picker below <see cref="mAvatarUIParent"/> whose config names one.
    /// </summary>
    public Routine Load(Apperance? apperance) => StartRoutine(Restore(apperance));

    private IEnumerator Restore(Apperance? apperance)
    {
        if (apperance is { items.Count: > 0 })
        {
            foreach (var item in apperance.items.ToArray())
                if (item != null) yield return LoadAvatar(item.part, item.id);
            yield break;
        }
        if (!mAvatarUIParent) yield break;
        foreach (var view in mAvatarUIParent!.GetComponentsInChildren<UIAvatarScrollView>(includeInactive: true))
        {
            defaultid = "";
            loading = true;
            view.StartLoadCOnfig(UIAvatarScrollView.CurrentRoleIsMale, OnLoadDefaultConfigDone);
            while (loading) yield return null;
            if (!string.IsNullOrEmpty(defaultid))
            {
                Log.Info(defaultid);
                yield return LoadAvatar(view.mPart, defaultid);
            }
        }
    }

    private void OnLoadDefaultConfigDone(AssetHandle<TextAsset> handle)
    {
        try
        {
            if (handle.Status != AsyncOperationStatus.Succeeded || handle.Result == null) return;
            var config = new AvatarConfig();
            config.Load(handle.Result.Text);
            if (config.defaultModel != -1 && (uint)config.defaultModel < (uint)config.list.Count)
                defaultid = config.list[config.defaultModel]?.model ?? "";
        }
        catch (JsonRecordException e)
        {
            Log.Error("Avatar config is not valid JSON: " + handle.Key + " " + e.Message);
        }
        finally
        {
            loading = false;
        }
    }

    /// <summary>One item per part that has an entry and a requested key, in part order; pending loads included.</summary>
    public Apperance Save()
    {
        var apperance = new Apperance();
        foreach (var part in mPartDic.Keys)
            if (mPartIDDic.TryGetValue(part, out var id))
                apperance.items.Add(new ApperanceItem { part = part, id = id });
        return apperance;
    }

    /// <summary>Destroys every part object now and forgets the selection.</summary>
    public void Clear()
    {
        foreach (var go in mPartDic.Values)
            if (go) DestroyImmediate(go);
        mPartDic.Clear();
        mPartIDDic.Clear();
    }

    /// <summary>The skinned renderers of active objects below every part object, part by part.</summary>
    public List<SkinnedMeshRenderer> GetAllSkinnedMeshRenderer()
    {
        var result = new List<SkinnedMeshRenderer>();
        foreach (var go in mPartDic.Values)
            if (go) result.AddRange(go!.GetComponentsInChildren<SkinnedMeshRenderer>());
        return result;
    }

    /// <summary>The skinned renderers of active objects below one part's object; empty when the part is absent.</summary>
    public List<SkinnedMeshRenderer> GetPartSkinnedMeshRenderer(AVATARPART part)
    {
        if (mPartDic.TryGetValue(part, out var go) && go) return [.. go!.GetComponentsInChildren<SkinnedMeshRenderer>()];
        return [];
    }

    // ---- Actions ------------------------------------------------------------------------------------------------

    private static Animator? TemplateAnimator => Template?.GetComponent<Animator>();

    /// <summary>Gives the template's animator <paramref name="controller"/> and plays its state "Act".</summary>
    public void PlayAction(AnimatorOverrideController controller)
    {
        if (TemplateAnimator is not { } animator) return;
        animator.RuntimeAnimatorController = controller;
        animator.Play("Act");
    }

    public void ClearAction()
    {
        if (TemplateAnimator is { } animator) animator.RuntimeAnimatorController = null;
    }

    public void DisableAction()
    {
        if (TemplateAnimator is { } animator) animator.Enabled = false;
    }

    public void EnableAction()
    {
        if (TemplateAnimator is { } animator) animator.Enabled = true;
    }
}
