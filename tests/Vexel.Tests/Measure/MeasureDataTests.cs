/*
 * Tests the distances the model reports for named items of the measuring table, once for the
 * undeformed head and once for the deformed one. The constructor provides the table, adds the line
 * manager and places vertex 8; each test then asks Model for items by name. An item is measured
 * between its two vertices along its axis, and a name that cannot be measured is logged and left
 * out of the result.
 */
using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Scene;
using Vexel.Measure;

namespace Vexel.Tests.Measure;

public class MeasureDataTests : MeasureTest
{
    // v0 (-10, 500, 100) follows the nose bone, v8 (10, 460, 92) the jaw.
    private const string Table = """
        {"pairList":[{"partName":"face","pair":[
          {"ItemName":"X","ItemText":"宽","Axis":"x","VertexNum":[0,8]},
          {"ItemName":"XY","ItemText":"宽","Axis":"xy","VertexNum":[0,8]},
          {"ItemName":"Y","ItemText":"高","Axis":"y_right","VertexNum":[0,8]},
          {"ItemName":"Z","ItemText":"深","Axis":"z","VertexNum":[0,8]},
          {"ItemName":"None","ItemText":"深","Axis":"","VertexNum":[0,8]},
          {"ItemName":"Short","ItemText":"短","Axis":"x","VertexNum":[0]}
        ]}]}
        """;

    public MeasureDataTests()
    {
        // The table has to be in place before the manager is created, so that the manager cannot
        // look for it too early.
        ProvideText(AnalyseMeshPointMap.ResourceName, Table);
        new SceneObject("MeasureLineMgr").AddComponent<MeasureLineMgr>();
        SetVertices((8, new Vector3(10, 460, 92)));
    }

    [Fact]
    public void OriginKeepsTheUndeformedDistancesWhileCompareFollowsTheDeformation()
    {
        string[] names = ["X", "XY", "Y", "Z", "None"];
        Bone("face_nose_joint1").LocalScale = new Vector3(2, 1, 1);
        Bone("face_nose_joint1").LocalPosition += new Vector3(0, 0, 5);
        Bone("Jaw_M").LocalPosition += new Vector3(0, -10, 0);

        var origin = Model.CalculateOrginMeasureData(names);
        var compare = Model.CalculateCompareMeasureData(names);
        // "xy" measures along x, an empty axis along z.
        float[] before = [20, 20, 40, 8, 8];
        // Doubling the nose in x takes v0 from -10 to -20, so 20 becomes 30. Lowering the jaw by
        // 10 turns 40 into 50, and moving the nose 5 forward turns 8 into 13.
        float[] after = [30, 30, 50, 13, 13];
        Assert.Equal(names, origin.Keys);
        Assert.Equal(names, compare.Keys);
        for (int i = 0; i < names.Length; i++)
        {
            Assert.Equal(before[i], origin[names[i]], 3);
            Assert.Equal(after[i], compare[names[i]], 3);
        }
    }

    [Fact]
    public void MissingShortAndRepeatedNamesDoNotStopTheMeasurement()
    {
        var result = Model.CalculateCompareMeasureData(["Missing", "Short", "X", "X"]);
        // The repeated name gives a single entry, and X is still measured after the two names that
        // fail.
        Assert.Equal(["X"], result.Keys);
        Assert.Equal(20, result["X"], 3);
        Assert.True(LogCapture.Contains("mAnalyseMeshPointMap does't contain Missing", LogLevel.Warning));
        Assert.True(LogCapture.Contains("ModelDataManager measure: Short needs two vertex indices of the head mesh", LogLevel.Warning));
    }
}
