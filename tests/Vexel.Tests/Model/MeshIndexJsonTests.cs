/*
 * Checks the record that maps a vertex index to a chain of vertex indices, and its JSON form. The
 * map is written as two parallel arrays, keys and values, and each chain appears in its value
 * twice, as "list" and inside "array". In memory both names must lead to the same list, so an edit
 * through one shows in the other. The last test reads the built-in chains and checks them against
 * the template head.
 */
using System.Numerics;
using Vexel.Engine.Assets;
using Vexel.Engine.Json;
using Vexel.Engine.Models;
using Vexel.Engine.Tests.Support;
using Vexel.Model.Records;

namespace Vexel.Tests.Model;

public class MeshIndexJsonTests : EngineTest
{
    /// <summary>
    /// Copies the chains into plain arrays, so that two records can be compared by content.
    /// </summary>
    private static Dictionary<int, int[]> Chains(MeshIndexJson m) => m.dict.ToDictionary(p => p.Key, p => p.Value.list.ToArray());

    [Fact]
    public void WritesKeysAndParallelValuesWithTheChainTwice()
    {
        var m = new MeshIndexJson();
        // AddValue creates the key when it is new. AddKey gives 7 an empty chain, but leaves the
        // existing chain and place of 12 as they are.
        m.AddValue(12, 3);
        m.AddValue(12, 4);
        m.AddKey(7);
        m.AddKey(12);
        Assert.Same(m.dict, m.data.dictionary);
        Assert.Equal(
            """{"keys":[12,7],"values":[{"array":{"target":[3,4]},"list":[3,4]},{"array":{"target":[]},"list":[]}]}""",
            m.ToJson());
    }

    [Fact]
    public void EditingKeepsKeyOrderAndRemovesWholeChains()
    {
        var m = new MeshIndexJson();
        m.AddValue(5, 1);
        m.AddValue(9, 2);
        m.AddValue(5, 3);
        m.RemoveKey(9);
        // Removing a key that is not there is accepted silently.
        m.RemoveKey(42);
        m.AddValue(2, 8);
        Assert.Equal([5, 2], m.dict.Keys);
        Assert.Equal([1, 3], m.dict[5].list);
        Assert.Same(m.dict[5].list, m.dict[5].array.target);
    }

    /// <summary>
    /// Each row holds the text, the expected keys in order, and the expected chain for each key.
    /// </summary>
    public static TheoryData<string, int[], int[][]> Texts() => new()
    {
        // Written text reads back.
        { """{"keys":[4,1],"values":[{"array":{"target":[5,6]},"list":[5,6]},{"array":{"target":[2]},"list":[2]}]}""", [4, 1], [[5, 6], [2]] },
        // Extra values or extra keys beyond the shorter array are dropped.
        { """{"keys":[4],"values":[{"list":[5]},{"list":[9]}]}""", [4], [[5]] },
        { """{"keys":[4,8,9],"values":[{"list":[5]}]}""", [4], [[5]] },
        // Consumers use "list"; a wrapper that says otherwise is replaced by it.
        { """{"keys":[3],"values":[{"array":{"target":[0,0,0]},"list":[7,8]}]}""", [3], [[7, 8]] },
        { """{}""", [], [] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void ReadingPairsKeysWithValuesInOrder(string json, int[] keys, int[][] chains)
    {
        var m = MeshIndexJson.FromJson(json);
        Assert.Equal(keys, m.dict.Keys);
        Assert.Equal(chains, m.dict.Values.Select(v => v.list.ToArray()));
        Assert.All(m.dict.Values, v => Assert.Same(v.list, v.array.target));
        Assert.Same(m.dict, m.data.dictionary);
        var again = MeshIndexJson.FromJson(m.ToJson());
        Assert.Equal(Chains(m), Chains(again));
        Assert.Equal(keys, again.dict.Keys);
    }

    /// <summary>
    /// A repeated key is refused rather than merged or overwritten. Empty text is refused as well,
    /// whereas "{}" above reads as an empty map.
    /// </summary>
    [Theory]
    [InlineData("""{"keys":[4,4],"values":[{"list":[1]},{"list":[2]}]}""")]
    [InlineData("not json")]
    [InlineData("")]
    public void BadTextIsRefused(string json) => Assert.Throws<JsonRecordException>(() => MeshIndexJson.FromJson(json));

    /// <summary>The chains ship as a built-in text, and each has an anchor apart from its key on the template head.</summary>
    [Fact]
    public void TheBuiltInChainsFitTheTemplateHead()
    {
        var chains = MeshIndexJson.FromJson(Resources.Load<TextAsset>("Json/indices_topology_v1")!.Text);
        var head = MeshBinary.Read(Resources.Load<TextAsset>("Model/Template/head")!.Bytes).VertexSpan.ToArray();
        Assert.NotEmpty(chains.dict);
        foreach (var (key, value) in chains.dict)
        {
            Assert.NotEmpty(value.list);
            // The key is a vertex index too, so it is checked along with its chain.
            Assert.All(value.list.Append(key), v => Assert.InRange(v, 0, head.Length - 1));
            // The last entry of a chain is its anchor; at zero distance from the key it would give
            // no direction or length to work with.
            Assert.True(Vector3.Distance(head[key], head[value.list[^1]]) > 0, $"chain {key} ends on its key");
        }
    }
}
