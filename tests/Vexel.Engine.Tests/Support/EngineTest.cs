using Vexel.Engine.Logging;
using Vexel.Engine.Runtime;

namespace Vexel.Engine.Tests.Support;

/// <summary>Gives each test a fresh world, a player on a manual clock and a log capture.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly Player Player;
    protected readonly CaptureLogSink LogCapture = new();

    protected EngineTest()
    {
        Player.ResetWorld();
        Player = new Player(new ManualClock());
        Log.AddSink(LogCapture);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(LogCapture);
        Player.ResetWorld();
        GC.SuppressFinalize(this);
    }
}
