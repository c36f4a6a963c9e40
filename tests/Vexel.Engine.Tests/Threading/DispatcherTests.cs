/*
 * Checks MainThreadDispatcher, whose queued work runs inside Player.Step on the thread that calls
 * it. Tests queue actions, step a frame and compare what ran and in which order.
 */
using System.Collections.Concurrent;
using Vexel.Engine.Threading;
using Vexel.Engine.Tests.Support;

namespace Vexel.Engine.Tests.Threading;

public class DispatcherTests : EngineTest
{
    [Fact]
    public void ItemsFromManyThreadsRunOnTheMainThreadInQueueOrder()
    {
        var order = new ConcurrentQueue<int>();
        var ran = new List<(int Thread, int Value)>();
        int mainThread = Environment.CurrentManagedThreadId;
        const int threads = 8, perThread = 500;
        var seq = 0;
        var enqueued = new ConcurrentQueue<int>();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // Taking the number and queueing the action must be one step. Without the lock
                // another worker could queue a later number first, and the order compared at the
                // end would mean nothing.
                lock (enqueued)
                {
                    int v = seq++;
                    enqueued.Enqueue(v);
                    // A plain List is enough for ran, as the actions all run on the stepping
                    // thread.
                    MainThreadDispatcher.Enqueue(() => ran.Add((Environment.CurrentManagedThreadId, v)));
                }
            }
        });
        Assert.Empty(ran); // nothing runs before the next frame
        Player.Step();
        Assert.Equal(threads * perThread, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        Assert.Equal(enqueued.ToArray(), ran.Select(r => r.Value).ToArray());
    }

    [Fact]
    public void WorkQueuedWhileDrainingWaitsForNextFrameAndFailuresDoNotStopOthers()
    {
        var ran = new List<string>();
        MainThreadDispatcher.Enqueue(() =>
        {
            ran.Add("first");
            // Queued while the first Step is draining, so it must wait for the second. Running it
            // at once would let work that requeues itself hold up a frame for ever.
            MainThreadDispatcher.Enqueue(() => ran.Add("later"));
        });
        // Sits between two good actions to show that the exception is logged and the drain goes
        // on.
        MainThreadDispatcher.Enqueue(() => throw new InvalidOperationException("x"));
        MainThreadDispatcher.Enqueue(() => ran.Add("second"));
        Player.Step();
        Assert.Equal(new[] { "first", "second" }, ran);
        Player.Step();
        Assert.Equal(new[] { "first", "second", "later" }, ran);
        Assert.Contains(LogCapture.Lines, l => l.Message.StartsWith("Dispatched work failed"));
    }
}
