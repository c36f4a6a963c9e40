using Vexel.Engine.Logging;
using Vexel.Engine.Threading;

namespace Vexel.App.Host;

/// <summary>
/// A listener call waiting on a host thread: the work runs on the main thread, the host thread polls the
/// completion flag every 10 ms. The result is written before the flag, and the flag is published with
/// release/acquire ordering, so a seen flag means a visible result.
/// </summary>
internal sealed class MainThreadCall<T>
{
    private const int PollMilliseconds = 10;

    private T _ret;
    private string? _error;
    private int _finish;

    private MainThreadCall(T defaultResult) => _ret = defaultResult;

    /// <summary>
    /// Runs <paramref name="work"/> on the main thread and waits for it. A failure there still releases the host
    /// thread: the default result comes back with the failure's text.
    /// </summary>
    public static (T Result, string? Error) Run(string name, Func<T> work, T defaultResult)
    {
        if (MainThreadDispatcher.IsMainThread)
            throw new InvalidOperationException($"{name} must not be called from the main thread: it would wait for itself.");
        var call = new MainThreadCall<T>(defaultResult);
        MainThreadDispatcher.Enqueue(() =>
        {
            try { call._ret = work(); }
            catch (Exception e)
            {
                Log.Error($"{name} failed on the main thread: {e}");
                call._error = $"{name} failed: {e.Message}";
            }
            Volatile.Write(ref call._finish, 1);
        });
        while (Volatile.Read(ref call._finish) == 0) Thread.Sleep(PollMilliseconds);
        return (call._ret, call._error);
    }
}
