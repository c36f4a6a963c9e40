using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using static Vexel.Render.Tests.Scenes;

namespace Vexel.Render.Tests;

public class MakeupRenderTests(WindowFixture fixture) : RenderTest(fixture)
{
    private static readonly Color32 Grey = new(128, 128, 128, 255);

    /// <summary>A 10x1 texture, clear except pixel <paramref name="strip"/>, in <paramref name="colour"/>.</summary>
    private static Texture2D Strip(int strip, Color32 colour)
    {
        var t = new Texture2D(10, 1) { FilterMode = FilterMode.Point };
        t.SetPixel(strip, 0, colour);
        t.Apply();
        return t;
    }

    /// <summary>
    /// A face quad x in [-150, 150] under an orthographic main camera; the colour at the centre of each
    /// tenth of its width (u in strips of 0.1).
    /// </summary>
    private Color32[] RenderStrips(Material face)
    {
        var cam = MainCamera(orthographic: true, orthoSize: 120);
        Draw("head", Rect(-150, -100, 150, 100), face);
        Texture2D? shot = null;
        Frame(() => shot = ScreenCapture.CaptureScreenshotAsTexture());
        var result = new Color32[10];
        for (int k = 0; k < 10; k++) result[k] = At(shot!, cam, new Vector3(-150 + 30 * (k + 0.5f), 0, 0));
        ClearScene();
        return result;
    }

    private static Material Face()
    {
        var m = new Material(Shader.Find(BuiltinShaders.FaceMakeup)!);
        m.MainTexture = Solid(Grey);
        m.SetTexture("_MainTex_org", Solid(Grey));
        return m;
    }

    [RenderFact]
    public void EachLayerChangesOnlyItsOwnRegionAndDensityScalesIt()
    {
        var layers = BuiltinShaders.MakeupLayers;
        var bare = RenderStrips(Face());
        foreach (var c in bare) AssertColour(Grey, c, "bare skin");

        for (int k = 0; k < layers.Count; k++)
        {
            foreach (var density in new[] { 1f, 0.5f })
            {
                var face = Face();
                // Every other layer holds a fully clear texture, so all 13 samplers are bound.
                for (int j = 0; j < layers.Count; j++) face.SetTexture(layers[j], j == k ? Strip(k, new Color32(255, 0, 0, 255)) : Solid(default));
                face.SetTexture("_AreaTex", Solid(default));
                face.SetFloat(layers[k] + BuiltinShaders.DensitySuffix, density);
                var strips = RenderStrips(face);
                var expected = density == 1f ? new Color32(255, 0, 0, 255) : new Color32(191, 64, 64, 255);
                for (int s = 0; s < 10; s++)
                    AssertColour(s == k ? expected : Grey, strips[s], $"layer {layers[k]} density {density}, strip {s}");
            }
        }
    }

    [RenderFact]
    public void LaterLayersCoverEarlierOnesAndColourAndOffsetApply()
    {
        var face = Face();
        face.SetTexture("_MakeUpAll", Strip(2, new Color32(255, 0, 0, 255)));
        face.SetTexture("_Lip", Strip(2, new Color32(0, 0, 255, 255)));
        face.SetTexture("_Foundation", Strip(5, new Color32(255, 0, 0, 255)));
        face.SetFloat("_Foundation_V", 0.5f); // value halved: dark red
        face.SetFloat("_Foundation_H", 120f); // hue turned a third: green
        face.SetTexture("_Shadow", Strip(7, new Color32(255, 255, 255, 255)));
        face.SetTextureOffset("_Shadow", new Vector2(0.1f, 0)); // samples u + 0.1: the white strip moves from 7 to 6
        face.SetFloat("_R", 0.25f); // the skin tint lifts red on bare skin only where no layer covers it
        var strips = RenderStrips(face);
        AssertColour(new Color32(0, 0, 255, 255), strips[2], "lip over whole-face makeup");
        AssertColour(new Color32(0, 128, 0, 255), strips[5], "tinted foundation");
        AssertColour(new Color32(255, 255, 255, 255), strips[6], "offset shadow");
        AssertColour(new Color32(192, 128, 128, 255), strips[7], "tinted skin where the shadow moved away");
        AssertColour(new Color32(192, 128, 128, 255), strips[0], "tinted skin");
    }
}
