using Vexel.Engine.Routines;

namespace Vexel.Engine.Assets;

public enum AsyncOperationStatus { None, Succeeded, Failed }

/// <summary>
/// A request to the <see cref="AssetCatalogue"/>. It completes on the main thread at the start of a frame after the
/// one that made the request, never inside the request call; then <see cref="Status"/> and the result are set and
/// the completion callbacks run. Routines may yield it.
/// </summary>
public abstract class AssetHandle : AsyncOperation
{
    private protected readonly List<CatalogueEntry> Held = [];
    private volatile float _progress;

    private protected AssetHandle(string key) => Key = key;

    /// <summary>The key or label that was requested.</summary>
    public string Key { get; }

    public AsyncOperationStatus Status { get; private protected set; }

    /// <summary>Why the request failed; null on success.</summary>
    public string? Error { get; private protected set; }

    /// <summary>False once released.</summary>
    public bool IsValid { get; private set; } = true;

    public override float Progress => IsDone ? 1f : _progress;

    /// <summary>The result as an object.</summary>
    public abstract object? ResultObject { get; }

    internal void SetProgress(float value) => _progress = value;

    internal void Invalidate() => IsValid = false;

    internal List<CatalogueEntry> HeldEntries => Held;

    /// <summary>Publishes on the main thread; a fault while publishing fails the handle rather than leaving it pending.</summary>
    internal void Finish(Action publish) => CompleteOnMainThread(() =>
    {
        try { publish(); }
        catch (Exception e)
        {
            Logging.Log.Error($"Catalogue request '{Key}' failed: {e}");
            FailUnexpectedly(e.Message);
        }
    });

    private protected abstract void FailUnexpectedly(string error);
}

/// <summary>A catalogue request whose result is a <typeparamref name="T"/> (for label loads, the list of assets).</summary>
public sealed class AssetHandle<T> : AssetHandle
{
    private readonly List<(Action<AssetHandle<T>> Callback, Action<AsyncOperation> Wrapper)> _typed = [];

    internal AssetHandle(string key) : base(key) { }

    /// <summary>The asset once succeeded; for a label load that partly failed, the assets that did load.</summary>
    public T? Result { get; private set; }

    public override object? ResultObject => Result;

    /// <summary>Runs on the main thread when the request completes; on a later frame if it already has.</summary>
    public new event Action<AssetHandle<T>> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            Action<AsyncOperation> wrapper = _ => value(this);
            _typed.Add((value, wrapper));
            base.Completed += wrapper;
        }
        remove
        {
            int i = _typed.FindLastIndex(p => p.Callback == value);
            if (i < 0) return;
            base.Completed -= _typed[i].Wrapper;
            _typed.RemoveAt(i);
        }
    }

    internal void Succeed(T result, IEnumerable<CatalogueEntry> held)
    {
        Result = result;
        Held.AddRange(held);
        Status = AsyncOperationStatus.Succeeded;
    }

    private protected override void FailUnexpectedly(string error)
    {
        Error = error;
        Status = AsyncOperationStatus.Failed;
    }

    internal void Fail(string error, T? partial, IEnumerable<CatalogueEntry> held)
    {
        Result = partial;
        Held.AddRange(held);
        Error = error;
        Status = AsyncOperationStatus.Failed;
    }
}
