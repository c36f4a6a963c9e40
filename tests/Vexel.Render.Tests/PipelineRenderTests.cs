/*
 * Renders small scenes in the window and checks captured pixels for camera order and viewports,
 * skinning with large vertex indices, and lighting with back-face culling. The tests build cameras
 * and renderers through Scenes, then call CaptureScreen, which runs a frame and returns its
 * pixels. Samples are taken at offsets from the image size or by projecting a world point through
 * the camera that drew it.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using static Vexel.Render.Tests.Scenes;

namespace Vexel.Render.Tests;

public class PipelineRenderTests(WindowFixture fixture) : RenderTest(fixture)
{
    /// <summary>
    /// The texture is assigned inside the frame callback, so the return relies on Frame invoking
    /// that callback before it comes back.
    /// </summary>
    private Texture2D CaptureScreen()
    {
        Texture2D? shot = null;
        Frame(() => shot = ScreenCapture.CaptureScreenshotAsTexture());
        return shot!;
    }

    [RenderFact]
    public void CamerasDrawIntoTheirViewportsInDepthOrder()
    {
        // Created before the full-screen camera yet given the higher depth: drawing in creation
        // order would let the red clear wipe out the blue half. A culling mask of 0 leaves both
        // cameras only their clear colour.
        var right = MainCamera();
        right.Depth = 1;
        right.Rect = new Rect(0.5f, 0, 0.5f, 1);
        right.BackgroundColor = Color.Blue;
        right.CullingMask = 0;
        var full = MainCamera();
        full.BackgroundColor = Color.Red;
        full.CullingMask = 0;
        var overlay = MainCamera();
        overlay.Depth = 2;
        overlay.ClearFlags = CameraClearFlags.Depth; // keeps the colours below, draws on top
        overlay.CullingMask = 1 << 3;
        Draw("marker", Rect(-30, -30, 30, 30), Colour(Color.Green), layer: 3);

        var shot = CaptureScreen();
        int w = shot.Width, h = shot.Height;
        AssertColour(new Color32(255, 0, 0, 255), shot.GetPixel(w / 4, h / 2), "left half");
        AssertColour(new Color32(0, 0, 255, 255), shot.GetPixel(w * 3 / 4, h / 2), "right half");
        // The marker reaches 30 units, about 10 pixels, from the centre, so 3 pixels either side
        // is inside it.
        AssertColour(new Color32(0, 255, 0, 255), shot.GetPixel(w / 2 - 3, h / 2), "overlay marker");
        AssertColour(new Color32(0, 255, 0, 255), shot.GetPixel(w / 2 + 3, h / 2), "overlay marker across the seam");
    }

    [RenderFact]
    public void SkinnedMeshPastSixteenBitIndicesFollowsItsBone()
    {
        var cam = MainCamera();
        var bone = new SceneObject("bone").Transform;
        const int n = 70_000;
        var vertices = new Vector3[n];
        var weights = new BoneWeight[n];
        for (int i = 0; i < n; i++) weights[i] = new BoneWeight { boneIndex0 = 0, weight0 = 1 };
        // The drawn quad uses the last four vertices, past what 16-bit indices reach.
        vertices[n - 4] = new Vector3(20, 20, 0);
        vertices[n - 3] = new Vector3(80, 20, 0);
        vertices[n - 2] = new Vector3(20, 80, 0);
        vertices[n - 1] = new Vector3(80, 80, 0);
        // Index n - 4 is 69,996; cut to 16 bits it becomes 4,460, a vertex left at the origin, so
        // the quad would collapse and no red would show.
        var mesh = new Mesh { Vertices = vertices, BoneWeights = weights, Triangles = [n - 4, n - 3, n - 2, n - 3, n - 1, n - 2] };
        mesh.Bindposes = [Matrix4.Identity];
        var smr = new SceneObject("big").AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [bone];
        smr.SharedMaterial = Colour(Color.Red);

        var before = CaptureScreen();
        AssertColour(new Color32(255, 0, 0, 255), At(before, cam, new Vector3(50, 50, 0)), "quad at rest");
        // Full weight on one bone and an identity bind pose move the quad exactly as the bone
        // moves: its centre goes from (50, 50) to (-50, -50).
        bone.Position = new Vector3(-100, -100, 0);
        var after = CaptureScreen();
        AssertColour(new Color32(0, 0, 0, 255), At(after, cam, new Vector3(50, 50, 0)), "old place");
        AssertColour(new Color32(255, 0, 0, 255), At(after, cam, new Vector3(-50, -50, 0)), "moved quad");
    }

    [RenderFact]
    public void SkinShaderLightsSurfacesFacingTheCameraMost()
    {
        var cam = MainCamera();
        var white = new Material(Shader.Find(BuiltinShaders.Skin)!) { MainTexture = Solid(new Color32(255, 255, 255, 255)) };
        Draw("facing", Rect(20, -40, 100, 40), white);
        var turned = Draw("turned", Rect(-40, -40, 40, 40), white);
        turned.Transform.Position = new Vector3(-80, 0, 0);
        turned.Transform.Rotation = Quat.Euler(0, 70, 0);
        var back = Draw("backFacing", Rect(-20, 60, 20, 100), white);
        // The quad is symmetric about x = 0, so after the half turn it still spans (0, 80), and
        // black there means it was culled rather than moved away.
        back.Transform.Rotation = Quat.Euler(0, 180, 0); // its front faces away: culled

        var shot = CaptureScreen();
        var facing = At(shot, cam, new Vector3(60, 0, 0));
        var side = At(shot, cam, new Vector3(-80, 0, 0));
        Assert.True(facing.r > 230 && facing.r == facing.g, $"facing {facing}");
        Assert.True(side.r < facing.r - 60 && side.r > 100, $"turned {side} vs facing {facing}");
        AssertColour(new Color32(0, 0, 0, 255), At(shot, cam, new Vector3(0, 80, 0)), "back face");
    }
}
