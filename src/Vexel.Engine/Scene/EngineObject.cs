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

    /// <summary>True for a live object; lets callers write <c>if (obj)</c> to ask whether an object is still alive.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Releases an asset's resources; scene objects and components override with their lifecycle.</summary>
    internal virtual void DestroyNow() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame (after <paramref name="delaySeconds"/>, when given).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        Lifecycle.QueueDestroy(obj, Runtime.Time.TimeSinceStart + Math.Max(0f, delaySeconds));
    }

    /// <summary>Destroys now: OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj != null) Lifecycle.DestroyNow(obj);
    }

    /// <summary>Keeps an object's root across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so: SceneManager.Keep(so); break;
            case Component c: SceneManager.Keep(c.SceneObject); break;
        }
    }

    /// <summary>Copies an object tree (or the tree of a component, returning the copied component, or an asset).</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Instantiator.Instantiate(original, null, true, null);

    /// <summary>Copies under <paramref name="parent"/>, keeping the original's local pose (or its world pose).</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Instantiator.Instantiate(original, parent, worldPositionStays, null);

    /// <summary>Copies with the given world position and rotation.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Instantiator.Instantiate(original, parent, true, (position, rotation));

    /// <summary>First active component of type T in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in SceneManager.LoadedScenes)
        {
            var c = s.FindObjectOfType<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        SceneManager.LoadedScenes.SelectMany(s => s.FindObjectsOfType<T>(includeInactive)).ToList();
}

/// <summary>An asset (mesh, material, texture) that instantiation copies whole.</summary>
public interface ICloneableAsset
{
    EngineObject CloneAsset();
}
