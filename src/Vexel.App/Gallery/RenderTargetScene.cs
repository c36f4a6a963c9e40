/*
 * Renders a small studio, an arm and a sphere, through a second camera into a texture, then shows
 * that texture on a swinging quad and in a UI card. Layers keep the two views apart: the main
 * camera masks out the studio layer and the studio camera draws nothing else. Build creates the
 * target first, since the studio camera, the quad's material and the raw image all share it.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;
using static Vexel.App.Gallery.GalleryKit;

namespace Vexel.App.Gallery;

/// <summary>A second camera renders a small studio into a texture, shown on a turning quad in the view and in a raw image.</summary>
internal sealed class RenderTargetScene : GalleryScene
{
    /// <summary>
    /// A layer index, not a mask: it is shifted into bit 8 wherever a culling mask is set.
    /// </summary>
    private const int StudioLayer = 8;
    /// <summary>
    /// The studio camera and its subjects are all placed relative to this point, so the set can be
    /// moved as a whole.
    /// </summary>
    private static readonly Vector3 Studio = new(0, 0, -5000);

    public override string Name => "render-target";
    public override string Description => "A camera's render target shown on a quad (and in a raw image).";

    public override void Build()
    {
        var main = MainCamera(new Vector3(0, 0, 1000), Vector3.Zero);
        main.CullingMask = ~(1 << StudioLayer);

        // Square, like the 336 by 336 quad and the 188 by 188 raw image, so the picture is not
        // stretched in either.
        var target = new RenderTexture(512, 512) { Name = "Studio target" };
        var camObject = new SceneObject("Studio Camera");
        camObject.Transform.Position = Studio + new Vector3(0, 40, 700);
        // The aim is worked out from the camera's position, so the position has to be set first.
        camObject.Transform.LookAt(Studio + new Vector3(0, 20, 0));
        var studioCam = camObject.AddComponent<Camera>();
        studioCam.TargetTexture = target;
        // Drawing only this layer also keeps the quad that samples the target out of the pass that
        // writes to it.
        studioCam.CullingMask = 1 << StudioLayer;
        studioCam.BackgroundColor = UiTheme.AccentSoft;
        studioCam.FieldOfView = 30;

        var arm = LitScene.BuildArm(Studio + new Vector3(60, -150, 0), layer: StudioLayer);
        var ball = Draw("Studio sphere", Sphere("Sphere", new Vector3(70, 70, 70)), Lit(Paint(8, 8, (_, v) => Color.Lerp(Rgb(240, 206, 186), Rgb(226, 170, 150), v))), StudioLayer);
        ball.Transform.Position = Studio + new Vector3(-90, 40, 0);
        _ = arm;

        // The screen: a frame and the picture just in front of it, turning slowly to show it is a quad in the world.
        var stand = new SceneObject("Screen");
        var swing = stand.AddComponent<Swing>();
        swing.Axis = Vector3.UnitY;
        swing.Amplitude = 22f;
        swing.Period = 6f;
        swing.Phase = 0.1f;
        // The frame lies 2 units behind the picture, so the surfaces do not fight for depth, and
        // reaches 12 units further on each side, which shows as the border.
        var frame = Draw("Frame", Quad(-180, -180, 180, 180, -2), Lit(Paint(4, 4, (_, _) => Rgb(44, 56, 68))));
        frame.Transform.Parent = stand.Transform;
        // Unlit, because the texture already holds shaded colours and would otherwise be lit a
        // second time.
        var picture = Draw("Picture", Quad(-168, -168, 168, 168, 0), new Material(Shader.Find(BuiltinShaders.UnlitTexture)!) { MainTexture = target });
        picture.Transform.Parent = stand.Transform;
        WorldCaption("摄像机渲染目标 512×512，贴在四边形上", new Vector3(0, -215, 0));

        var canvas = CanvasWithTitle("渲染目标", "第二台摄像机画到纹理，再显示在场景和界面里");
        var card = UiFactory.CreatePanel(canvas.Transform, "Preview", new Vector2(220, 262), UiTheme.Surface);
        var rt = card.RectTransform;
        // With anchors and pivot on the bottom right corner, the offset below moves the card 24 in
        // from both edges.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 0);
        rt.AnchoredPosition = new Vector2(-24, 24);
        var raw = UiFactory.CreateRawImage(card.Transform, "Raw", target, new Vector2(188, 188));
        Place(raw.RectTransform, new Vector2(16, -16), new Vector2(188, 188));
        raw.RaycastTarget = false;
        var caption = UiFactory.CreateText(card.Transform, "Caption", "同一纹理 · 原始图像", UiTheme.FontSizeSmall, TextAnchor.MiddleCenter, UiTheme.TextSecondary);
        // The image ends at 16 + 188 = 204; a gap of 10 gives 214, and the 32 high caption leaves
        // 16 of the card's 262.
        Place(caption.RectTransform, new Vector2(16, -214), new Vector2(188, 32));
    }

    /// <summary>A rectangle in the plane z = <paramref name="z"/> facing +z, u along -x so the picture reads unmirrored from the front.</summary>
    private static Vexel.Engine.Meshes.Mesh Quad(float x0, float y0, float x1, float y1, float z) => new()
    {
        Vertices = [new Vector3(x0, y0, z), new Vector3(x1, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z)],
        Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        Uv = [new Vector2(1, 0), new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 1)],
        Triangles = [0, 1, 2, 1, 3, 2],
    };
}
