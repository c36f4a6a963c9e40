/*
 * Renders eyebrow, face and body materials in a real window and judges them by reading pixels back
 * from screenshots. The first two tests draw flat quads with known colours, so the expected values
 * can be calculated. The last two load the template model, take one picture before and one after a
 * material change, and compare them pixel by pixel. CaptureScreen supplies all the pictures, and
 * LookAt frames the model for the template tests.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Models;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Model;
using Vexel.Model.Records;
using Vexel.Scene;
using static Vexel.Render.Tests.Scenes;

namespace Vexel.Render.Tests;

public class AppearanceRenderTests(WindowFixture fixture) : RenderTest(fixture)
{
    private static readonly Color32 Grey = new(128, 128, 128, 255);
    private static readonly Color32 Brow = new(200, 100, 50, 255);

    private Texture2D CaptureScreen()
    {
        Texture2D? shot = null;
        // The capture runs as a callback within the frame, and shot is filled by the time Frame
        // returns.
        Frame(() => shot = ScreenCapture.CaptureScreenshotAsTexture());
        return shot!;
    }

    /// <summary>
    /// At half density each channel is the mean of brow and grey: (200 + 128) / 2 = 164, (100 +
    /// 128) / 2 = 114, (50 + 128) / 2 = 89. With a face green of 128 the brow's green becomes 100 *
    /// 128 / 255, about 50. An offset of 0.5 moves the left half onto the clear texel and the right
    /// half past u = 1, where a wrapping texture would show the brow again.
    /// </summary>
    public static TheoryData<float, Color32, float, Color32, Color32> EyebrowCases => new()
    {
        // alpha scale, face colour, u offset of the brow, expected left half, expected right half
        { 1f, new Color32(255, 255, 255, 255), 0f, Brow, Grey },
        { 0.5f, new Color32(255, 255, 255, 255), 0f, new Color32(164, 114, 89, 255), Grey },
        { 0f, new Color32(255, 255, 255, 255), 0f, Grey, Grey },
        { 1f, new Color32(255, 128, 255, 255), 0f, new Color32(200, 50, 50, 255), Grey }, // pigment times the skin
        { 1f, new Color32(255, 255, 255, 255), 0.5f, Grey, Grey }, // moved off the quad, with no wrap round
    };

    /// <summary>
    /// An eyebrow quad over grey: its picture is <see cref="Brow"/> on the left half and clear on the right, laid
    /// on a face picture of one colour.
    /// </summary>
    [RenderTheory]
    [MemberData(nameof(EyebrowCases))]
    public void EyebrowDensityFaceAndOffsetShow(float alphaScale, Color32 face, float offset, Color32 left, Color32 right)
    {
        var cam = MainCamera(orthographic: true, orthoSize: 120);
        // Lies 10 units behind the brow quad, so it shows wherever the brow is clear.
        Draw("skin", Rect(-150, -100, 150, 100, -10), Colour(new Color(128 / 255f, 128 / 255f, 128 / 255f)));
        // Point filtering keeps the two texels as separate flat halves instead of a blend between
        // them.
        var picture = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        picture.SetPixel(0, 0, Brow);
        picture.SetPixel(1, 0, default);
        picture.Apply();
        var brow = new Material(Shader.Find(BuiltinShaders.Eyebrow)!) { MainTexture = picture };
        brow.SetTexture("_FaceTex", Solid(face));
        brow.SetFloat("_AlphaScale", alphaScale);
        brow.SetTextureOffset("_MainTex", new Vector2(offset, 0));
        Draw("brow", Rect(-150, -100, 150, 100), brow);

        var shot = CaptureScreen();
        // x = -75 and 75 are the middles of the two halves, well away from the edge between them.
        AssertColour(left, At(shot, cam, new Vector3(-75, 0, 0)), "left half");
        AssertColour(right, At(shot, cam, new Vector3(75, 0, 0)), "right half");
    }

    [RenderFact]
    public void HeadAndBodyShadersLightAlikeAndFacingSurfacesKeepTheirTexture()
    {
        var cam = MainCamera();
        var skin = new Color32(200, 160, 140, 255);
        var face = new Material(Shader.Find(BuiltinShaders.FaceMakeup)!) { MainTexture = Solid(skin) };
        var body = new Material(Shader.Find(BuiltinShaders.Skin)!) { MainTexture = Solid(skin) };
        // The quads are 50 wide with centres 80 apart, so they do not overlap and each sample hits
        // the middle of one quad.
        MeshRenderer Quad(string name, Material m, float x, float yaw)
        {
            var r = Draw(name, Rect(-25, -25, 25, 25), m);
            r.Transform.Position = new Vector3(x, 0, 0);
            r.Transform.Rotation = Quat.Euler(0, yaw, 0);
            return r;
        }
        Quad("faceFacing", face, -120, 0);
        Quad("bodyFacing", body, -40, 0);
        Quad("faceTurned", face, 40, 65);
        Quad("bodyTurned", body, 120, 65);

        var shot = CaptureScreen();
        Color32 P(float x) => At(shot, cam, new Vector3(x, 0, 0));
        AssertColour(skin, P(-120), "head facing the camera");
        AssertColour(skin, P(-40), "body facing the camera");
        var turned = P(40);
        AssertColour(turned, P(120), "turned head against turned body", 2);
        // Guards against both shaders ignoring light, which would also make them agree: red must
        // fall below 200 - 30 = 170.
        Assert.True(turned.r < skin.r - 30, $"a turned head is not shaded: {turned}");
    }

    private static SceneObject Template()
    {
        // Registered before loading, since the prefab is asked for straight afterwards.
        TemplateModel.Register();
        var prefab = TemplateModel.LoadPrefab();
        Assert.NotNull(prefab);
        return EngineObject.Instantiate(prefab!);
    }

    private static Camera LookAt(Vector3 target, float distance, float fov)
    {
        var cam = MainCamera(target.Z + distance);
        // MainCamera was given only a z value, so the full position is set here to centre the
        // target in x and y as well.
        cam.Transform.Position = target + new Vector3(0, 0, distance);
        cam.FieldOfView = fov;
        cam.NearClipPlane = 10;
        cam.FarClipPlane = 10000;
        // Blue comes out near 230, above the limit of 200 in the clothes test, so background
        // pixels are not taken for cloth.
        cam.BackgroundColor = new Color(0.2f, 0.2f, 0.9f);
        return cam;
    }

    [RenderFact]
    public void TemplateEyebrowDensityFadesTheBrowToSkin()
    {
        var model = Template();
        var brow = EngineObject.Instantiate(ModelLoader.LoadTemplate(TemplateModel.EyebrowDescriptionPath), model.Transform);
        var material = brow.Transform.Find("Eyebrow")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.Material!;
        LookAt(new Vector3(0, 40, 0), 600, 12);

        var full = CaptureScreen();
        // Nothing else changes between the two pictures, so any difference comes from the brow.
        material.SetFloat("_AlphaScale", 0f);
        var none = CaptureScreen();
        int darker = 0;
        for (int y = 0; y < full.Height; y++)
            for (int x = 0; x < full.Width; x++)
            {
                Color32 a = full.GetPixel(x, y), b = none.GetPixel(x, y);
                // Positive where removing the brow made the pixel brighter: a sum of 300 with the
                // brow and 420 without gives 120, which counts as brow. A drop of up to 6 over the
                // three channels is tolerated.
                int change = b.r + b.g + b.b - (a.r + a.g + a.b);
                Assert.True(change >= -6, $"pixel ({x}, {y}) got darker without the brow: {a} -> {b}");
                if (change > 60) darker++;
            }
        // Both brows are some hundreds of pixels at this distance.
        Assert.True(darker > 300, $"only {darker} pixels showed the brow");
    }

    [RenderFact]
    public void SkinTintOnBodyAndArmLeavesTheClothes()
    {
        var model = Template();
        LookAt(new Vector3(0, -600, 0), 3200, 34);
        var before = CaptureScreen();
        // Only green is lowered, so a tinted pixel loses green while its red stays within 2.
        var offset = new JRGBOffset { r = 0, g = -80, b = 0 };
        foreach (var part in new[] { "body", "arm" })
            ModelDataManager.FitRGB(model.Transform.Find(part)!.SceneObject.GetComponent<SkinnedMeshRenderer>(), offset);
        var after = CaptureScreen();

        int clothes = 0, tintedSkin = 0;
        for (int y = 0; y < before.Height; y++)
            for (int x = 0; x < before.Width; x++)
            {
                Color32 a = before.GetPixel(x, y), b = after.GetPixel(x, y);
                // The top and the trousers are bluish grey, skin is warm; the background is strong blue.
                bool cloth = a.b > a.r && a.b < 200;
                if (cloth)
                {
                    clothes++;
                    AssertColour(a, b, $"clothes pixel ({x}, {y})", 2);
                }
                else if (a.g - b.g > 40 && Math.Abs(b.r - a.r) <= 2) tintedSkin++;
            }
        // These counts keep the test from passing on an empty or badly framed view, where the loop
        // would have nothing to check.
        Assert.True(clothes > 5000, $"only {clothes} clothes pixels in view");
        Assert.True(tintedSkin > 300, $"only {tintedSkin} skin pixels took the tint");
    }
}
