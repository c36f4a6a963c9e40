namespace Vexel.Engine.Scene;

/// <summary>
/// Base of everything the engine names and destroys: scene objects, components and assets.
/// A destroyed object compares as dead through <see cref="IsAlive"/>; main thread only.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextId);

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>False once destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    /// <summary>True for a live object; lets callers write <c>if (obj)</c> like the design's null checks.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Releases an asset's resources; scene objects and components override with their lifecycle.</summary>
    internal virtual void DestroyNow() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
