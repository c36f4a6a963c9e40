/*
 * Drives ModelDataManager.TakePhoto with a real render pipeline, a small screen and a camera with
 * a plain background, then looks at the files written and the toast shown. Every test gets its own
 * temporary data folder, which Dispose removes. ShootAndWait carries the shared sequence:
 * watermark on, wait, watermark off, read the message.
 */
using Vexel.App.Dialogs;
using Vexel.Appearance;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Model;
using Vexel.Tests.App;

namespace Vexel.Tests.Model;

/// <summary>The screenshot button's work: a JPEG of the main view under "ScreenShots/", and the watermark and mask put away.</summary>
public class ScreenshotTests : AppTest
{
    private readonly string _data = Directory.CreateTempSubdirectory("vexel-shots-").FullName;
    private readonly ModelDataManager _manager;
    private readonly SceneObject _watermark;

    public ScreenshotTests()
    {
        Application.PersistentDataPath = _data;
        RenderPipeline.Attach(Player);
        Screen.Width = 64;
        Screen.Height = 48;
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>().BackgroundColor = new Color32(40, 80, 120, 255);
        eye.AddComponent<RenderTextureSaver>();
        _manager = new SceneObject("ModelDataManager").AddComponent<ModelDataManager>();
        _manager.mWaterMask = _watermark = new SceneObject("WaterMask");
        Player.Step();
    }

    public override void Dispose()
    {
        // The base class tears the app down first; the folder goes last, when nothing should be
        // writing to it.
        base.Dispose();
        Application.PersistentDataPath = null!;
        Directory.Delete(_data, recursive: true);
    }

    private string? ShootAndWait()
    {
        // Drops the previous toast, so the text returned belongs to this shot.
        Toast_box.Toast_Message = null;
        _manager.TakePhoto();
        // The watermark must be visible as soon as TakePhoto returns and hidden again after the
        // wait, whether the shot succeeded or failed.
        Assert.True(_watermark.ActiveSelf);
        Wait(0.5f);
        Assert.False(_watermark.ActiveSelf);
        return Toast_box.Toast_Message?.GetComponentInChildren<Text>(true)?.Content;
    }

    [Fact]
    public void EachShotIsANewJpegOfTheViewAndSaysSo()
    {
        Assert.Equal(ModelDataManager.ScreenshotSavedText, ShootAndWait());
        Assert.Equal(ModelDataManager.ScreenshotSavedText, ShootAndWait());
        var files = Directory.GetFiles(Path.Combine(_data, "ScreenShots"), "*.jpg");
        // Two shots in quick succession give two files, so the second must not reuse the first
        // one's name.
        Assert.Equal(2, files.Length);
        foreach (var f in files)
        {
            var image = Vexel.Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(f));
            Assert.Equal((64, 48), (image.Width, image.Height));
            // Index 64 * 48 / 2 = 1536 is the first pixel of row 24. JPEG is lossy, so the
            // background's blue of 120 is checked within 10 either way.
            var p = image.Pixels[image.Pixels.Length / 2];
            Assert.InRange(p.b, 110, 130);
        }
    }

    [Fact]
    public void AFolderThatRefusesTheFileIsReportedAndPutsTheMaskAway()
    {
        // A file where the folder should be: the folder cannot be made.
        File.WriteAllText(Path.Combine(_data, "ScreenShots"), "");
        Assert.Equal(ModelDataManager.ScreenshotFailedText, ShootAndWait());
    }
}
