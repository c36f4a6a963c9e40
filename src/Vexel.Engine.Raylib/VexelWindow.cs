using Vexel.Engine.Input;
using Vexel.Engine.Logging;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Rl = Raylib_cs;

namespace Vexel.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 800;
    public string Title { get; init; } = "Vexel";
    public bool Resizable { get; init; } = true;

    /// <summary>Asks for 4x multisampling of the screen (render targets are not multisampled, so their edges differ).</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>Opens without showing the window: render targets and screen read-back still work (snapshots).</summary>
    public bool Hidden { get; init; }
}

/// <summary>
/// The desktop window and its frame loop: each frame keeps <see cref="Screen"/> current, runs the engine
/// player (whose pre-render stage skins and whose render stage draws the cameras and then the UI), and
/// presents after the end-of-frame routines, so they can still read the finished frame. One window per
/// process, on the main thread.
/// </summary>
public sealed class VexelWindow : IDisposable
{
    private static VexelWindow? _open;
    private int _appliedFps = int.MinValue;
    private bool _disposed;

    private VexelWindow(WindowOptions options)
    {
        var flags = Rl.ConfigFlags.HighDpiWindow;
        if (options.Antialiasing) flags |= Rl.ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= Rl.ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= Rl.ConfigFlags.HiddenWindow;
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(flags);
        Rl.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        // Escape must not close a consultation in progress.
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        Backend = new RaylibRenderBackend();
        RenderBackend.Current = Backend;
        UpdateScreen();
        Log.Info($"Window opened: {Screen.Width}x{Screen.Height} px, scale {Screen.Scale}.");
    }

    /// <summary>Opens the window and makes its renderer the engine's backend.</summary>
    public static VexelWindow Open(WindowOptions? options = null)
    {
        if (_open != null) throw new InvalidOperationException("A window is already open.");
        return _open = new VexelWindow(options ?? new WindowOptions());
    }

    public RaylibRenderBackend Backend { get; }

    /// <summary>The window's mouse, keyboard, text and file-drop input.</summary>
    public RaylibInputSource InputSource { get; } = new();

    /// <summary>
    /// Makes the window's input the source <see cref="Input"/> reads at the start of <paramref name="player"/>'s input stage,
    /// so every frame sees the events raylib gathered when the previous frame was presented.
    /// </summary>
    public void AttachInput(Player player) => Input.Input.Attach(player, InputSource);

    /// <summary>True once the user asked to close the window or the program asked to quit.</summary>
    public bool ShouldClose => Rl.Raylib.WindowShouldClose() || Application.IsQuitting;

    /// <summary>Runs one frame: <paramref name="tick"/> runs the engine's frame inside the window's drawing pass.</summary>
    public void RunFrame(Action tick)
    {
        UpdateScreen();
        ApplyFrameRate();
        Rl.Raylib.BeginDrawing();
        try { tick(); }
        finally { Rl.Raylib.EndDrawing(); }
    }

    /// <summary>Runs frames of <paramref name="player"/>, fed by the window's input, until the window closes or the program quits.</summary>
    public void Run(Player player)
    {
        AttachInput(player);
        RenderPipeline.Attach(player);
        try
        {
            while (!ShouldClose) RunFrame(player.Tick);
        }
        finally { RenderPipeline.Detach(player); }
    }

    private void UpdateScreen()
    {
        Screen.Width = Math.Max(1, Rl.Raylib.GetRenderWidth());
        Screen.Height = Math.Max(1, Rl.Raylib.GetRenderHeight());
        var dpi = Rl.Raylib.GetWindowScaleDPI();
        Screen.Scale = dpi.X > 0 ? dpi.X : 1f;
    }

    private void ApplyFrameRate()
    {
        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        if (fps == _appliedFps) return;
        Rl.Raylib.SetTargetFPS(fps);
        _appliedFps = fps;
    }

    /// <summary>Frees the GPU resources, closes the window and puts the null backend back.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Backend.Dispose();
        Rl.Raylib.CloseWindow();
        RenderBackend.Current = new NullRenderBackend();
        _open = null;
    }
}
