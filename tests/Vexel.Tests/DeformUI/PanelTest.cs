using System.Numerics;
using Vexel.App.Orbit;
using Vexel.App.Pages;
using Vexel.DeformUI;
using Vexel.Engine.Input;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Engine.UI;
using Vexel.Model;
using Vexel.Model.Records;
using Vexel.Rig;
using Vexel.Scene.Prefabs;
using Vexel.Tests.Model;
using Vexel.Tests.Rig;
using Panel = Vexel.DeformUI.DeformUI;

namespace Vexel.Tests.DeformUI;

/// <summary>
/// The real panel, built by its layout on a 1280 x 800 canvas at scale 1, over the small template of the model tests
/// with a rig of five leaders under "head_M_scale" (body root "Reference", untransformed, so offsets are exact):
///
///   TopHeadSwitch  face_forehead_joint4  limits (4, 5, 6, 1.2)   sliders Forehead_y, Forehead_z, Forehead_w
///   NoseSwitch     face_nose_joint1      limits (5, 4, 3, 1.5)   sliders Nose_x, Nose_y, Nose_z, Nose_w
///   ChinSwitch     face_chin_joint1      limits (2, 6, 1, 1.2)   sliders Chin_y, Chin_z
///   EyeSwitch      face_eye_Lf_joint0 / face_eye_Rt_joint0 (mirror), limits (3, 2, 2, 1.3) and (3, 2, 2, 1.25),
///                  sliders Eye_{x,y,z,w}_left, Eye_{x,y,z,w}_right and the shared scale Eye_w
///
/// Parts: 上庭 (TopHeadSwitch), 中庭 (EyeSwitch, NoseSwitch), 下庭 (ChinSwitch).
/// </summary>
public abstract class PanelTest : EngineTest
{
    public const string ControlMapJson = """
        { "pairList": [
          { "ToggleName": "TopHeadSwitch", "AreaTextureName": "FaceAreaPNG/forehead", "leaderBoneName": "face_forehead_joint4",
            "leaderBoneSymName": "null", "sliderNames": ["Forehead_y", "Forehead_z", "Forehead_w"], "MeasureItem": ["ForeheadHeight"] },
          { "ToggleName": "NoseSwitch", "AreaTextureName": "FaceAreaPNG/nose", "leaderBoneName": "face_nose_joint1",
            "leaderBoneSymName": "", "sliderNames": ["Nose_x", "Nose_y", "Nose_z", "Nose_w"], "MeasureItem": ["NoseWidth", "NoseHeight"] },
          { "ToggleName": "EyeSwitch", "AreaTextureName": "FaceAreaPNG/eye", "leaderBoneName": "face_eye_Lf_joint0",
            "leaderBoneSymName": "face_eye_Rt_joint0",
            "sliderNames": ["Eye_x_left", "Eye_y_left", "Eye_z_left", "Eye_w_left", "Eye_x_right", "Eye_y_right", "Eye_z_right", "Eye_w_right", "Eye_w"],
            "MeasureItem": ["EyeWidth"] },
          { "ToggleName": "ChinSwitch", "AreaTextureName": "FaceAreaPNG/chin", "leaderBoneName": "face_chin_joint1",
            "leaderBoneSymName": "null", "sliderNames": ["Chin_y", "Chin_z"], "MeasureItem": [] }
        ] }
        """;

    public const string SetupJson = """
        { "leaderBones": [
          { "boneName": "face_forehead_joint4", "range": 30, "offsetScale": { "x": 4, "y": 5, "z": 6, "w": 1.2 }, "curveIndex": 0 },
          { "boneName": "face_nose_joint1", "range": 40, "offsetScale": { "x": 5, "y": 4, "z": 3, "w": 1.5 }, "curveIndex": 0 },
          { "boneName": "face_eye_Lf_joint0", "range": 30, "offsetScale": { "x": 3, "y": 2, "z": 2, "w": 1.3 }, "curveIndex": 0 },
          { "boneName": "face_eye_Rt_joint0", "range": 30, "offsetScale": { "x": 3, "y": 2, "z": 2, "w": 1.25 }, "curveIndex": 0 },
          { "boneName": "face_chin_joint1", "range": 30, "offsetScale": { "x": 2, "y": 6, "z": 1, "w": 1.2 }, "curveIndex": 0 }
        ], "commonBones": [] }
        """;

    public const string Forehead = "face_forehead_joint4", Nose = "face_nose_joint1", EyeL = "face_eye_Lf_joint0", EyeR = "face_eye_Rt_joint0", Chin = "face_chin_joint1";

    public static DeformPartTable Parts() => new()
    {
        parts =
        [
            new DeformPartGroup { partToggleName = "PartUpper", caption = "上庭", regions = [new DeformRegionEntry { toggleName = "TopHeadSwitch", caption = "额头" }] },
            new DeformPartGroup
            {
                partToggleName = "PartMiddle", caption = "中庭",
                regions = [new DeformRegionEntry { toggleName = "EyeSwitch", caption = "眼睛" }, new DeformRegionEntry { toggleName = "NoseSwitch", caption = "鼻子" }],
            },
            new DeformPartGroup { partToggleName = "PartLower", caption = "下庭", regions = [new DeformRegionEntry { toggleName = "ChinSwitch", caption = "下巴" }] },
        ],
    };

    protected readonly InputSimulator Sim;
    protected readonly Canvas Canvas;
    protected ModelDataManager Model = null!;
    protected DeformLeaderBoneManager Rig = null!;
    protected Panel Ui = null!;
    protected Transform HeadRoot = null!;

    protected PanelTest() : this(Parts()) { }

    protected PanelTest(DeformPartTable parts, bool withCompareWindow = false)
    {
        Screen.Width = 1280;
        Screen.Height = 800;
        DeformModelHooks.Reset();
        MeasureLineHooks.Reset();
        BuiltinPrefabs.Register();
        Sim = new InputSimulator(Player);
        Canvas = UiFactory.CreateCanvas();
        new SceneObject("Stage");
        BuildModelAndRig();
        CompareWindows? compare = null;
        if (withCompareWindow)
        {
            var window = new SceneObject("CompareWindow");
            window.SetActive(false);
            compare = window.AddComponent<CompareWindows>();
        }
        Ui = DeformPanelLayout.Build(Canvas.Transform, ControlMapJson, parts, compare);
        Player.Step();
    }

    private void BuildModelAndRig()
    {
        var mdm = new SceneObject("ModelDataManager");
        mdm.SetActive(false);
        Model = mdm.AddComponent<ModelDataManager>();
        Model.mModelTemplate = TemplateFixture.Build();
        mdm.SetActive(true);
        Player.Step();
        var reference = Model.mReferenceTransform!;
        HeadRoot = reference.Find("Hips/Spine/chestmid/UPChest/Neck/Head/head_M_scale")!;

        Rig = RigFixture.CreateManager(HeadRoot, reference, SetupJson, RigFixture.Curves());
        Rig.RoleJsonInitData();

        var smr = Model.mHeadSkinnedMeshRenderer!;
        Model.mCurrentRoleJson = RoleJson.Load(RoleJson.Save(smr.SharedMesh!, reference, 0, 160, 50, "", "", null));
    }

    public override void Dispose()
    {
        DeformModelHooks.Reset();
        MeasureLineHooks.Reset();
        FreeView.ProtectUIGetter = null;
        FreeView.ProtectUISetter = null;
        ActiveScene.NoneAreaTexture = ActiveScene.DefaultNoneAreaTexture;
        Screen.Width = 1280;
        Screen.Height = 800;
        base.Dispose();
    }

    // ---- Finding and driving controls by name -------------------------------------------------------------------

    protected T Get<T>(string name) where T : Component =>
        Ui.SceneObject.GetComponentsInChildren<T>(includeInactive: true).FirstOrDefault(c => c.Name == name)
        ?? throw new ArgumentException($"No {typeof(T).Name} named {name}");

    protected Slider SliderNamed(string name) => Get<Slider>(name);

    protected Toggle ToggleNamed(string name) => Get<Toggle>(name);

    /// <summary>The entry field beside a slider.</summary>
    protected InputField FieldOf(string sliderName) =>
        SliderNamed(sliderName).Transform.Parent!.Find(ControlNames.InputNameOf(sliderName))!.SceneObject.GetComponent<InputField>()!;

    /// <summary>A drag as the slider reports it: start, the value, a frame for the followers, end.</summary>
    protected void DragTo(string sliderName, float value)
    {
        var s = SliderNamed(sliderName);
        s.DragStarted.Invoke(s);
        s.Value = value;
        Player.Step();
        s.DragEnded.Invoke(s);
        Player.Step();
    }

    /// <summary>Selects a region by clicking its part, then its toggle, as a consultant does.</summary>
    protected void SelectRegion(string partName, string toggleName)
    {
        var part = ToggleNamed(partName);
        if (!part.IsOn) Click(part);
        var t = ToggleNamed(toggleName);
        if (Ui.currentDetailToggleName != toggleName) Click(t);
        Assert.Equal(toggleName, Ui.currentDetailToggleName);
    }

    protected void Click(Component c) => Sim.Click(RectTransformUtility.ScreenCenter(c.SceneObject.GetComponent<RectTransform>()!));

    /// <summary>Types into a field as a consultant does: click to focus, type, Enter, then the frames of the input routine.</summary>
    protected void TypeInto(InputField field, string text)
    {
        Click(field);
        Sim.TypeAndStep(text);
        Sim.TapAndStep(Key.Enter);
        Player.Step(6);
    }

    /// <summary>Lets time pass in frames of at most a quarter second (the clock caps a frame at a third).</summary>
    protected void Wait(float seconds)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(seconds / 0.25f));
        for (int i = 0; i < n; i++) Player.Step(seconds / n);
    }

    protected Vector3 Offset(string bone) => Rig.GetLeaderBonePositonOffset(bone);

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
