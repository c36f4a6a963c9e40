using System.Collections.Concurrent;

namespace Vexel.Engine.Threading;

/// <summary>
/// Work queued from any thread, run on the main thread at the start of the next frame in queue order.
/// </summary>
public static class MainThreadDispatcher
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _mainThreadId = -1;

    /// <summary>The thread that runs frames; set by the player when it starts.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    internal static void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues work from any thread.</summary>
    public static void Enqueue(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Queue.Enqueue(work);
    }

    public static int Pending => Queue.Count;

    /// <summary>
    /// Runs what was queued before this call, in order. Work queued while draining waits for the next frame.
    /// A failing item is logged and does not stop the rest. Main thread only.
    /// </summary>
    public static void Drain()
    {
        int count = Queue.Count;
        for (int i = 0; i < count && Queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Logging.Log.Error($"Dispatched work failed: {e}"); }
        }
    }

    /// <summary>Drops everything queued; used between tests.</summary>
    public static void Clear()
    {
        while (Queue.TryDequeue(out _)) { }
    }
}
