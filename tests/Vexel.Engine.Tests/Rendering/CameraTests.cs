/*
 * Tests how a camera maps between world, view, viewport and screen, and how cameras are listed and
 * chosen. MainCamera builds the usual view from +z toward -z, and most tests compare its output
 * with numbers worked out for a 1280 x 800 screen. The screen size is static, so it is saved
 * before the constructor changes it and put back in Dispose. The listing test also covers the
 * render order, where cameras with a target texture come before the others.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;

namespace Vexel.Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    private static void Near(Vector3 e, Vector3 a, float tol = 1e-2f) =>
        Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the size from before the
    /// change to 1280 x 800.
    /// </summary>
    private readonly (int W, int H) _screen = (Screen.Width, Screen.Height);

    public CameraTests()
    {
        Screen.Width = 1280;
        Screen.Height = 800;
    }

    public override void Dispose()
    {
        (Screen.Width, Screen.Height) = _screen;
        base.Dispose();
    }

    /// <summary>The consultation view: at +z, turned to look toward -z.</summary>
    private static Camera MainCamera(float z = 1000f)
    {
        // Camera.Main finds the camera by this tag, so the cameras created without it are not
        // candidates.
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 0, z);
        // Half a turn about y makes the camera look along -z, which also puts world +x on the left
        // of the picture.
        o.Transform.Rotation = Quat.Euler(0, 180, 0);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void MainCameraSeesWorldPlusXOnTheScreensLeft()
    {
        var cam = MainCamera();
        Assert.Same(cam, Camera.Main);

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Near(new Vector3(640, 400, 1000), centre);
        var plusX = cam.WorldToScreenPoint(new Vector3(100, 0, 0));
        Assert.True(plusX.X < 640, $"world +x at screen x {plusX.X}");
        var up = cam.WorldToScreenPoint(new Vector3(0, 100, 0));
        // Vertical fov 60 at 1000 mm: half height tan 30 x 1000 = 577.35 mm maps to 400 px; 100 mm up is 69.28 px above centre.
        Near(new Vector3(640, 469.28f, 1000), up);
        // Horizontally the same scale (square pixels): 100 mm to the left of centre.
        Near(new Vector3(640 - 69.28f, 400, 1000), plusX);
        // A point nearer to the camera reports its distance along the view.
        Assert.Equal(800f, cam.WorldToScreenPoint(new Vector3(0, 0, 200)).Z, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenAndWorldRoundTrip(bool ortho)
    {
        var cam = MainCamera();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 300;
        cam.Transform.Position = new Vector3(30, -20, 900);
        cam.Transform.Rotation = Quat.Euler(12, 170, 3);
        // On this screen the rectangle is 640 x 640 pixels with its corner at (320, 80), the
        // numbers used below to turn viewport points into screen points.
        cam.Rect = new Rect(0.25f, 0.1f, 0.5f, 0.8f);
        foreach (var p in new[] { Vector3.Zero, new Vector3(120, 40, -60), new Vector3(-75, -130, 210) })
        {
            var s = cam.WorldToScreenPoint(p);
            // The Z of a screen point is its depth along the view; the way back needs it to pick
            // one point on the pixel's line.
            Near(p, cam.ScreenToWorldPoint(s));
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            var along = Vector3.Dot(p - ray.Origin, ray.Direction);
            Near(p, ray.GetPoint(along)); // the ray passes through the point
            Assert.True(along > 0);
            var v = cam.WorldToViewportPoint(p);
            Near(new Vector3(0.25f * 1280 + v.X * 640, 0.1f * 800 + v.Y * 640, v.Z), s);
        }
        var centreRay = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Near(cam.Transform.Forward, centreRay.Direction, 1e-4f);
        // Rays start on the near plane, not at the camera's position.
        Near(cam.Transform.Position + cam.Transform.Forward * cam.NearClipPlane, centreRay.Origin, 1e-3f);
    }

    [Fact]
    public void ProjectionMapsTheClipPlanesToGlDepth()
    {
        var cam = MainCamera();
        Assert.Equal(1f, cam.NearClipPlane);
        Assert.Equal(10000f, cam.FarClipPlane);
        var vp = cam.ViewProjectionMatrix;
        // The camera at z = 1000 looks down -z, so its near plane at distance 1 is z = 999 and
        // must map to -1.
        Assert.Equal(-1f, vp.MultiplyPoint(new Vector3(0, 0, 999)).Z, 4);
        Assert.Equal(1f, vp.MultiplyPoint(new Vector3(0, 0, 1000 - 10000)).Z, 4);
        // View space looks along +z: the world origin is 1000 ahead of the camera.
        Near(new Vector3(0, 0, 1000), cam.WorldToCameraMatrix.MultiplyPoint3x4(Vector3.Zero));
        Near(new Vector3(-100, 0, 1000), cam.WorldToCameraMatrix.MultiplyPoint3x4(new Vector3(100, 0, 0)));
    }

    [Fact]
    public void CamerasAreListedByDepthAndMainByTag()
    {
        var a = new SceneObject("a").AddComponent<Camera>();
        var b = new SceneObject("b").AddComponent<Camera>();
        var c = MainCamera();
        // Depths -1, 0 and 5 give the order b, c, a, which differs from the order of creation.
        a.Depth = 5; b.Depth = -1; c.Depth = 0;
        Assert.Equal([b, c, a], Camera.AllCameras);
        var target = new RenderTexture(64, 64);
        a.TargetTexture = target;
        // Camera a has the highest depth but moves to the front, because its texture must be ready
        // before cameras that draw to the screen may use it.
        Assert.Equal([a, b, c], RenderPipeline.CamerasInRenderOrder()); // targets first
        Assert.Equal((64, 64), a.TargetSize);
        Assert.Equal(1f, a.Aspect);

        c.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Equal([b, a], Camera.AllCameras);
        c.Enabled = true;
        c.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        c.SceneObject.SetActive(true);
        Assert.Same(c, Camera.Main);

        var copy = EngineObject.Instantiate(c.SceneObject).GetComponent<Camera>()!;
        Assert.Equal(c.Depth, copy.Depth);
        Assert.Equal(c.FieldOfView, copy.FieldOfView);
        // The three cameras made above and the copy.
        Assert.Equal(4, Camera.AllCamerasCount);
    }

    [Fact]
    public void CullingMaskSelectsLayers()
    {
        var cam = MainCamera();
        cam.CullingMask = (1 << 0) | (1 << 8);
        Assert.True(cam.DrawsLayer(0));
        Assert.True(cam.DrawsLayer(8));
        Assert.False(cam.DrawsLayer(5));
        // C# takes an int shift count modulo 32, so 1 << 40 equals 1 << 8, a bit this mask has. A
        // layer out of range must still be refused.
        Assert.False(cam.DrawsLayer(40));
    }
}
