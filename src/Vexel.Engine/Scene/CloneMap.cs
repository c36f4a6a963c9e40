namespace Vexel.Engine.Scene;

/// <summary>Maps objects of an original tree to their copies while a tree is instantiated.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _map[original] = copy;

    /// <summary>The copy of <paramref name="obj"/> when it belongs to the copied tree; otherwise <paramref name="obj"/> itself.</summary>
    public T? Map<T>(T? obj) where T : EngineObject =>
        obj != null && _map.TryGetValue(obj, out var copy) ? (T)copy : obj;

    public bool Contains(EngineObject obj) => _map.ContainsKey(obj);
}
