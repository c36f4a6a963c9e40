namespace Vexel.Engine.Json;

/// <summary>Carries a list through the field-name serializer as the single member <c>target</c>.</summary>
public sealed class Serialization<T>
{
    public List<T> target = [];

    public Serialization() { }

    public Serialization(List<T> target) => this.target = target;

    public List<T> ToList() => target;
}

/// <summary>
/// Carries a dictionary through the field-name serializer as two parallel lists, <c>keys</c> and <c>values</c>.
/// Entry i of each list belongs together; on reading, surplus entries of the longer list are dropped and a
/// repeated key rejects the text.
/// </summary>
public sealed class Serialization<TKey, TValue> : IJsonRecordCallbacks where TKey : notnull
{
    public List<TKey> keys = [];
    public List<TValue> values = [];

    // Private, so the serializer never writes it; keys and values are its text form.
    private Dictionary<TKey, TValue> _target;

    public Serialization() => _target = [];

    public Serialization(Dictionary<TKey, TValue> target) => _target = target;

    public Dictionary<TKey, TValue> ToDictionary() => _target;

    void IJsonRecordCallbacks.OnBeforeWrite()
    {
        keys = new List<TKey>(_target.Count);
        values = new List<TValue>(_target.Count);
        foreach (var pair in _target)
        {
            keys.Add(pair.Key);
            values.Add(pair.Value);
        }
    }

    void IJsonRecordCallbacks.OnAfterRead()
    {
        int count = Math.Min(keys.Count, values.Count);
        var target = new Dictionary<TKey, TValue>(count);
        for (int i = 0; i < count; i++)
        {
            var key = keys[i];
            if (key is null)
                throw new JsonRecordException($"Dictionary key {i} is null.");
            if (!target.TryAdd(key, values[i]))
                throw new JsonRecordException($"Dictionary key '{key}' is repeated (entry {i}).");
        }
        _target = target;
    }
}
