using Vexel.Engine.Threading;

namespace Vexel.Engine.Routines;

/// <summary>
/// An operation that finishes later (asset request, HTTP request). Routines may yield it.
/// Completion is published on the main thread: <see cref="IsDone"/> turns true and <see cref="Completed"/>
/// runs from the dispatcher, so callbacks never run on a worker thread.
/// </summary>
public abstract class AsyncOperation : IRoutineWait
{
    private volatile bool _isDone;
    private Action<AsyncOperation>? _completed;

    public bool IsDone => _isDone;

    /// <summary>0..1; 1 once done.</summary>
    public virtual float Progress => _isDone ? 1f : 0f;

    bool IRoutineWait.KeepWaiting => !_isDone;

    /// <summary>Runs on the main thread when the operation finishes; at once (on a later frame) if it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (_isDone) MainThreadDispatcher.Enqueue(() => value(this));
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done on the main thread at the start of the next frame.</summary>
    protected void CompleteOnMainThread(Action? publish = null)
    {
        MainThreadDispatcher.Enqueue(() =>
        {
            publish?.Invoke();
            _isDone = true;
            var callbacks = _completed;
            _completed = null;
            callbacks?.Invoke(this);
        });
    }
}
