using Vexel.Engine.Logging;
using Vexel.Engine.Rendering;
using Vexel.Engine.Routines;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

namespace Vexel.App.Commands;

/// <summary>Ends the program after some frames, saving the window's picture first when asked.</summary>
internal sealed class ExitAfterFrames : Behaviour
{
    private int _frames;
    private string? _path;

    /// <summary>Adds the component when a screenshot or a frame count was asked for (30 frames by default).</summary>
    public static void AddIfAsked(string? screenshotPath, int frames)
    {
        if (screenshotPath == null && frames <= 0) return;
        new SceneObject("Exit after frames").AddComponent<ExitAfterFrames>().Configure(frames > 0 ? frames : 30, screenshotPath);
    }

    private void Configure(int frames, string? path)
    {
        _frames = frames;
        _path = path;
        StartRoutine(Wait());
    }

    private System.Collections.IEnumerator Wait()
    {
        for (int i = 0; i < _frames; i++) yield return null;
        yield return WaitForEndOfFrame.Instance;
        if (_path != null)
        {
            var full = Path.GetFullPath(_path);
            ScreenCapture.CaptureScreenshot(full);
            Log.Info($"Screenshot saved to {full}");
        }
        Application.Quit();
    }
}
