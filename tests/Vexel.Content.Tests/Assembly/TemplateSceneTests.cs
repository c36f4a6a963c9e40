/*
 * Drives the template prefab and the catalogue assets that go with it through a real player loop,
 * checking hierarchy, materials, skinning and the model manager's start-up. The constructor gives
 * each test a reset world, a player, a log sink and a fresh registration, and Dispose undoes the
 * shared part of that. Instance clones the prefab straight from the resources, while Load and
 * StepUntil step the player until an asynchronous request has finished. The skinning tests bake a
 * renderer into a plain Mesh and compare vertex positions between two bakes, or between a bake and
 * the shared mesh.
 */
using System.Numerics;
using Vexel.Content.Assembly;
using Vexel.Content.Body;
using Vexel.Content.Rig;
using Vexel.Engine.Animation;
using Vexel.Engine.Assets;
using Vexel.Engine.Logging;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Model;
using Vexel.Scene;

namespace Vexel.Content.Tests.Assembly;

/// <summary>
/// The checked-in template as the program loads it: registered by <see cref="TemplateModel"/>, read from the resources
/// copied beside the tests, instantiated and driven in a headless scene.
/// </summary>
[Collection(EngineWorldCollection.Name)]
public sealed class TemplateSceneTests : IDisposable
{
    /// <summary>
    /// Catalogue loads and routines are waited for by stepping this player; a test that only sleeps
    /// would not advance it.
    /// </summary>
    private readonly Player _player;
    private readonly CaptureLogSink _log = new();

    /// <summary>
    /// The world is reset before the player is created, so nothing left by an earlier test is in
    /// it. The sink goes in ahead of Register so that messages logged during registration are
    /// captured as well.
    /// </summary>
    public TemplateSceneTests()
    {
        Player.ResetWorld();
        _player = new Player(new ManualClock());
        Log.AddSink(_log);
        TemplateModel.Register();
    }

    /// <summary>
    /// Log is static, so a sink left in place would go on collecting lines from later tests.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        Player.ResetWorld();
    }

    /// <summary>
    /// Each call makes a new instance, so a test may move bones or rebind renderers on it without
    /// working on the loaded prefab itself.
    /// </summary>
    private static SceneObject Instance()
    {
        var prefab = Resources.Load<SceneObject>(TemplateModel.PrefabPath);
        Assert.NotNull(prefab);
        return EngineObject.Instantiate(prefab!);
    }

    /// <summary>
    /// The deadline is real time, 20 seconds, and does not depend on the player's manual clock. The
    /// short sleep between steps gives work on other threads a chance to finish. The condition is
    /// evaluated once more after the loop, so work completed by the very last step still passes.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until)
        {
            _player.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out waiting for the catalogue");
    }

    /// <summary>
    /// Success is asserted before Result is read, so a missing key or a wrong type fails here and
    /// not later as a null reference in the calling test.
    /// </summary>
    private T Load<T>(string key) where T : class
    {
        var handle = AssetCatalogue.LoadAssetAsync<T>(key);
        StepUntil(() => handle.IsDone);
        Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
        return handle.Result!;
    }

    [Fact]
    public void TheRegisteredTemplateHasEveryPartAndPathTheModelManagerUses()
    {
        var t = Instance().Transform;
        Assert.NotNull(t.SceneObject.GetComponent<Animator>());
        // Compares names and order together, so an extra, missing or reordered direct child fails.
        Assert.Equal(["head", "body", "arm", "man_nail", "women_nail", "Reference"], t.Children.Select(c => c.SceneObject.Name));
        Assert.Null(t.Find("BaselFaceModel2017"));

        var head = t.Find("head")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(BuiltinShaders.FaceMakeup, head.SharedMaterial!.Shader.Name);
        Assert.Equal(2048, head.SharedMaterial.GetTexture("_MainTex")!.Width);
        // Both slots must hold the same texture object; two equal copies of the picture would not
        // pass.
        Assert.Same(head.SharedMaterial.GetTexture("_MainTex"), head.SharedMaterial.GetTexture("_MainTex_org"));
        foreach (var part in new[] { "body", "arm" })
            Assert.Equal(BuiltinShaders.Skin, t.Find(part)!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!.Shader.Name);
        foreach (var part in new[] { "man_nail", "women_nail" })
            Assert.NotNull(t.Find(part)!.SceneObject.GetComponent<SkinnedMeshRenderer>());

        // Relative to the template's root. The guide suffixes below start with a slash because
        // they are appended to this path.
        const string headRoot = "Reference/Hips/Spine/chestmid/UPChest/Neck/Head/head_M_scale";
        Assert.NotNull(t.Find(headRoot));
        foreach (var guide in new[] { "/face_forehead_joint4", "/Jaw_M/face_chin_joint1", "/face_eye_Rt_joint0/face_eyeshadow_RT_joint1", "/face_eye_Lf_joint0/face_eyeshadow_Lf_joint1" })
            Assert.NotNull(t.Find(headRoot + guide));
        foreach (var bone in BodySkeleton.Bones) Assert.NotNull(t.Find(bone.Path));
        // Pick colliders are leaves.
        var reference = t.Find("Reference")!;
        var colliders = reference.DepthFirst().Where(b => b.SceneObject.CompareTag("BoneCollider")).ToList();
        // Without this check the next assertion would pass on an empty list, for instance if the
        // tag were lost.
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.Equal(0, c.ChildCount));
    }

    [Theory]
    [InlineData("head")]
    [InlineData("body")]
    [InlineData("arm")]
    [InlineData("man_nail")]
    [InlineData("women_nail")]
    public void AtRestEverySkinnedPartDrawsItsOwnMesh(string part)
    {
        // Bind poses, bone paths and the skeleton agree: skinning at rest moves no vertex.
        var smr = Instance().Transform.Find(part)!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var mesh = smr.SharedMesh!;
        Assert.All(smr.Bones, b => Assert.NotNull(b));
        // One bind pose per bone and one weight entry per vertex: the bake pairs these arrays by
        // index, so a differing length would make the comparison below meaningless.
        Assert.Equal(smr.Bones.Length, mesh.BindposeSpan.Length);
        Assert.Equal(mesh.VertexCount, mesh.BoneWeightSpan.Length);
        var baked = new Mesh();
        smr.BakeMesh(baked);
        var rest = mesh.VertexSpan;
        var moved = baked.VertexSpan;
        float worst = 0;
        // The bake keeps vertex order, so the same index is the same vertex in both spans and the
        // largest shift is the error of the whole part.
        for (int i = 0; i < rest.Length; i++) worst = MathF.Max(worst, Vector3.Distance(rest[i], moved[i]));
        Assert.True(worst < 0.01f, $"{part}: a vertex moves {worst} mm at rest");
    }

    [Fact]
    public void TheModelManagerTakesTheTemplateAndFitsTheGuideToIt()
    {
        SceneLayers.Register();
        new SceneObject("Stage");
        var holder = new SceneObject("ModelDataManager");
        // The holder stays inactive while the component is added and its template assigned, so the
        // manager is first activated with mModelTemplate already set.
        holder.SetActive(false);
        var manager = holder.AddComponent<ModelDataManager>();
        manager.mModelTemplate = TemplateModel.LoadPrefab();
        holder.SetActive(true);
        // The guide object appears some steps after activation, so the manager's fields are read
        // only once it exists.
        StepUntil(() => manager.mMakuateObj != null);

        Assert.True(manager.HasTemplate);
        Assert.NotNull(manager.mAnimator);
        Assert.Equal("head", manager.mHeadSkinnedMeshRenderer!.SceneObject.Name);
        Assert.False(manager.mHeadSkinnedMeshRenderer.Enabled);
        Assert.Equal("Reference", manager.mReferenceTransform!.SceneObject.Name);
        Assert.False(manager.GetBody()!.ActiveSelf);
        Assert.False(manager.GetArm()!.ActiveSelf);
        Assert.Equal("man_nail", manager.GetNail(1)!.Name);
        Assert.Equal("women_nail", manager.GetNail(2)!.Name);
        // The initial data must describe this very head: one stored vertex per mesh vertex, and
        // bones keyed by name and not by path.
        Assert.Equal(manager.mHeadSkinnedMeshRenderer.SharedMesh!.VertexCount, manager.mMeanInitData.Vertices.Count);
        Assert.True(manager.mMeanInitData.Bones.ContainsKey(FaceBoneNames.HeadRoot));
        Assert.True(manager.mMeanInitData.Bones.ContainsKey("face_eyeshadow_RT_joint1"));

        var fit = manager.StartRoutine(manager.AdjustMakuate(false));
        _player.Step(2);
        // The guide is made on the template's own head, so it fits it unscaled and unmoved.
        Assert.InRange(manager.mMakuateObjScale, 0.9999f, 1.0001f);
        Assert.True(manager.mMakuateObjPos.Length() < 0.01f, $"guide moved by {manager.mMakuateObjPos}");
        // The sink has been listening since the constructor, so this covers registration, loading
        // and fitting, not only the last steps.
        Assert.DoesNotContain(_log.Lines, e => e.Level >= LogLevel.Warning);
        _ = fit;
    }

    [Fact]
    public void TheEyebrowObjectComesFromTheCatalogueAndBindsToTheTemplateByBoneName()
    {
        var template = Instance();
        var asset = Load<SceneObject>(TemplateModel.EyebrowKey);
        // The avatar loader recognises it by its name and finds the renderer on its child "Eyebrow".
        Assert.Contains("eyebrow", asset.Name.ToLowerInvariant());
        var brow = EngineObject.Instantiate(asset, template.Transform);
        var smr = brow.Transform.Find("Eyebrow")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var material = smr.SharedMaterial!;
        Assert.NotNull(material.GetTexture("_MainTex"));
        Assert.NotNull(material.GetTexture("_FaceTex"));
        Assert.Equal(1f, material.GetFloat("_AlphaScale"));
        Assert.True(material.IsTransparent);

        // Rebind by name as the avatar loader does; every bone exists, and at rest the strip stays where it was made.
        var byName = template.Transform.Find("Reference")!.DepthFirst().ToDictionary(b => b.SceneObject.Name);
        // The new array keeps the order of the old one, because the mesh's weights refer to bones
        // by index. A name absent from the template throws here, and a name used twice under
        // Reference already throws while the dictionary is built.
        var bones = smr.Bones.Select(b => byName[b!.SceneObject.Name]).ToArray();
        var before = new Mesh();
        smr.BakeMesh(before);
        smr.Bones = bones;
        var after = new Mesh();
        smr.BakeMesh(after);
        for (int i = 0; i < before.VertexCount; i++)
            Assert.True(Vector3.Distance(before.VertexSpan[i], after.VertexSpan[i]) < 0.01f);

        // Moving a brow bone of the template carries the strip and the head skin under it alike.
        var headSmr = template.Transform.Find("head")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var headRest = new Mesh();
        headSmr.BakeMesh(headRest);
        // The head is baked at rest before this line and again after it; the strip's rest bake is
        // the one taken after rebinding.
        byName["face_brow_Rt_joint2"].LocalPosition += new Vector3(0, 3, 0);
        var headMoved = new Mesh();
        headSmr.BakeMesh(headMoved);
        var stripMoved = new Mesh();
        smr.BakeMesh(stripMoved);
        for (int i = 0; i < after.VertexCount; i++)
        {
            var p = after.VertexSpan[i];
            // The partner is looked up among the rest positions, so the pairing does not change
            // with the movement being measured. Strip and skin vertices need not coincide, which
            // is why their shifts may differ by up to 0.6 mm.
            int h = Nearest(headRest.VertexSpan, p);
            var stripShift = stripMoved.VertexSpan[i] - p;
            var skinShift = headMoved.VertexSpan[h] - headRest.VertexSpan[h];
            Assert.True(Vector3.Distance(stripShift, skinShift) < 0.6f, $"strip vertex {i} moves {stripShift}, the skin under it {skinShift}");
        }
        float stripMax = 0;
        // The loop above would also pass if neither strip nor skin moved at all; this maximum
        // proves that the bone has an effect.
        for (int i = 0; i < after.VertexCount; i++) stripMax = MathF.Max(stripMax, Vector3.Distance(after.VertexSpan[i], stripMoved.VertexSpan[i]));
        // The bone carries at most half of any vertex, so a 3 mm move shows as about 1.5 mm.
        Assert.True(stripMax > 1f, $"the brow bone moves the strip by at most {stripMax} mm");
    }

    /// <summary>
    /// Plain linear scan on squared distances, which order points as the distances do. On a tie the
    /// lowest index wins, and an empty span gives 0, so callers must pass at least one point.
    /// </summary>
    private static int Nearest(ReadOnlySpan<Vector3> points, Vector3 p)
    {
        int best = 0;
        float d = float.MaxValue;
        for (int i = 0; i < points.Length; i++)
        {
            float e = Vector3.DistanceSquared(points[i], p);
            if (e < d) { d = e; best = i; }
        }
        return best;
    }

    [Fact]
    public void TheFaceGuideHasItsFourGuideBonesAsDirectChildren()
    {
        var guide = Load<SceneObject>(TemplateModel.GuideKey);
        // Holds direct children only, so a guide bone nested deeper would be reported as missing.
        // Further children, such as one carrying the lines, are allowed.
        var names = guide.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        foreach (var bone in TemplateAssembly.GuideBones) Assert.Contains(bone, names);
        var lines = guide.GetComponentInChildren<MeshRenderer>();
        Assert.NotNull(lines);
        Assert.True(lines!.SharedMaterial!.IsTransparent);
    }

    [Fact]
    public void TheCatalogueGivesTheEmptyPictureAndTheMakeupPicturesByName()
    {
        var none = Load<Texture2D>(TemplateModel.NoneTextureKey);
        Assert.Equal(TemplateModel.NoneTextureKey, none.Name);
        // Alpha alone decides whether the picture is empty; the colour channels may hold anything.
        Assert.All(none.GetPixels32(), p => Assert.Equal(0, p.a));
        var handle = AssetCatalogue.LoadAssetsAsync<Texture2D>(TemplateModel.MakeupLabel, null);
        StepUntil(() => handle.IsDone);
        // The name lists compared next are both sorted, so load order is irrelevant, but a
        // missing, extra or repeated picture fails.
        Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
        // Restoring a saved makeup set looks its pictures up by name, the cleared layers' "GO_noneTex" included.
        Assert.Equal(TemplateModel.MakeupTextures.Prepend(TemplateModel.NoneTextureKey).Order(), handle.Result!.Select(t => t.Name).Order());
        Assert.All(handle.Result!.Where(t => t.Name != TemplateModel.NoneTextureKey), t => Assert.Equal(1024, t.Width));
    }
}
