using System.Text.Json.Serialization;
using Vexel.Engine.Json;

namespace Vexel.Model.Records;

/// <summary>
/// Index chains over a mesh's vertices: from a key vertex to the chain of vertices that follow it, the last of
/// which is the anchor that stays. Its text form is {"keys": [...], "values": [{"array": {"target": [...]},
/// "list": [...]}, ...]}, the two arrays parallel.
/// </summary>
public class MeshIndexJson
{
    /// <summary>The chains by key vertex, in the order the keys were added.</summary>
    public Dictionary<int, MeshIndexArray> dict;

    /// <summary>The serialisation wrapper; its dictionary is <see cref="dict"/> itself.</summary>
    public MeshIndexDictionary data;

    public MeshIndexJson() : this(new MeshIndexDictionary()) { }

    private MeshIndexJson(MeshIndexDictionary data)
    {
        this.data = data;
        dict = data.dictionary;
    }

    /// <summary>Adds an empty chain for <paramref name="key"/> unless it has one.</summary>
    public void AddKey(int key) => dict.TryAdd(key, new MeshIndexArray());

    /// <summary>Appends <paramref name="v"/> to the chain of <paramref name="key"/>, adding the key first when absent.</summary>
    public void AddValue(int key, int v)
    {
        AddKey(key);
        dict[key].list.Add(v);
    }

    /// <summary>Removes the key and its chain when present.</summary>
    public void RemoveKey(int key) => dict.Remove(key);

    public string ToJson() => JsonRecord.ToJson(data);

    /// <summary>Rebuilds the chains from their text: entry i of "keys" with entry i of "values", up to the shorter array.</summary>
    /// <exception cref="JsonRecordException">The text is not JSON, or a key comes twice.</exception>
    public static MeshIndexJson FromJson(string str) => new(JsonRecord.FromJson<MeshIndexDictionary>(str));
}

/// <summary>A dictionary from key vertex to chain that is written as parallel "keys" and "values" arrays.</summary>
public class MeshIndexDictionary : IJsonRecordCallbacks
{
    public List<int> keys = [];
    public List<MeshIndexArray> values = [];

    [JsonIgnore] public Dictionary<int, MeshIndexArray> dictionary = [];

    public void OnBeforeWrite()
    {
        keys = [.. dictionary.Keys];
        values = [.. dictionary.Values];
    }

    public void OnAfterRead()
    {
        var read = new Dictionary<int, MeshIndexArray>();
        int n = Math.Min(keys.Count, values.Count);
        for (int i = 0; i < n; i++)
            if (!read.TryAdd(keys[i], values[i])) throw new JsonRecordException($"Index chains: key {keys[i]} comes twice.");
        dictionary = read;
    }
}

/// <summary>One chain: <see cref="list"/>, and <see cref="array"/> wrapping the same list.</summary>
public class MeshIndexArray : IJsonRecordCallbacks
{
    public MeshIndexTarget array = new();
    public List<int> list = [];

    public MeshIndexArray() => array.target = list;

    public void OnBeforeWrite() => array.target = list;

    // The chain is read from "list"; the wrapper is made to hold that same list again.
    public void OnAfterRead() => array.target = list;
}

public class MeshIndexTarget
{
    public List<int> target = [];
}
