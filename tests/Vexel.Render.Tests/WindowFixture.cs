using Vexel.Engine.Raylib;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

// One window per process and GL on one thread: render tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Vexel.Render.Tests;

/// <summary>A fact that needs an X display (xvfb-run provides one); without it the test reports itself skipped.</summary>
public sealed class RenderFactAttribute : FactAttribute
{
    public RenderFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: render tests need an X server (run under xvfb-run).";
    }
}

/// <summary>A theory that needs an X display, like <see cref="RenderFactAttribute"/>.</summary>
public sealed class RenderTheoryAttribute : TheoryAttribute
{
    public RenderTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: render tests need an X server (run under xvfb-run).";
    }
}

/// <summary>Opens the real window once for every render test.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 400;
    private VexelWindow? _window;

    public VexelWindow Window => _window ??= VexelWindow.Open(new WindowOptions { Width = Width, Height = Height, Title = "Vexel render tests", Resizable = false, Antialiasing = false });

    public void Dispose() => _window?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

/// <summary>A fresh world with a manual clock for each test, drawn through the shared window.</summary>
[Collection(WindowCollection.Name)]
public abstract class RenderTest : IDisposable
{
    private readonly WindowFixture _fixture;
    protected readonly Player Player;

    protected RenderTest(WindowFixture fixture)
    {
        _fixture = fixture;
        Player.ResetWorld();
        Player = new Player(new ManualClock());
    }

    protected VexelWindow Window => _fixture.Window;

    /// <summary>Runs one full frame (skinning, cameras, end of frame) in the window.</summary>
    protected void Frame(Action? atEndOfFrame = null)
    {
        var window = Window;
        RenderPipeline.Attach(Player);
        try
        {
            window.RunFrame(() =>
            {
                Player.Step();
                atEndOfFrame?.Invoke();
            });
        }
        finally { RenderPipeline.Detach(Player); }
    }

    /// <summary>Destroys every object of the active scene now.</summary>
    protected static void ClearScene()
    {
        foreach (var root in SceneManager.ActiveScene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
    }

    public virtual void Dispose()
    {
        RenderTexture.Active = null;
        Player.ResetWorld();
        GC.SuppressFinalize(this);
    }
}
