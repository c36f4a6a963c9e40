using Vexel.Engine.Routines;
using Vexel.Engine.Scene;
using Vexel.Engine.Threading;

namespace Vexel.Engine.Runtime;

/// <summary>
/// Runs frames in the engine's order: dispatcher, input, Start, Update, routines, LateUpdate, pre-render
/// (skinning), render, end-of-frame routines, deferred destroys. One player per process; main thread only.
/// </summary>
public sealed class Player
{
    private readonly IClock _clock;
    private double _last;
    private bool _first = true;

    public Player(IClock? clock = null)
    {
        _clock = clock ?? new SystemClock();
        Current = this;
        MainThreadDispatcher.BindToCurrentThread();
        Application.IsPlaying = true;
    }

    public static Player? Current { get; private set; }

    public IClock Clock => _clock;

    /// <summary>Input and UI events, before Update.</summary>
    public event Action? InputStage;

    /// <summary>After LateUpdate: skinning and other work that must see the frame's final poses.</summary>
    public event Action? PreRenderStage;

    /// <summary>Cameras draw: render targets first, then the screen, then UI.</summary>
    public event Action? RenderStage;

    /// <summary>Runs one frame, taking the time since the previous frame from the clock.</summary>
    public void Tick()
    {
        double now = _clock.Now;
        float dt = _first ? 0f : (float)(now - _last);
        _first = false;
        _last = now;
        RunFrame(dt);
    }

    /// <summary>With a <see cref="ManualClock"/>: advances it by <paramref name="seconds"/> and runs a frame.</summary>
    public void Step(float seconds = 1f / 60f)
    {
        if (_clock is not ManualClock manual) throw new InvalidOperationException("Step needs a ManualClock.");
        if (_first) { _first = false; _last = manual.Now; }
        manual.Advance(seconds);
        _last = manual.Now;
        RunFrame(seconds);
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(int frames, float seconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    private void RunFrame(float dt)
    {
        Time.Advance(dt);
        MainThreadDispatcher.Drain();
        InputStage?.Invoke();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        RoutineScheduler.ResumeFrameWaits();
        Lifecycle.RunLateUpdates();
        PreRenderStage?.Invoke();
        RenderStage?.Invoke();
        RoutineScheduler.ResumeEndOfFrame();
        Lifecycle.FlushDestroys(Time.TimeSinceStart);
    }

    /// <summary>
    /// Destroys every object and clears frame state, the dispatcher, the clock, loaded resources, the catalogue and
    /// the program's layer names. For tests.
    /// </summary>
    public static void ResetWorld()
    {
        SceneManager.Reset();
        Assets.Resources.Reset();
        Assets.AssetCatalogue.Reset();
        Physics.LayerMask.ResetNames();
        Lifecycle.Reset();
        RoutineScheduler.Reset();
        MainThreadDispatcher.Clear();
        Time.Reset();
        Application.ResetForTests();
        Current = null;
    }
}
