/*
 * Tests how AvatarManager loads, replaces, saves, restores and clears the parts worn by the model
 * template. RegisterPart puts small skinned prefabs into the asset catalogue, and StartLoadAvatar
 * requests them by key; loads finish over later frames, so tests step until a condition holds.
 * Results are read from mPartDic for the objects, mPartIDDic for the keys and Save for the stored
 * selection. The base class supplies the model manager and a rig whose bone map is filled before
 * any part is loaded. The last test covers the actions played on the template's animator.
 */
using System.Numerics;
using Vexel.Appearance;
using Vexel.Engine.Animation;
using Vexel.Engine.Assets;
using Vexel.Engine.Logging;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Model.Records;

namespace Vexel.Tests.Appearance;

public class AvatarManagerTests : AppearanceTest
{
    private readonly AvatarManager _avatar;
    /// <summary>
    /// Keys in the order their prefabs were built, which reveals both the loading order and whether
    /// anything was loaded at all.
    /// </summary>
    private readonly List<string> _built = [];

    public AvatarManagerTests()
    {
        _avatar = new SceneObject("AvatarManager").AddComponent<AvatarManager>();
        Player.Step();
    }

    /// <summary>A part prefab named <paramref name="name"/> whose child <paramref name="child"/> is skinned on bones with the given names.</summary>
    private void RegisterPart(string key, string? name = null, string child = "Mesh", params string[] boneNames)
    {
        // The factory runs when the prefab is needed, not at registration, so an entry in _built
        // means that a load got this far.
        AssetCatalogue.RegisterPrefab(key, () =>
        {
            _built.Add(key);
            var root = SceneObject.CreateTemplate(name ?? key);
            // Deliberately not the identity placement, so a test can see that the manager resets
            // position and scale when it attaches the part.
            root.Transform.LocalPosition = new Vector3(5, 6, 7);
            root.Transform.LocalScale = new Vector3(2, 2, 2);
            var skeleton = new SceneObject("Skeleton", root.Transform).Transform;
            var mesh = new SceneObject(child, root.Transform);
            var smr = mesh.AddComponent<SkinnedMeshRenderer>();
            // These are the part's own bones. They share names with the rig's bones but are
            // different objects, so rebinding can be checked by identity.
            smr.Bones = [.. boneNames.Select(b => new SceneObject(b, skeleton).Transform)];
            smr.SharedMesh = new Mesh { Vertices = [Vector3.Zero], BoneWeights = [new BoneWeight { weight0 = 1 }] };
            return root;
        });
    }

    /// <summary>
    /// Relies on bLoading being set before StartLoadAvatar returns, because StepUntil tests its
    /// condition before the first frame. While the template is missing bLoading stays false, and
    /// this helper would return at once.
    /// </summary>
    private void Load(AVATARPART part, string key)
    {
        _avatar.StartLoadAvatar(part, key);
        StepUntil(() => !_avatar.bLoading);
    }

    /// <summary>
    /// The entry is null while its part is still loading, so use this after Load.
    /// </summary>
    private SceneObject PartObject(AVATARPART part) => _avatar.mPartDic[part]!;

    [Fact]
    public void ReplacingAPartDestroysTheOldObjectAndKeepsTheNewKey()
    {
        RegisterPart("HairA");
        RegisterPart("HairB");
        Load(AVATARPART.Ornaments_HAIR, "HairA");
        var first = PartObject(AVATARPART.Ornaments_HAIR);
        Assert.Same(Model.mLowGeometryTemplate!.Transform, first.Transform.Parent);
        // The prefab was built at (5, 6, 7) with a scale of 2; attaching it must reset both.
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);

        Load(AVATARPART.Ornaments_HAIR, "HairB");
        // The replaced object is expected to be gone only after a further frame, unlike after
        // Clear.
        Player.Step();
        var second = PartObject(AVATARPART.Ornaments_HAIR);
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
        Assert.NotSame(first, second);
        Assert.Equal("HairB", _avatar.mPartIDDic[AVATARPART.Ornaments_HAIR]);
        var saved = Assert.Single(_avatar.Save().items);
        Assert.Equal((AVATARPART.Ornaments_HAIR, "HairB"), (saved.part, saved.id));
    }

    [Fact]
    public void LoadsAskedForInOneFrameRunOneAfterAnotherInCallOrder()
    {
        foreach (var k in new[] { "ClothA", "GlassA", "ClothB" }) RegisterPart(k);
        // No frame is stepped between the three calls, so the later two have to queue behind the
        // first.
        _avatar.StartLoadAvatar(AVATARPART.Cloth_Upper, "ClothA");
        _avatar.StartLoadAvatar(AVATARPART.Ornaments_Glass, "GlassA");
        _avatar.StartLoadAvatar(AVATARPART.Cloth_Upper, "ClothB");
        // Only the first request is out; the pending part is already reported.
        Assert.Equal(["ClothA"], _avatar.Save().items.Select(i => i.id));
        // bLoading alone could be false between two queued loads, so the wait also names the final
        // state.
        StepUntil(() => _avatar.mPartIDDic.Count == 2 && _avatar.mPartIDDic[AVATARPART.Cloth_Upper] == "ClothB" && !_avatar.bLoading);

        Assert.Equal(["ClothA", "GlassA", "ClothB"], _built);
        // Cloth_Upper was filled again last but keeps its first place, so the saved order follows
        // the first request for each part.
        Assert.Equal([AVATARPART.Cloth_Upper, AVATARPART.Ornaments_Glass], _avatar.Save().items.Select(i => i.part));
        Assert.StartsWith("ClothB", PartObject(AVATARPART.Cloth_Upper).Name);
        Player.Step();
        Assert.Single(Model.mLowGeometryTemplate!.Transform.Children, c => c.SceneObject.Name.StartsWith("Cloth"));
    }

    [Fact]
    public void PartsWaitForTheTemplate()
    {
        RegisterPart("HairA");
        var template = Model.mLowGeometryTemplate;
        Model.mLowGeometryTemplate = null;
        _avatar.StartLoadAvatar(AVATARPART.Ornaments_HAIR, "HairA");
        // A fixed number of frames, since the point is that nothing happens and there is no
        // condition to wait for.
        for (int i = 0; i < 5; i++) { Thread.Sleep(1); Player.Step(); }
        Assert.Empty(_built);
        Assert.False(_avatar.bLoading);
        Assert.Empty(_avatar.mPartIDDic);
        Model.mLowGeometryTemplate = template;
        // Waits for the object itself, because bLoading is false both before the load starts and
        // after it ends.
        StepUntil(() => _avatar.mPartDic.TryGetValue(AVATARPART.Ornaments_HAIR, out var go) && go != null);
    }

    /// <summary>
    /// Matching ignores case and the eye pieces come before hair: Eyebrow_Hair and doubleEye_hair
    /// contain "hair" too, yet they set an eye renderer and do not raise the hook. LongHair raises
    /// it once and sets none.
    /// </summary>
    [Theory]
    [InlineData("MakeupObj_Eyebrow", "Eyebrow", "eyebrow", false)]
    [InlineData("Eyebrow_Hair", "Eyebrow", "eyebrow", false)]
    [InlineData("doubleEye_hair", "DoubleEye", "doubleeye", false)]
    [InlineData("Eyelash01", "Eyelash", "eyelash", false)]
    [InlineData("LongHair", "Mesh", "", true)]
    [InlineData("Shirt", "Mesh", "", false)]
    public void TheAssetNameDecidesWhichEyePieceTheModelManagerGets(string assetName, string child, string expected, bool hairHook)
    {
        // The key and the part are the same in all rows, so nothing but the asset name can cause
        // the differences.
        RegisterPart("part", assetName, child);
        int hookCalls = 0;
        void Count() => hookCalls++;
        // The event is static, so the handler must come off again or it would outlive this test.
        AvatarManager.CloneUserOriginalModelRequested += Count;
        try { Load(AVATARPART.Makeup_Eyebrow, "part"); }
        finally { AvatarManager.CloneUserOriginalModelRequested -= Count; }

        var smr = PartObject(AVATARPART.Makeup_Eyebrow).Transform.Find(child)!.SceneObject.GetComponent<SkinnedMeshRenderer>();
        // All three fields are compared in every row, so a renderer stored in the wrong one fails
        // as well as a missing one.
        Assert.Equal(expected == "eyebrow", Model.mEyebrowSMR == smr);
        Assert.Equal(expected == "doubleeye", Model.mDoubleEyeSMR == smr);
        Assert.Equal(expected == "eyelash", Model.mEyelashSMR == smr);
        Assert.Equal(hairHook ? 1 : 0, hookCalls);
    }

    [Fact]
    public void BonesAreReboundByNameToTheRigAndMissingOnesLeftEmpty()
    {
        RegisterPart("Shirt", boneNames: ["head_M_scale", "no_such_bone", "face_nose_joint1"]);
        Load(AVATARPART.Cloth_Upper, "Shirt");
        var smr = Assert.Single(_avatar.GetPartSkinnedMeshRenderer(AVATARPART.Cloth_Upper));
        var bones = smr.Bones;
        Assert.Same(Rig.mBoneNameMap["head_M_scale"], bones[0]);
        // The unknown bone leaves a gap instead of being dropped. Mesh weights refer to bones by
        // index, so closing the gap would attach vertices to the wrong bones.
        Assert.Null(bones[1]);
        Assert.Same(Rig.mBoneNameMap["face_nose_joint1"], bones[2]);
        Assert.True(bones[2]!.IsChildOf(Model.mReferenceTransform!));
        Assert.True(LogCapture.Contains("Load Avatar Bone not Found:no_such_bone", LogLevel.Error));
        Assert.False(LogCapture.Contains("Load Avatar Bone not Found:head_M_scale"));
    }

    [Fact]
    public void ClearDestroysEveryPartAtOnceAndSaveIsThenEmpty()
    {
        RegisterPart("HairA");
        RegisterPart("Shirt");
        Load(AVATARPART.Ornaments_HAIR, "HairA");
        Load(AVATARPART.Cloth_Upper, "Shirt");
        var objects = _avatar.mPartDic.Values.ToList();
        Assert.Equal(2, _avatar.GetAllSkinnedMeshRenderer().Count);

        _avatar.Clear();
        // Checked without stepping a frame, so Clear has to destroy the objects immediately.
        Assert.All(objects, o => Assert.False(o!.IsAlive));
        Assert.Empty(_avatar.Save().items);
        Assert.Empty(_avatar.GetAllSkinnedMeshRenderer());
        // Asking for a part that is no longer there gives an empty list, not an exception.
        Assert.Empty(_avatar.GetPartSkinnedMeshRenderer(AVATARPART.Cloth_Upper));
    }

    [Fact]
    public void RendererListsSkipInactiveObjectsAndPartsStillLoading()
    {
        RegisterPart("HairA");
        RegisterPart("Shirt");
        Load(AVATARPART.Ornaments_HAIR, "HairA");
        PartObject(AVATARPART.Ornaments_HAIR).Transform.Find("Mesh")!.SceneObject.SetActive(false);
        _avatar.StartLoadAvatar(AVATARPART.Cloth_Upper, "Shirt");
        // The key is present as soon as the load starts, with null as its value, so code that
        // walks the dictionary must allow for null.
        Assert.Null(_avatar.mPartDic[AVATARPART.Cloth_Upper]);
        Assert.Empty(_avatar.GetAllSkinnedMeshRenderer());
        StepUntil(() => !_avatar.bLoading);
        // The hair renderer is still inactive, which leaves the shirt's as the single result.
        Assert.Same(PartObject(AVATARPART.Cloth_Upper).Transform.Find("Mesh")!.SceneObject.GetComponent<SkinnedMeshRenderer>(),
            Assert.Single(_avatar.GetAllSkinnedMeshRenderer()));
    }

    [Fact]
    public void AFailedRequestDoesNotHoldBackLaterLoads()
    {
        RegisterPart("HairA");
        // This key is never registered. The failure must log a warning and release the queue, or
        // the hair request behind it would wait forever.
        _avatar.StartLoadAvatar(AVATARPART.Cloth_Upper, "missing");
        _avatar.StartLoadAvatar(AVATARPART.Ornaments_HAIR, "HairA");
        StepUntil(() => _avatar.mPartDic.TryGetValue(AVATARPART.Ornaments_HAIR, out var go) && go != null);
        Assert.True(LogCapture.Contains("Load Avatar failed: missing", LogLevel.Warning));
    }

    [Fact]
    public void ASelectionIsRestoredItemByItem()
    {
        RegisterPart("HairA");
        RegisterPart("Shirt");
        var selection = new Apperance
        {
            items = [new ApperanceItem { part = AVATARPART.Cloth_Upper, id = "Shirt" }, new ApperanceItem { part = AVATARPART.Ornaments_HAIR, id = "HairA" }],
        };
        // Load returns a handle that is done once the whole selection is restored, so waiting on
        // it covers both items.
        var restore = _avatar.Load(selection);
        StepUntil(() => restore.IsDone);
        Assert.Equal(["Shirt", "HairA"], _built);
        Assert.Equal(selection.items.Select(i => (i.part, i.id)), _avatar.Save().items.Select(i => (i.part, i.id)));
        Assert.All(_avatar.mPartDic.Values, go => Assert.True(go!.IsAlive));
    }

    [Fact]
    public void AnEmptySelectionLoadsOneDefaultPartPerPickerThatNamesOne()
    {
        RegisterPart("HairShort");
        RegisterPart("HairLong");
        RegisterPart("Glasses");
        RegisterPart("ShirtMale");
        RegisterPart("ShirtFemale");
        // Builds a picker's configuration text; defaultModel is a zero-based index into the list
        // of models.
        string Config(int index, params string[] models) =>
            JsonRecordText(new AvatarConfig { defaultModel = index, list = [.. models.Select(m => new AvatarConfig.AvatarItem { icon = "i", model = m })] });
        // Hair has default index 1 of two, so HairLong. The glasses' -1 and the hat's 3 in a list
        // of one name no entry, so those pickers load nothing.
        AssetCatalogue.RegisterText("hair_w", Config(1, "HairShort", "HairLong"));
        AssetCatalogue.RegisterText("glass_w", Config(-1, "Glasses"));
        AssetCatalogue.RegisterText("hat_w", Config(3, "Glasses"));
        AssetCatalogue.RegisterText("shirt_m", Config(0, "ShirtMale"));
        AssetCatalogue.RegisterText("shirt_w", Config(0, "ShirtFemale"));

        var panel = new SceneObject("AvatarPanel");
        void Picker(string name, AVATARPART part, string w, string m = "", bool active = true)
        {
            var o = new SceneObject(name, panel.Transform);
            var view = o.AddComponent<UIAvatarScrollView>();
            (view.mPart, view.W_ConfigAddress, view.M_ConfigAddress) = (part, w, m);
            o.SetActive(active);
        }
        Picker("Hair", AVATARPART.Ornaments_HAIR, "hair_w");
        Picker("Glass", AVATARPART.Ornaments_Glass, "glass_w");
        Picker("Hat", AVATARPART.Ornaments_Hats, "hat_w");
        // An inactive picker must still contribute its default part.
        Picker("Shirt", AVATARPART.Cloth_Upper, "shirt_w", "shirt_m", active: false);
        _avatar.mAvatarUIParent = panel;

        var restore = _avatar.Load(new Apperance());
        StepUntil(() => restore.IsDone);
        // Each default follows the order of the pickers under the panel, and with roleGender not
        // set to 1 the shirt comes from shirt_w.
        Assert.Equal(["HairLong", "ShirtFemale"], _built);
        Assert.Equal([(AVATARPART.Ornaments_HAIR, "HairLong"), (AVATARPART.Cloth_Upper, "ShirtFemale")],
            _avatar.Save().items.Select(i => (i.part, i.id)));
        Assert.True(LogCapture.Contains("HairLong", LogLevel.Info));

        _avatar.Clear();
        Model.roleGender = 1;
        // Null is treated like an empty selection. With roleGender at 1 the shirt picker now reads
        // shirt_m.
        restore = _avatar.Load(null);
        StepUntil(() => restore.IsDone);
        Assert.Equal("ShirtMale", _avatar.mPartIDDic[AVATARPART.Cloth_Upper]);
    }

    private static string JsonRecordText<T>(T record) => Vexel.Engine.Json.JsonRecord.ToJson(record);

    [Fact]
    public void ActionsDriveTheTemplatesAnimator()
    {
        var animator = Model.mLowGeometryTemplate!.GetComponent<Animator>()!;
        var controller = new AnimatorController("Actions");
        controller.AddState("Idle", null);
        // Idle is the default state, so finding Act current below shows that PlayAction started it
        // explicitly.
        controller.DefaultStateName = "Idle";
        controller.AddState("Act", new AnimationClip { Name = "wave" });
        var actions = new AnimatorOverrideController(controller);

        _avatar.PlayAction(actions);
        Assert.Same(actions, animator.RuntimeAnimatorController);
        Assert.Equal("Act", animator.GetCurrentAnimatorStateInfo().Name);
        // Disabling and enabling only switch the animator; taking the controller away is left to
        // ClearAction.
        _avatar.DisableAction();
        Assert.False(animator.Enabled);
        _avatar.EnableAction();
        Assert.True(animator.Enabled);
        _avatar.ClearAction();
        Assert.Null(animator.RuntimeAnimatorController);
    }
}
