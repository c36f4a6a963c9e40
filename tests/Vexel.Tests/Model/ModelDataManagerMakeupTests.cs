/*
 * Checks how ModelDataManager writes makeup, tints and offsets into the head, eyebrow, eyelash and
 * body materials, and how it saves and restores them. The constructor runs afresh for each test
 * case and leaves a manager with a loaded face guide, a fixture head and an eyebrow renderer of
 * known texture and density. Tests then call the manager and read the material properties back.
 * Catalogue loads arrive on later frames, so tests that depend on one go through StepUntil before
 * they assert; calls that take effect at once are asserted directly.
 */
using System.Numerics;
using Vexel.Engine.Assets;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Model;
using Vexel.Model.Records;
using Vexel.Scene;

namespace Vexel.Tests.Model;

public class ModelDataManagerMakeupTests : EngineTest
{
    private readonly ModelDataManager _manager;
    /// <summary>
    /// The eyebrow renderer's own material, taken once in the constructor. Eyebrow makeup lands
    /// here under "_MainTex" and "_AlphaScale", not in the head material.
    /// </summary>
    private readonly Material _eyebrow;

    /// <summary>
    /// Gives a 1x1 texture known by its name. The catalogue builds its textures through factories,
    /// so a test holds no reference to a loaded one and compares names instead.
    /// </summary>
    private static Texture2D Named(string name) => new(1, 1) { Name = name };

    public ModelDataManagerMakeupTests()
    {
        SceneLayers.Register();
        new SceneObject("Stage");
        // Registered before the manager wakes, so the names can be found when it asks for them.
        // ClearMakeup puts "GO_noneTex" into the layers; the two "MakeUp" entries are what a saved
        // record can name.
        AssetCatalogue.RegisterAsset("GO_noneTex", () => Named("GO_noneTex"));
        AssetCatalogue.RegisterAsset("lip_red", () => Named("lip_red"), "MakeUp");
        AssetCatalogue.RegisterAsset("brow_soft", () => Named("brow_soft"), "MakeUp");
        AssetCatalogue.RegisterPrefab("MarquartMask", BuildGuide);
        var holder = new SceneObject("ModelDataManager");
        // Kept inactive until mModelTemplate is assigned; activated earlier, the manager would
        // start up without a template to build its head from.
        holder.SetActive(false);
        _manager = holder.AddComponent<ModelDataManager>();
        _manager.mModelTemplate = TemplateFixture.Build();
        holder.SetActive(true);
        // The guide prefab arrives some frames after activation. Waiting here keeps its load from
        // overlapping the steps a test counts itself.
        StepUntil(() => _manager.mMakuateObj != null);
        var brow = new SceneObject("Eyebrow").AddComponent<SkinnedMeshRenderer>();
        brow.SharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!);
        _manager.mEyebrowSMR = brow;
        _eyebrow = brow.Material!;
        _eyebrow.SetTexture("_MainTex", Named("brow_default"));
        _eyebrow.SetFloat("_AlphaScale", 0.8f);
    }

    /// <summary>
    /// Uses the same joint names as TemplateFixture, so the manager can measure the same spans on
    /// both faces and derive a scale from them.
    /// </summary>
    private static SceneObject BuildGuide()
    {
        var g = SceneObject.CreateTemplate("MarquartMask");
        void Bone(string name, float x, float y) => new SceneObject(name, g.Transform).Transform.LocalPosition = new Vector3(x, y, 0);
        // Forehead 2 units above the chin; eyes 1 apart.
        Bone("face_forehead_joint4", 0, 2);
        Bone("face_chin_joint1", 0, 0);
        Bone("face_eyeshadow_RT_joint1", 0.5f, 1);
        Bone("face_eyeshadow_Lf_joint1", -0.5f, 1);
        return g;
    }

    /// <summary>Catalogue loads finish on a worker and publish on a later frame: step until they have.</summary>
    private void StepUntil(Func<bool> done)
    {
        // Gives up after five seconds without failing, so a load that never arrives shows up as
        // the assertion after the call. At least one frame runs even if the condition already
        // holds, because of the closing step.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < until)
        {
            Player.Step();
            Thread.Sleep(1);
        }
        Player.Step();
    }

    /// <summary>
    /// Looked up on each use, so it follows the manager's present head renderer; it cannot be used
    /// once the head is destroyed.
    /// </summary>
    private Material Head => _manager.mHeadSkinnedMeshRenderer!.Material!;

    [Fact]
    public void SavedRightAfterAClearGivesTenLayersInOrderWithTheEyebrowKept()
    {
        _manager.ClearMakeup();
        // The empty texture is loaded through the catalogue, so saving before it arrives would
        // record the earlier layer contents.
        StepUntil(() => Head.GetTexture("_Lip")?.Name == "GO_noneTex");
        var json = _manager.SaveMakeupJson();
        // Order matters here: Assert.Equal compares the sequences item by item, so a saved record
        // must list its properties just as MakeupKeys does.
        Assert.Equal(ModelDataManager.MakeupKeys, json.listMakeupData.Select(i => i.property));
        Assert.All(json.listMakeupData.Where(i => i.property != ModelDataManager.eyeBrowKey), i => Assert.Equal("GO_noneTex", i.texture));
        var brow = json.listMakeupData.Single(i => i.property == ModelDataManager.eyeBrowKey);
        // Clearing leaves the eyebrow alone, so its entry still carries the constructor's texture
        // and its density of 0.8.
        Assert.Equal("brow_default", brow.texture);
        Assert.Equal(0.8f, brow.densityValue);
    }

    [Fact]
    public void RestoreAppliesNamedTexturesSkipsUnknownOnesAndKeepsEyebrowDensityAtZero()
    {
        // Three cases in one record: a texture that loads, one the catalogue lacks, and an eyebrow
        // with density 0.
        _manager.SafeLoadMakeup(new MakeupJson
        {
            listMakeupData =
            [
                new MakeupItem { property = "_Lip", texture = "lip_red", densityValue = 0.6f },
                new MakeupItem { property = "_EyeShadow", texture = "not_in_catalogue", densityValue = 1f },
                new MakeupItem { property = "_EyeBrow", texture = "brow_soft", densityValue = 0f },
            ],
        });
        // A non-null tempMakeupJson marks a restore still under way; it becomes null once the
        // record has been dealt with, which is what the wait below relies on.
        Assert.NotNull(_manager.tempMakeupJson);
        StepUntil(() => _manager.tempMakeupJson == null);
        Assert.Equal("lip_red", Head.GetTexture("_Lip")!.Name);
        Assert.Equal(0.6f, Head.GetFloat("_LipDensity"));
        // The unknown texture makes the whole item drop out: its density of 1 is not written
        // either.
        Assert.False(Head.IsSet("_EyeShadowDensity"));
        Assert.Equal("brow_soft", _eyebrow.GetTexture("_MainTex")!.Name);
        // A density of 0 does not overwrite the eyebrow's opacity, so 0.8 stays although the
        // texture changed to "brow_soft".
        Assert.Equal(0.8f, _eyebrow.GetFloat("_AlphaScale"));
        Assert.Null(_manager.tempMakeupJson);
    }

    [Fact]
    public void EmptyRecordChangesNothingAndCaptureRestores()
    {
        Head.SetTexture("_Lip", Named("lip_a"));
        Head.SetFloat("_LipDensity", 0.3f);
        _manager.SafeLoadMakeup(new MakeupJson());
        StepUntil(() => _manager.tempMakeupJson == null);
        Assert.Equal("lip_a", Head.GetTexture("_Lip")!.Name);
        Assert.Null(_manager.tempMakeupJson);

        // SaveMakeup and LoadMakeup work on the live textures and values without a catalogue load,
        // so no frame has to pass before the asserts. "lip_a" is in no catalogue and still comes
        // back.
        _manager.SaveMakeup();
        Head.SetTexture("_Lip", Named("lip_b"));
        Head.SetFloat("_LipDensity", 1f);
        _manager.LoadMakeup();
        Assert.Equal("lip_a", Head.GetTexture("_Lip")!.Name);
        Assert.Equal(0.3f, Head.GetFloat("_LipDensity"));
    }

    [Fact]
    public void TintAndColourProperties()
    {
        _manager.MakeUpAllRGB(0.5f);
        Assert.Equal(0.5f, Head.GetFloat("_R"), 5);
        Assert.Equal(0.5f, Head.GetFloat("_B"), 5);
        var body = _manager.GetBody()!.GetComponent<SkinnedMeshRenderer>()!;
        ModelDataManager.FitHSV(body, new JHSVOffset { h = 12.7f, s = 51, v = 255 });
        // The hue is doubled before the fraction goes: 12.7 gives 25.4 and then 25, where dropping
        // the fraction first would give 24.
        Assert.Equal(25, body.Material!.GetInt("_Hue"));
        ModelDataManager.FitHSV(body, new JHSVOffset { h = -3.2f });
        // -3.2 doubles to -6.4 and becomes -6, so negative hues are not rounded down to -7.
        Assert.Equal(-6, body.Material!.GetInt("_Hue"));
        Assert.Equal(0f, body.Material.GetFloat("_Saturation"));
        _manager.MakeupColor("_Lip", new Vector3(30, 0.5f, 0.7f));
        // The vector's X goes unscaled into the layer's "_H" property.
        Assert.Equal(30f, Head.GetFloat("_Lip_H"));
        Assert.False(_manager.FitCalculationJson(null, 0, 0, 0));
        Assert.True(_manager.FitCalculationJson(new CalculateResultDataJson(), 0, 0, 0)); // an empty result still carries an offset of 0
        Assert.Equal(0f, _manager.GetBody()!.GetComponent<SkinnedMeshRenderer>()!.Material!.GetFloat("_R"));
    }

    [Fact]
    public void EyePiecesOffsetsAndTheAreaHighlightGoToTheirMaterials()
    {
        var lash = new SceneObject("Eyelash").AddComponent<SkinnedMeshRenderer>();
        lash.SharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!);
        _manager.mEyelashSMR = lash;
        var post = Named("post");
        _manager.mCurrentPostTexture = post;
        var brow = Named("brow_bold");
        // ChangeFaceArea takes a Resources path, so this texture is registered there and not in
        // AssetCatalogue.
        Resources.RegisterAsset("Textures/Area_Nose", () => Named("Area_Nose"));

        _manager.MakeupEyebrow(brow);
        _manager.MakeupEyebrowDensity(0.25f);
        _manager.MakeupEyebrowOffset(new Vector2(0.1f, 0.2f));
        _manager.MakeupEyelash(brow);
        _manager.MakeupOffset("_Lip", new Vector2(0.3f, 0));
        _manager.ChangeFaceArea("Textures/Area_Nose");
        _manager.ChangeFaceArea("Textures/NoSuchArea");

        Assert.Same(brow, _eyebrow.GetTexture("_MainTex"));
        // MakeupEyebrow also passes on mCurrentPostTexture as "_FaceTex", which is why that field
        // is set before the call.
        Assert.Same(post, _eyebrow.GetTexture("_FaceTex"));
        Assert.Equal(0.25f, _eyebrow.GetFloat("_AlphaScale"));
        Assert.Equal(new Vector2(0.1f, 0.2f), _manager.GetMakeupEyebrowOffset());
        Assert.Same(brow, lash.Material!.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(0.3f, 0), _manager.GetMakeupOffset("_Lip"));
        Assert.Equal("Area_Nose", Head.GetTexture("_AreaTex")!.Name); // a path that is no texture changes nothing
    }

    /// <summary>
    /// The flag tells whether the operation must throw InvalidOperationException when no head
    /// exists. The names must match the switch in the test below: one it does not list falls into
    /// the default arm and runs MakeupMaterial.
    /// </summary>
    public static TheoryData<string, bool> WithoutHead => new()
    {
        { "Makeup", false }, { "MakeupDensity", false }, { "GetMakeupOffset", false }, { "MakeUpAllRGB", false },
        { "ChangeFaceArea", false }, { "SaveMakeup", false }, { "ClearMakeup", false },
        { "MakeupColor", true }, { "MakeupOffset", true }, { "MakeupMaterial", true },
    };

    [Theory]
    [MemberData(nameof(WithoutHead))]
    public void WithoutTheHeadOperationsDoNothingExceptThoseThatExpectIt(string operation, bool throws)
    {
        // Destroying the built template takes the head renderer with it, which is the state the
        // operations are tried in.
        Vexel.Engine.Scene.EngineObject.DestroyImmediate(_manager.mLowGeometryTemplate);
        Action call = operation switch
        {
            "Makeup" => () => _manager.Makeup("_Lip", Named("x")),
            "MakeupDensity" => () => _manager.MakeupDensity("_LipDensity", 1),
            "GetMakeupOffset" => () => Assert.Equal(Vector2.Zero, _manager.GetMakeupOffset("_Lip")),
            "MakeUpAllRGB" => () => _manager.MakeUpAllRGB(0.5f),
            "ChangeFaceArea" => () => _manager.ChangeFaceArea("Textures/Area_Nose"),
            "SaveMakeup" => _manager.SaveMakeup,
            "ClearMakeup" => () =>
            {
                _manager.ClearMakeup();
                for (int i = 0; i < 50; i++) { Player.Step(); Thread.Sleep(2); } // let the empty texture arrive
            },
            "MakeupColor" => () => _manager.MakeupColor("_Lip", Vector3.One),
            "MakeupOffset" => () => _manager.MakeupOffset("_Lip", Vector2.One),
            _ => () => _manager.MakeupMaterial(new Material(Shader.Find(BuiltinShaders.FaceMakeup)!)),
        };
        // Assert.Throws accepts this exact exception type only, so a NullReferenceException from
        // the missing head would fail the test.
        if (throws) Assert.Throws<InvalidOperationException>(call);
        else call();
    }

    [Fact]
    public void FaceGuideIsLoadedHiddenAndFittedToTheHead()
    {
        Assert.NotNull(_manager.mMakuateObj);
        Assert.False(_manager.mMakuateObj!.ActiveSelf);
        var routine = _manager.StartRoutine(_manager.AdjustMakuate(false));
        // One frame is enough for the routine to finish, as the guide was already loaded in the
        // constructor.
        Player.Step();
        Assert.True(routine.IsDone);
        // Template forehead (70) above chin (-40 - 35): 145 mm; the guide's is 2.
        Assert.Equal(145f / 2f, _manager.mMakuateObjScale, 3);
        // The scale is uniform and comes from the face height. The eye spacing, 64 against 1,
        // would have given 64 instead of 72.5.
        Assert.Equal(new Vector3(72.5f), _manager.mMakuateObj.Transform.LocalScale);
    }
}
