/*
 * Checks two ways of getting pixels into a readable Texture2D: ToTexture2D, which copies a texture
 * or render texture of some other kind, and RenderTextureSaver.TakePhoto, a routine that has a
 * camera draw into the saver's own render texture. Both are tested for their pixels and for the
 * shared state they must put back, RenderTexture.Active and the camera's TargetTexture. The screen
 * size outlives a test as well, so Dispose sets it again.
 */
using Vexel.Appearance;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;

namespace Vexel.Tests.Appearance;

public class CaptureTests : EngineTest
{
    [Fact]
    public void ToTexture2DCopiesEveryPixelOfAnyTexture()
    {
        var source = new Texture2D(5, 3) { Name = "src" };
        // Red and green encode x and y, so a flipped or shifted copy fails the comparison. Alpha
        // stays 255 because the RGB24 copy cannot carry another value.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                source.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 80), 7, 255));
        source.Apply();
        // A non-null active target tells restoring it apart from merely leaving null behind.
        var keep = new RenderTexture(2, 2);
        RenderTexture.Active = keep;

        var copy = source.ToTexture2D()!;
        Assert.NotSame(source, copy);
        Assert.Equal(TextureFormat.RGB24, copy.Format);
        Assert.Equal((5, 3), (copy.Width, copy.Height));
        Assert.Equal(source.GetPixels32(), copy.GetPixels32());
        Assert.Same(keep, RenderTexture.Active);

        // A render texture's contents come back the same way.
        var rt = new RenderTexture(5, 3);
        Graphics.Blit(source, rt);
        RenderTexture.Active = null;
        Assert.Equal(source.GetPixels32(), rt.ToTexture2D()!.GetPixels32());
        Assert.Null(((Texture?)null).ToTexture2D());
    }

    [Fact]
    public void TheSaverCapturesOneFrameAndReplacesItsPreviousCapture()
    {
        RenderPipeline.Attach(Player);
        // The size comes before AddComponent because the saver makes its render texture as soon as
        // it is added.
        Screen.Width = 64;
        Screen.Height = 48;
        var o = new SceneObject("Capture");
        var camera = o.AddComponent<Camera>();
        camera.BackgroundColor = new Color32(40, 80, 120, 255);
        var saver = o.AddComponent<RenderTextureSaver>();
        Assert.Equal((64, 48, 32), (saver._RenderTexture!.Width, saver._RenderTexture.Height, saver._RenderTexture.Depth));
        Assert.Equal(RenderTextureFormat.ARGB32, saver._RenderTexture.Format);

        var first = saver.StartRoutine(saver.TakePhoto(TextureFormat.RGB24));
        // StartRoutine runs the routine up to its first wait, so the camera is redirected before a
        // frame has passed.
        Assert.Same(saver._RenderTexture, camera.TargetTexture);
        StepUntil(() => first.IsDone);
        var photo = saver.GetTexture()!;
        Assert.Equal((TextureFormat.RGB24, 64, 48), (photo.Format, photo.Width, photo.Height));
        Assert.All(photo.GetPixels32(), p => Assert.Equal(new Color32(40, 80, 120, 255), p));
        Assert.Null(camera.TargetTexture);
        Assert.Null(RenderTexture.Active);

        camera.BackgroundColor = new Color32(1, 1, 1, 255);
        saver.StartRoutine(saver.TakePhoto(TextureFormat.RGBA32));
        // Starting a capture destroys the previous photo at once; GetTexture gives null until the
        // new one is ready.
        Assert.False(photo.IsAlive);
        Assert.Null(saver.GetTexture());
        Player.Step(2);
        Assert.Equal(new Color32(1, 1, 1, 255), saver.GetTexture()!.GetPixels32()[0]);

        var sized = new SceneObject("Sized");
        // Kept inactive so that the fields are set before activation makes the render texture.
        sized.SetActive(false);
        var fixedSaver = sized.AddComponent<RenderTextureSaver>();
        (fixedSaver._UseScreenSize, fixedSaver._Width, fixedSaver._Height) = (false, 16, 8);
        sized.SetActive(true);
        Assert.Equal((16, 8), (fixedSaver._RenderTexture!.Width, fixedSaver._RenderTexture.Height));
    }

    private void StepUntil(Func<bool> done)
    {
        // The limit of 20 frames turns a routine that never ends into a failed assert instead of a
        // hang.
        for (int i = 0; i < 20 && !done(); i++) Player.Step();
        Assert.True(done());
    }

    public override void Dispose()
    {
        Screen.Width = 1280;
        Screen.Height = 800;
        base.Dispose();
    }
}
