/*
 * Tests the render pipeline from draw list to pixels with a backend that needs no graphics device.
 * The tests build cameras and renderers, run a frame through the player or the backend, then read
 * pixels back from a render texture, a screenshot or a PNG file. The pipeline is attached to the
 * player before a step and detached after it, because the step is what triggers rendering.
 * Backend, active target and screen size are static, so the constructor sets them and Dispose puts
 * them back.
 */
using System.Numerics;
using SkiaSharp;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;

namespace Vexel.Engine.Tests.Rendering;

public class PipelineTests : EngineTest
{
    /// <summary>
    /// Read before the constructor shrinks the screen to 64 x 40, so that Dispose can restore it.
    /// </summary>
    private readonly (int W, int H) _screen = (Screen.Width, Screen.Height);

    public PipelineTests()
    {
        Screen.Width = 64;
        Screen.Height = 40;
        RenderBackend.Current = new NullRenderBackend();
    }

    public override void Dispose()
    {
        // A target left active would redirect pixel reads in later tests.
        RenderTexture.Active = null;
        RenderBackend.Current = new NullRenderBackend();
        (Screen.Width, Screen.Height) = _screen;
        base.Dispose();
    }

    private static Mesh Quad() => new() { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX, new Vector3(1, 1, 0)], Triangles = [0, 1, 2, 2, 1, 3] };

    /// <summary>
    /// Gives the object both components a draw needs: the filter supplies the mesh and the renderer
    /// the material.
    /// </summary>
    private static MeshRenderer Draw(string name, Vector3 at, Material m, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().SharedMesh = Quad();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = m;
        return r;
    }

    [Fact]
    public void DrawListCullsLayersAndSortsTransparentBackToFront()
    {
        var camObj = new SceneObject("cam");
        camObj.Transform.Position = new Vector3(0, 0, 1000);
        camObj.Transform.Rotation = Quat.Euler(0, 180, 0);
        var cam = camObj.AddComponent<Camera>();
        // Draws each layer but 9, the one the hidden object is on.
        cam.CullingMask = ~(1 << 9);

        var opaque = new Material(Shader.Find(BuiltinShaders.UnlitColor)!);
        var glass = new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!);
        // The nearer glass is created first, so the expected list comes out right only if
        // transparent items are sorted by distance.
        var near = Draw("nearGlass", new Vector3(0, 0, 500), glass);
        var far = Draw("farGlass", new Vector3(0, 0, -500), glass);
        var first = Draw("first", Vector3.Zero, opaque);
        Draw("hidden", Vector3.Zero, opaque, layer: 9);
        var second = Draw("second", new Vector3(0, 0, -900), opaque);
        var off = Draw("off", Vector3.Zero, opaque);
        off.Enabled = false;
        var none = Draw("none", Vector3.Zero, opaque);
        // With no material there is nothing to draw, so the renderer must add no item.
        none.SharedMaterials = [];

        var items = new List<DrawItem>();
        RenderPipeline.BuildDrawList(cam, items);
        Assert.Equal(["first", "second", "farGlass", "nearGlass"], items.Select(i => i.Renderer.Name));
        // The camera stands at z = 1000 and the object at -500, hence 1500.
        Assert.Equal(1500f, items[2].Distance, 1);
        Assert.Same(near, items[3].Renderer);
        Assert.Same(far, items[2].Renderer);
        Assert.Same(first, items[0].Renderer);
        Assert.Same(second, items[1].Renderer);
    }

    [Fact]
    public void NullBackendClearsTargetsAndReadsThemBack()
    {
        var rt = new RenderTexture(8, 4, 24);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.TargetTexture = rt;
        cam.BackgroundColor = new Color(1, 0, 0, 1);
        // Half of 8 pixels: the camera clears columns 0 to 3, and column 4 is the first one left
        // untouched.
        cam.Rect = new Rect(0, 0, 0.5f, 1f);
        var screenCam = new SceneObject("screen").AddComponent<Camera>();
        screenCam.BackgroundColor = new Color(0, 0, 1, 1);

        RenderPipeline.Attach(Player);
        Player.Step();
        RenderPipeline.Detach(Player);

        // ReadPixels takes its data from the active target, so this must be set before the read.
        RenderTexture.Active = rt;
        var tex = new Texture2D(8, 4);
        tex.ReadPixels(new Rect(0, 0, 8, 4), 0, 0);
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)tex.GetPixel(3, 2)); // left half cleared by the camera's viewport
        Assert.Equal(default, (Color32)tex.GetPixel(4, 2));

        // A read with an offset lands where asked and skips what falls outside.
        var small = new Texture2D(4, 4);
        // Source column 2 lands in column 1, so column 3 receives source column 4, which was not
        // cleared. Source column 5 would land in column 4, outside the texture, and is skipped.
        small.ReadPixels(new Rect(2, 0, 4, 4), 1, 1);
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)small.GetPixel(1, 1));
        Assert.Equal(default, (Color32)small.GetPixel(0, 0));
        Assert.Equal(default, (Color32)small.GetPixel(3, 1));

        // With no active target, reads go to the screen.
        RenderTexture.Active = null;
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((64, 40), (shot.Width, shot.Height));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)shot.GetPixel(10, 10));
    }

    [Fact]
    public void BlitCopiesAndSetsTheActiveTarget()
    {
        var src = new Texture2D(2, 2);
        src.SetPixel(0, 0, Color.Red);
        src.SetPixel(1, 0, Color.Green);
        src.SetPixel(0, 1, Color.Blue);
        src.SetPixel(1, 1, Color.White);
        var dst = RenderTexture.GetTemporary(4, 4);
        var mat = new Material(Shader.Find(BuiltinShaders.UnlitTexture)!);
        // Each source pixel fills a 2 x 2 block of the target, so target pixel (3, 1) comes from
        // source pixel (1, 0) and (1, 3) from (0, 1).
        Graphics.Blit(src, dst, mat);
        Assert.Same(src, mat.MainTexture);
        Assert.Same(dst, RenderTexture.Active);
        var back = new Texture2D(4, 4);
        back.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        Assert.Equal((Color32)Color.Red, (Color32)back.GetPixel(0, 0));
        Assert.Equal((Color32)Color.Green, (Color32)back.GetPixel(3, 1));
        Assert.Equal((Color32)Color.Blue, (Color32)back.GetPixel(1, 3));
        Assert.Equal((Color32)Color.White, (Color32)back.GetPixel(2, 2));

        // Releasing a temporary that is the active target also clears the active target.
        RenderTexture.ReleaseTemporary(dst);
        Assert.Null(RenderTexture.Active);
        // The released texture is handed out again for the same size. The next request finds it in
        // use and must get another.
        Assert.Same(dst, RenderTexture.GetTemporary(4, 4));
        Assert.NotSame(dst, RenderTexture.GetTemporary(4, 4));
        dst.Release();
        Assert.False(dst.IsCreated);
        EngineObject.DestroyImmediate(dst);
        // A destroyed texture refuses to be created again.
        Assert.False(dst.Create());
    }

    [Fact]
    public void ScreenshotIsAPngTopRowFirst()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = Color.Green;
        cam.Rect = new Rect(0, 0.5f, 1, 0.5f); // top half only
        RenderBackend.Current.RenderFrame();
        // The folder is new for each run and is not made here, so the capture has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"vexel-shot-{Guid.NewGuid():N}", "shot.png");
        try
        {
            ScreenCapture.CaptureScreenshot(path);
            using var bmp = SKBitmap.Decode(path);
            Assert.Equal(64, bmp.Width);
            Assert.Equal(40, bmp.Height);
            // Image rows count from the top while the viewport counts from the bottom. Row 2 is
            // therefore in the green upper half and row 37 in the part that was not cleared.
            Assert.Equal(new SKColor(0, 255, 0, 255), bmp.GetPixel(5, 2));
            Assert.Equal(new SKColor(0, 0, 0, 0), bmp.GetPixel(5, 37));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }

    [Fact]
    public void OverlayHookRunsAfterTheCameras()
    {
        var order = new List<string>();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var backend = new RecordingBackend(order);
        RenderBackend.Current = backend;
        void Hook() => order.Add("overlay");
        // The event is static, so the hook is removed in the finally block even if the step
        // throws; otherwise it would run in later tests.
        RenderPipeline.AfterCameras += Hook;
        try
        {
            RenderPipeline.Attach(Player);
            Player.Step();
            RenderPipeline.Detach(Player);
        }
        finally { RenderPipeline.AfterCameras -= Hook; }
        Assert.Equal(["camera cam", "overlay"], order);
    }

    /// <summary>
    /// Writes each camera's name to the caller's list, which the overlay hook also writes to, so
    /// one list shows the order of both.
    /// </summary>
    private sealed class RecordingBackend(List<string> order) : NullRenderBackend
    {
        public override void RenderCamera(Camera camera)
        {
            order.Add("camera " + camera.Name);
            // The base call keeps the normal clearing, so only the note is added.
            base.RenderCamera(camera);
        }
    }
}
