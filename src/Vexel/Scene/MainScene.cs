using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;

namespace Vexel.Scene;

/// <summary>Builds the consultation view's one scene in code: camera, stage and the scene singletons.</summary>
public static class MainScene
{
    /// <summary>Background of the view: a calm light grey that keeps skin tones readable.</summary>
    public static readonly Color Background = new(0.93f, 0.94f, 0.95f, 1f);

    public static void Build()
    {
        SceneLayers.Register();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, 900);
        cam.Transform.Rotation = Quat.Euler(12, 180, 0);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.FieldOfView = 30f;
        new SceneObject("Stage");
    }
}
