/*
 * Checks rendered pixels for screen orientation, layer culling, render targets, bone skinning,
 * transparency order and blits. Most tests build a scene with the Scenes helpers, run one or more
 * frames through CaptureScreen, and compare pixels at projected world points or near the image
 * centre. The main camera looks toward -z, so world +x appears on the left of the image, and the
 * expected positions depend on that. The blit test needs no camera: it does its drawing and
 * reading inside the frame callback.
 */
using System.Numerics;
using SkiaSharp;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using static Vexel.Render.Tests.Scenes;

namespace Vexel.Render.Tests;

public class RenderTests(WindowFixture fixture) : RenderTest(fixture)
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), Black = new(0, 0, 0, 255);

    private Texture2D CaptureScreen()
    {
        Texture2D? shot = null;
        Frame(() => shot = ScreenCapture.CaptureScreenshotAsTexture());
        return shot!;
    }

    [RenderFact]
    public void MainCameraShowsWorldPlusXOnTheLeftAndCullsLayers()
    {
        var cam = MainCamera();
        // Clears bit 9 alone, so the blue quad on layer 9, which spans the centre, must leave the
        // black background showing there.
        cam.CullingMask = ~(1 << 9);
        Draw("plusX", Rect(50, -50, 150, 50), Colour(Color.Red));
        Draw("minusX", Rect(-150, -50, -50, 50), Colour(Color.Green));
        Draw("hidden", Rect(-20, -20, 20, 20), Colour(Color.Blue), layer: 9);

        var path = Path.Combine(Path.GetTempPath(), $"vexel-render-{Guid.NewGuid():N}.png");
        Texture2D? shot = null;
        // Both captures are requested in one callback so that the texture and the PNG show the
        // same frame.
        Frame(() =>
        {
            shot = ScreenCapture.CaptureScreenshotAsTexture();
            ScreenCapture.CaptureScreenshot(path);
        });
        try
        {
            int w = shot!.Width, h = shot.Height;
            // 100 mm at 1 m with a 60 degree vertical view over 400 px: 34.6 px from the centre.
            AssertColour(Red, shot.GetPixel(w / 2 - 35, h / 2), "left of centre");
            AssertColour(Green, shot.GetPixel(w / 2 + 35, h / 2), "right of centre");
            AssertColour(Black, shot.GetPixel(w / 2, h / 2), "centre (culled layer)");
            AssertColour(Red, At(shot, cam, new Vector3(100, 0, 0)), "projected +x");
            // The mean x of the red pixels tells which side the quad is on. About 34.6 by 34.6, or
            // 1,200, pixels should be red, so the limit of 1,000 leaves room for its edges.
            long redX = 0, redN = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (Close(shot.GetPixel(x, y), Red)) { redX += x; redN++; }
            // The message is built even when the check passes, so Math.Max keeps it from dividing
            // by zero; in the condition, && stops before the division.
            Assert.True(redN > 1000 && redX / redN < w / 2, $"{redN} red pixels centred at x {redX / Math.Max(1, redN)}");

            // The PNG holds the same frame, top row first.
            using var png = SKBitmap.Decode(path);
            Assert.Equal((w, h), (png.Width, png.Height));
            // Screen points count y from the bottom and PNG rows from the top, hence h - 1 - y: in
            // an image 400 pixels high, y 213 is row 186.
            var s = cam.WorldToScreenPoint(new Vector3(100, 40, 0));
            Assert.Equal(new SKColor(255, 0, 0, 255), png.GetPixel((int)s.X, h - 1 - (int)s.Y));
        }
        finally { File.Delete(path); }
    }

    [RenderFact]
    public void RenderTargetReadBackEqualsTheScreen()
    {
        var screenCam = MainCamera();
        var rt = new RenderTexture(WindowFixture.Width, WindowFixture.Height, 24);
        var targetCam = MainCamera();
        // MainCamera tags what it creates as the main camera, so the tag is taken off here and
        // left to screenCam.
        targetCam.SceneObject.Tag = "Untagged";
        targetCam.TargetTexture = rt;
        // Three colours in three quadrants, with the upper right left empty, make a flip on either
        // axis change the picture.
        Draw("upperLeft", Rect(20, 20, 200, 150), Colour(Color.Red)); // world +x, +y: the screen's upper left
        Draw("lowerRight", Rect(-200, -150, -20, -20), Colour(Color.Green));
        Draw("lowerLeft", Rect(60, -120, 120, -60), Colour(Color.Blue));

        var screen = CaptureScreen();
        // ReadPixels copies from the active target, so rt must be active here, after the frame
        // that filled it, and is released again once read.
        RenderTexture.Active = rt;
        var back = new Texture2D(rt.Width, rt.Height);
        back.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0);
        RenderTexture.Active = null;

        Assert.Equal((screen.Width, screen.Height), (back.Width, back.Height));
        int differ = 0;
        var a = screen.PixelSpan;
        var b = back.PixelSpan;
        var where = new List<string>();
        // The sizes were found equal above, so one index serves both spans, and dividing by the
        // width turns it into (x, y). The list stops at 12 entries while differ goes on counting.
        for (int i = 0; i < a.Length; i++)
            if (!Close(a[i], b[i], 2)) { differ++; if (where.Count < 12) where.Add($"({i % screen.Width},{i / screen.Width}) {a[i]} vs {b[i]}"); }
        Assert.True(differ == 0, $"{differ} pixels differ between the target and the screen: {string.Join("; ", where)}");
        int w = back.Width, h = back.Height;
        var upperLeft = targetCam.WorldToScreenPoint(new Vector3(100, 80, 0));
        Assert.True(upperLeft.X < w / 2f && upperLeft.Y > h / 2f);
        AssertColour(Red, back.GetPixel((int)upperLeft.X, (int)upperLeft.Y), "upper left of the target");
        // Ten pixels are about 29 units here, just past the 20-unit gap between the centre and the
        // quads.
        AssertColour(Red, back.GetPixel(w / 2 - 10, h / 2 + 10), "just up and left of the centre");
        AssertColour(Green, back.GetPixel(w / 2 + 10, h / 2 - 10), "just down and right of the centre");
        AssertColour(Blue, At(back, targetCam, new Vector3(90, -90, 0)), "projected lower left");
    }

    [RenderFact]
    public void SkinnedMeshFollowsARotatedBone()
    {
        var cam = MainCamera();
        var lower = new SceneObject("lower").Transform;
        lower.Position = new Vector3(0, -100, 0);
        var upper = new SceneObject("upper", lower).Transform;
        upper.Position = Vector3.Zero;
        // A bar x in [-20, 20], y in [-100, 100]: the bottom row follows the lower bone, the middle and top rows the upper one.
        var mesh = new Mesh
        {
            Vertices = [new(-20, -100, 0), new(20, -100, 0), new(-20, 0, 0), new(20, 0, 0), new(-20, 100, 0), new(20, 100, 0)],
            Normals = Enumerable.Repeat(Vector3.UnitZ, 6).ToArray(),
            Triangles = [0, 1, 2, 1, 3, 2, 2, 3, 4, 3, 5, 4],
        };
        static BoneWeight To(int b) => new() { boneIndex0 = b, weight0 = 1 };
        mesh.BoneWeights = [To(0), To(0), To(1), To(1), To(1), To(1)];
        // Bind poses must be taken while the bones are at rest: they cancel the bones' rest
        // matrices, so the bar first draws as modelled. Taken after the rotation below, they would
        // cancel that too and the bar would not bend.
        mesh.Bindposes = [lower.WorldToLocalMatrix, upper.WorldToLocalMatrix];
        var body = new SceneObject("body");
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [lower, upper];
        smr.SharedMaterial = Colour(Color.Red);

        var before = CaptureScreen();
        AssertColour(Red, At(before, cam, new Vector3(0, 60, 0)), "upper half before");
        AssertColour(Black, At(before, cam, new Vector3(-60, 0, 0)), "beside the bar before");

        // Turning about the origin sends the top corner (20, 100) to (-100, 20), so the upper half
        // covers x from -100 to 0. The middle row turns as well and narrows the lower half toward
        // its top, but (0, -60) stays covered.
        upper.LocalRotation = Quat.Euler(0, 0, 90); // the upper half now points along world -x
        var after = CaptureScreen();
        AssertColour(Black, At(after, cam, new Vector3(0, 60, 0)), "upper half after");
        AssertColour(Red, At(after, cam, new Vector3(-60, 0, 0)), "rotated half");
        AssertColour(Red, At(after, cam, new Vector3(0, -60, 0)), "lower half stays");
        Assert.True(cam.WorldToScreenPoint(new Vector3(-60, 0, 0)).X > WindowFixture.Width / 2f); // world -x is on the right
    }

    [RenderFact]
    public void TransparentMaterialsDrawAfterOpaqueOnes()
    {
        MainCamera();
        var glass = new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!);
        glass.MainTexture = Solid(new Color32(255, 255, 255, 255));
        glass.Color = new Color(1, 1, 1, 0.5f);
        // Listed first and nearer the camera: drawn first, an opaque wall behind would hide the blend.
        Draw("glass", Rect(-100, -100, 100, 100, z: 100), glass);
        Draw("wall", Rect(-200, -200, 200, 200), Colour(Color.Red));
        var shot = CaptureScreen();
        // Half white over red leaves red at 255 and gives green and blue 0.5 * 255 = 127.5, about
        // 128.
        AssertColour(new Color32(255, 128, 128, 255), shot.GetPixel(shot.Width / 2, shot.Height / 2), "glass over the wall", 4);
    }

    [RenderFact]
    public void BlitKeepsOrientationAndAppliesTheMaterial()
    {
        // With point filtering each texel fills a 4x4 block of the 8x8 target, so coordinates 1
        // and 6 fall well inside opposite blocks.
        var src = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        src.SetPixel(0, 0, Color.Red);
        src.SetPixel(1, 0, Color.Green);
        src.SetPixel(0, 1, Color.Blue);
        src.SetPixel(1, 1, new Color(0.2f, 0.2f, 0.2f));
        src.Apply();
        var rt = RenderTexture.GetTemporary(8, 8);
        Texture2D? plain = null, tinted = null, chained = null;
        Frame(() =>
        {
            // The read that follows sets no active target itself; it relies on Blit leaving its
            // destination active.
            Graphics.Blit(src, rt);
            plain = new Texture2D(8, 8);
            plain.ReadPixels(new Rect(0, 0, 8, 8), 0, 0);

            var skin = new Material(Shader.Find(BuiltinShaders.Skin)!);
            // The tint adds to red: green's 0 becomes 0.5 * 255, about 128, and the grey's 51
            // becomes about 179.
            skin.SetFloat("_R", 0.5f);
            var rt2 = RenderTexture.GetTemporary(8, 8);
            Graphics.Blit(rt, rt2, skin); // a render texture as the source, through the skin tint
            tinted = new Texture2D(8, 8);
            tinted.ReadPixels(new Rect(0, 0, 8, 8), 0, 0);

            // No material is passed, so the grey must keep its red of 179; a second tint would
            // push it to the 255 limit.
            Graphics.Blit(rt2, rt2); // source and target the same
            chained = new Texture2D(8, 8);
            chained.ReadPixels(new Rect(0, 0, 8, 8), 0, 0);
            RenderTexture.ReleaseTemporary(rt2);
            RenderTexture.Active = null;
        });
        RenderTexture.ReleaseTemporary(rt);
        AssertColour(Red, plain!.GetPixel(1, 1), "bottom left");
        AssertColour(Green, plain.GetPixel(6, 1), "bottom right");
        AssertColour(Blue, plain.GetPixel(1, 6), "top left");
        AssertColour(new Color32(51, 51, 51, 255), plain.GetPixel(6, 6), "top right");
        AssertColour(new Color32(128, 255, 0, 255), tinted!.GetPixel(6, 1), "green plus half red");
        AssertColour(new Color32(179, 51, 51, 255), tinted.GetPixel(6, 6), "grey plus half red");
        AssertColour(new Color32(179, 51, 51, 255), chained!.GetPixel(6, 6), "blit onto itself");
    }
}
