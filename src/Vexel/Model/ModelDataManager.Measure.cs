using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Measure;

namespace Vexel.Model;

/// <summary>The before/after distances of the measurement table, for the report.</summary>
public sealed partial class ModelDataManager
{
    /// <summary>
    /// Distances of the named measurements on the undeformed head mesh, by item name: the absolute difference of the
    /// first two vertices along the item's axis (x if the axis contains "x", else y if it contains "y", else z).
    /// </summary>
    public Dictionary<string, float> CalculateOrginMeasureData(IReadOnlyList<string> itemName)
    {
        var mesh = mHeadSkinnedMeshRenderer?.SharedMesh;
        return mesh == null ? [] : MeasureItems(itemName, mesh.VertexSpan);
    }

    /// <summary>The same distances on the current deformed head, baked once for all items.</summary>
    public Dictionary<string, float> CalculateCompareMeasureData(IReadOnlyList<string> itemName)
    {
        var smr = mHeadSkinnedMeshRenderer;
        if (smr?.SharedMesh == null) return [];
        smr.BakeMesh(mHeadBakeMesh);
        return MeasureItems(itemName, mHeadBakeMesh.VertexSpan);
    }

    /// <summary>
    /// Names missing from the table and items without two vertices of the mesh log a warning and are left out; a
    /// name asked for twice gives one entry.
    /// </summary>
    private static Dictionary<string, float> MeasureItems(IReadOnlyList<string> itemName, ReadOnlySpan<Vector3> positions)
    {
        var result = new Dictionary<string, float>(StringComparer.Ordinal);
        var lines = MeasureLineMgr.Instance;
        if (lines == null)
        {
            Log.Warning("ModelDataManager measure: no MeasureLineMgr");
            return result;
        }
        var items = lines.FindPairs(itemName);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null)
            {
                Log.Warning("mAnalyseMeshPointMap does't contain " + itemName[i]);
                continue;
            }
            if (item.VertexNum.Count < 2 || (uint)item.VertexNum[0] >= (uint)positions.Length || (uint)item.VertexNum[1] >= (uint)positions.Length)
            {
                Log.Warning("ModelDataManager measure: " + item.ItemName + " needs two vertex indices of the head mesh");
                continue;
            }
            var a = positions[item.VertexNum[0]];
            var b = positions[item.VertexNum[1]];
            result[item.ItemName] = MeasureAxis.Of(item.Axis) switch
            {
                MeasureAxis.X => MathF.Abs(b.X - a.X),
                MeasureAxis.Y => MathF.Abs(b.Y - a.Y),
                _ => MathF.Abs(b.Z - a.Z),
            };
        }
        return result;
    }
}
