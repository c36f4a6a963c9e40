using Vexel.Engine.Scene;

namespace Vexel.DeformUI;

/// <summary>
/// How the panel reaches the measurement lines: showing the lines of a region and the object the measurement switch
/// shows and hides. The scene installs them once the measurement line manager exists; unset, both do nothing.
/// Main thread.
/// </summary>
public static class MeasureLineHooks
{
    /// <summary>Replaces the shown lines by those of the named measurements.</summary>
    public static Action<List<string>>? ShowLine { get; set; }

    /// <summary>The measurement line manager's object.</summary>
    public static Func<SceneObject?>? MeasureObject { get; set; }

    public static void Reset()
    {
        ShowLine = null;
        MeasureObject = null;
    }
}
