using System.Numerics;
using Vexel.App;
using Vexel.App.Host;
using Vexel.App.Orbit;
using Vexel.Appearance;
using Vexel.DeformUI;
using Vexel.Engine.Assets;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Physics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Measure;
using Vexel.Model;
using Vexel.Rig.ControlMaps;
using Vexel.Scene.Prefabs;
using Vexel.Service;

namespace Vexel.Scene;

/// <summary>What the scene starts with.</summary>
public sealed record MainSceneOptions
{
    /// <summary>The shipped customer to show at start (a folder under the streaming assets), or null for none.</summary>
    public string? Sample { get; init; } = "Model";

    /// <summary>The sample's gender: 0 female, 1 male.</summary>
    public int SampleGender { get; init; }
}

/// <summary>
/// Builds the consultation view's one scene in code: the host bridge first, then camera and stage, the model manager
/// and its template, the panels on one canvas, and the start-up that loads the first customer.
/// </summary>
public static class MainScene
{
    /// <summary>Background of the view: a calm light grey that keeps skin tones readable.</summary>
    public static readonly Color Background = new(0.93f, 0.94f, 0.95f, 1f);

    /// <summary>Resource path of the template model the model manager instantiates.</summary>
    public static string TemplatePath { get; set; } = TemplateModel.PrefabPath;

    /// <summary>Resource name of the panel's part table (part toggles, captions, region toggles).</summary>
    public const string PartTableResource = "DeformPartTable";

    /// <summary>Depth of the orbit camera's target: the front of the face.</summary>
    public const float TargetDepth = 80f;

    public static void Build(MainSceneOptions? options = null)
    {
        options ??= new MainSceneOptions();
        SceneLayers.Register();
        BuiltinPrefabs.Register();
        MeasurePrefabs.Register();
        Rig.RigResources.Register();
        TemplateModel.Register();

        new SceneObject("AppMain").AddComponent<AppMain>();
        new SceneObject("AndroidNativeInterface").AddComponent<AndroidNativeInterface>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var stage = new SceneObject("Stage");
        var target = new SceneObject("CameraTarget");
        target.Transform.Position = new Vector3(0, 0, TargetDepth);
        var camera = MainCamera(stage, target);

        var model = new SceneObject("ModelDataManager");
        model.SetActive(false);
        var manager = model.AddComponent<ModelDataManager>();
        manager.mModelTemplate = Resources.Load<SceneObject>(TemplatePath);
        if (manager.mModelTemplate == null) Log.Warning($"Template {TemplatePath} not found; the view starts without a head");
        model.SetActive(true);

        new SceneObject("AvatarManager").AddComponent<AvatarManager>();
        var measure = new SceneObject("MeasureLineMgr").AddComponent<MeasureLineMgr>();
        MeasureLineHooks.ShowLine = names => MeasureLineMgr.Instance?.ShowLine(names);
        MeasureLineHooks.MeasureObject = () => MeasureLineMgr.Instance?.SceneObject;

        var canvas = UiFactory.CreateCanvas("MainCanvas", 0, new Vector2(1280, 800));
        // Measurement labels grow with the panels on a larger window.
        WorldTextLabel.ScaleWith = canvas;
        var originStage = new SceneObject("OriginStage");
        originStage.Transform.Position = new Vector3(0, 0, 0);
        var compare = CompareWindowPrefab.Build(canvas.Transform, originStage, new SceneObject("OriginTarget"), stage, target,
            LayerMask.GetMask("OriginalModel"), LayerMask.GetMask("PostProcessing", "Default"));
        compare.SceneObject.SetActive(false);
        var panel = BuildPanel(canvas.Transform, compare, originStage);
        // The comparison window covers the whole view, the panel included, while it is open.
        compare.Transform.SetAsLastSibling();
        // The guides' switches sit in the panel; the plane manager wires them when the scene starts.
        var planes = new SceneObject("MeasurePlaneMgr").AddComponent<MeasurePlaneMgr>();
        planes.m_toggleThreeCourt = panel?.m_switchThreeCourt;
        planes.m_toggleFiveEyes = panel?.m_switchFiveEyes;
        SkinPassScene.Build(canvas.Transform);
        if (panel != null) PagesPrefab.Build(canvas.Transform, panel.SceneObject, camera.SceneObject, stage);

        DeformModelHooks.TakePhoto = () => ModelDataManager.Instance?.TakePhoto();
        var startup = new SceneObject("SceneStartup").AddComponent<SceneStartup>();
        startup.Sample = options.Sample;
        startup.SampleGender = options.SampleGender;
        _ = camera;
        _ = measure;
        _ = manager;
    }

    private static Camera MainCamera(SceneObject stage, SceneObject target)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 0, 1250);
        o.Transform.Rotation = Quat.Euler(12, 180, 0);
        var camera = o.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.FieldOfView = 30f;
        camera.CullingMask = ~LayerMask.GetMask("OriginalModel", "SkinPass");
        var view = o.AddComponent<FreeView>();
        view.stage = stage;
        view.targetobject = target;
        view.Target_z = TargetDepth;
        o.AddComponent<RenderTextureSaver>();
        o.AddComponent<Rig.BoneSelectControl>().mCamera = camera;
        return camera;
    }

    /// <summary>The deformation panel, when the face control map ships with the program.</summary>
    private static DeformUI.DeformUI? BuildPanel(Transform canvas, CompareWindows compare, SceneObject originStage)
    {
        try
        {
            var parts = Resources.Load<TextAsset>(PartTableResource)?.Text is { } json ? DeformPartTable.Load(json) : new DeformPartTable();
            return DeformPanelLayout.Build(canvas, parts, compare, originStage);
        }
        catch (ControlMapException e)
        {
            Log.Warning($"Deformation panel not built: {e.Message}");
            return null;
        }
    }
}
