using System.Numerics;
using Vexel.Appearance;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Physics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.Scene;

/// <summary>
/// The skin passes' own corner of the scene: a plane with the retouch material that fills the view of a capture
/// camera seeing nothing else, the <see cref="GenerateSkin"/> that drives them, and its retouch sliders (kept hidden:
/// no panel shows them yet, but their values are what a pass renders). Main thread, at scene build.
/// </summary>
public static class SkinPassScene
{
    /// <summary>The retouch shader the render backend compiles; headless builds fall back to the plain texture.</summary>
    public const string ShaderName = "Vexel/SkinRetouch";

    public const string PlaneName = "SkinPlane";
    public const string CameraName = "SkinCamera";
    public const string SlidersName = "SkinSliders";

    /// <summary>The one retouch region: the whole head picture ("_face_Blend", "_face_Light").</summary>
    public const string Region = "face";

    /// <summary>Capture size in pixels: the size of the customers' head pictures.</summary>
    public const int CaptureSize = 2048;

    /// <summary>Half the plane's side, in millimetres; the camera's orthographic size.</summary>
    private const float Half = 500f;

    /// <summary>Far below the stage, so no orbiting view ever comes near it; only the capture camera draws its layer.</summary>
    public static readonly Vector3 Origin = new(0, -20000, 0);

    public static GenerateSkin Build(Transform canvas)
    {
        var plane = new SceneObject(PlaneName) { Layer = SceneLayers.SkinPass };
        plane.Transform.Position = Origin;
        // Texture space on the capture: uv (0, 0) at the bottom left, clockwise seen from the camera.
        plane.AddComponent<MeshFilter>().SharedMesh = new Mesh
        {
            Name = "SkinPlane",
            Vertices = [new(-Half, -Half, 0), new(-Half, Half, 0), new(Half, -Half, 0), new(Half, Half, 0)],
            Uv = [Vector2.Zero, Vector2.UnitY, Vector2.UnitX, Vector2.One],
            Triangles = [0, 1, 2, 2, 1, 3],
        };
        var planeRenderer = plane.AddComponent<MeshRenderer>();
        var shader = Shader.Find(ShaderName) ?? Shader.Find(BuiltinShaders.UnlitTexture)!;
        planeRenderer.SharedMaterial = new Material(shader) { Name = "SkinRetouch" };

        var cameraObject = new SceneObject(CameraName);
        cameraObject.SetActive(false);
        cameraObject.Transform.Position = Origin - new Vector3(0, 0, 100);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = Half;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 1000f;
        camera.CullingMask = LayerMask.GetMask("SkinPass");
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        // Draws only while a pass captures (the capture switches it on for that frame).
        camera.Enabled = false;
        var saver = cameraObject.AddComponent<RenderTextureSaver>();
        (saver._UseScreenSize, saver._Width, saver._Height) = (false, CaptureSize, CaptureSize);
        cameraObject.SetActive(true);

        var sliders = UiFactory.CreateObject(SlidersName, canvas).SceneObject;
        var region = UiFactory.CreateObject(Region, sliders.Transform);
        UiFactory.CreateSlider(region.Transform, "Dermabrasion");
        UiFactory.CreateSlider(region.Transform, "Brightening");
        sliders.SetActive(false);

        var holder = new SceneObject("GenerateSkin");
        holder.SetActive(false);
        var skin = holder.AddComponent<GenerateSkin>();
        skin.mainPlane = planeRenderer;
        skin.mainSaver = saver;
        skin.mSkinSliderParent = sliders;
        holder.SetActive(true);
        return skin;
    }
}
