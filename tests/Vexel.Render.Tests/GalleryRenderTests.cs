/*
 * Builds each gallery scene by name, renders it for several frames, then checks the log and the
 * last picture. Names turns the gallery's list into one test case per scene.
 */
using Vexel.App.Gallery;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Scene;

namespace Vexel.Render.Tests;

/// <summary>Every gallery scene builds and renders in the real window without a warning, and shows more than its background.</summary>
public class GalleryRenderTests(WindowFixture fixture) : RenderTest(fixture)
{
    public static TheoryData<string> Names => [.. GalleryScene.All.Select(s => s.Name)];

    [RenderTheory]
    [MemberData(nameof(Names))]
    public void SceneRendersCleanly(string name)
    {
        var log = new CaptureLogSink();
        // Added before the scene is built, so warnings from building count as well as those from
        // rendering.
        Log.AddSink(log);
        try
        {
            GalleryScene.Find(name)!.Build();
            for (int i = 0; i < 4; i++) Frame();
            Texture2D? shot = null;
            Frame(() => shot = ScreenCapture.CaptureScreenshotAsTexture());
            // Any level other than Info counts as a problem.
            var problems = log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToArray();
            Assert.True(problems.Length == 0, string.Join("\n", problems));

            Color32 background = MainScene.Background;
            int other = 0;
            var px = shot!.PixelSpan;
            foreach (var c in px)
                if (Math.Abs(c.r - background.r) + Math.Abs(c.g - background.g) + Math.Abs(c.b - background.b) > 12) other++;
            Assert.True(other > px.Length / 10, $"only {other} of {px.Length} pixels differ from the background");
        }
        finally { Log.RemoveSink(log); }
    }
}
