using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Dialogs;

/// <summary>
/// The canvas above every panel that message boxes, toasts and the loading indicator are shown on; created on first
/// use in the active scene. Main thread.
/// </summary>
public static class TipLayer
{
    /// <summary>Name of the canvas object.</summary>
    public const string CanvasName = "TipCanvas";

    /// <summary>Draw order of the canvas: above the panels' canvases.</summary>
    public const int SortOrder = 1000;

    private static Canvas? _canvas;

    /// <summary>The canvas's transform, made when missing.</summary>
    public static Transform Root
    {
        get
        {
            if (!_canvas) _canvas = UiFactory.CreateCanvas(CanvasName, SortOrder);
            return _canvas!.Transform;
        }
    }

    /// <summary>Instantiates a built-in prefab on the canvas, or returns null (with the loader's log line) when it is missing.</summary>
    internal static SceneObject? Instantiate(string path)
    {
        if (Engine.Assets.Resources.Load<SceneObject>(path) is not { } template)
        {
            Engine.Logging.Log.Error("Resource not found: " + path);
            return null;
        }
        return EngineObject.Instantiate(template, Root);
    }
}
