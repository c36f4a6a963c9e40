using Vexel.Appearance;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.UI;
using Vexel.Model;
using Vexel.Scene;

namespace Vexel.Render.Tests;

/// <summary>
/// The skin passes of the real scene on the real GL: the start-up with the shipped customer smooths her picture
/// through the retouch plane, and a brightening drag lightens the result.
/// </summary>
public class SkinPassRenderTests(WindowFixture fixture) : RenderTest(fixture)
{
    private static Color32[] Pixels(Texture? t) => Assert.IsType<Texture2D>(t).GetPixels32();

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    private static double Euclid(Color32 a, Color32 b) =>
        Math.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    private void FramesUntil(Func<bool> done, string what)
    {
        for (int i = 0; i < 600 && !done(); i++) Frame();
        Assert.True(done(), what);
    }

    [RenderFact]
    public void TheStartUpSmoothsTheCustomersPictureAndBrighteningLightensIt()
    {
        _ = Window;
        MainScene.Build(new MainSceneOptions { Sample = "Model" });
        FramesUntil(() => GenerateSkin.Instance?.SkinTexture != null && !GenerateSkin.Instance.bChanging, "no skin pass ran at start-up");

        var skin = GenerateSkin.Instance!;
        var manager = ModelDataManager.Instance!;
        Assert.Equal(SkinPassScene.ShaderName, skin.MainMaterial!.Shader.Name);
        Assert.Same(skin.SkinTexture, manager.mHeadSkinnedMeshRenderer!.Material!.GetTexture("_MainTex"));

        // Only the capture camera sees the plane, and it sees nothing else; between passes it does not draw.
        var plane = skin.mainPlane!;
        var capture = skin.mainSaver!.GetComponent<Camera>()!;
        Assert.False(capture.Enabled);
        var items = new List<DrawItem>();
        RenderPipeline.BuildDrawList(Camera.Main!, items);
        Assert.NotEmpty(items);
        Assert.DoesNotContain(items, d => d.Renderer == plane);
        RenderPipeline.BuildDrawList(capture, items);
        Assert.Same(plane, Assert.Single(items).Renderer);

        var original = Pixels(manager.mCurrentHeadTexture);
        var blurred = Pixels(manager.mCurrentPostTexture);
        var smoothed = Pixels(skin.SkinTexture);
        int w = skin.SkinTexture!.Width, h = skin.SkinTexture.Height;
        Assert.Equal((manager.mCurrentHeadTexture!.Width, manager.mCurrentHeadTexture.Height), (w, h));

        // Smooth skin moves toward the blurred copy; strong edges (brows, lids, lips) stay as they were; the picture
        // keeps its place (comparing with the picture turned upside down shows it is not mirrored).
        long toBlurBefore = 0, toBlurAfter = 0, same = 0, flipped = 0;
        int edges = 0, edgesKept = 0, moved = 0;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = y * w + x;
            int gap = Distance(original[i], blurred[i]);
            toBlurBefore += gap;
            toBlurAfter += Distance(smoothed[i], blurred[i]);
            same += Distance(smoothed[i], original[i]);
            flipped += Distance(smoothed[i], original[(h - 1 - y) * w + x]);
            if (Distance(smoothed[i], original[i]) > 3) moved++;
            if (Euclid(original[i], blurred[i]) > 50)
            {
                edges++;
                if (Distance(smoothed[i], original[i]) <= 6) edgesKept++;
            }
        }
        Assert.True(toBlurAfter < toBlurBefore * 0.6, $"smoothing moved little toward the blurred copy: {toBlurAfter} vs {toBlurBefore}");
        Assert.True(moved > w * h / 50, $"only {moved} pixels changed");
        Assert.True(same * 5 < flipped, $"the pass result is not aligned with the picture ({same} vs {flipped} flipped)");
        Assert.True(edges > 1000 && edgesKept > edges * 0.95, $"{edgesKept} of {edges} edge pixels kept");

        // Brightening at 1 lightens every channel by a tenth of its distance to white.
        var slider = skin.mSkinSliderParent!.Transform.Find(SkinPassScene.Region + "/Brightening")!.SceneObject.GetComponent<Slider>()!;
        var before = skin.SkinTexture;
        slider.Value = 1f;
        slider.DragEnded.Invoke(slider);
        FramesUntil(() => skin.SkinTexture != before && !skin.bChanging, "no skin pass after the brightening drag");
        var lighter = Pixels(skin.SkinTexture);
        double error = 0, worst = 0;
        int samples = 0;
        for (int i = 0; i < lighter.Length; i += 7)
        foreach (var (was, now) in new[] { (smoothed[i].r, lighter[i].r), (smoothed[i].g, lighter[i].g), (smoothed[i].b, lighter[i].b) })
        {
            double off = Math.Abs(now - (was + (255 - was) / 10.0));
            error += off;
            worst = Math.Max(worst, off);
            samples++;
        }
        error /= samples;
        Assert.True(error < 1.5 && worst <= 4, $"brightened channels off by {error:F2} on average, {worst:F1} at worst");
        Assert.Same(skin.SkinTexture, manager.mHeadSkinnedMeshRenderer.Material.GetTexture("_MainTex"));
    }
}
