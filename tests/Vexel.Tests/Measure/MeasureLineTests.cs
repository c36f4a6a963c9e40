/*
 * Tests the measuring lines drawn on the head: two rods that run from a reference line to the
 * measured vertices, and a labelled dimension line between the rods' feet. The constructor
 * provides the table and creates the manager, which starts switched off, so a test calls SwitchOn
 * before ShowLine. Shown lines are children of the manager; after four seconds, on a new request
 * or when the manager is switched off, they go into two pools from which later calls take them
 * again. The tests therefore read both the active children and the pool counts, and use Wait to
 * move past the timers.
 */
using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Scene;
using Vexel.Measure;

namespace Vexel.Tests.Measure;

public class MeasureLineTests : MeasureTest
{
    /// <summary>
    /// Besides four items that can be drawn, the table holds awkward ones: Single has one vertex,
    /// Outside names a vertex the head mesh does not have, NoAxis has an axis other than x, y or z,
    /// and the second EyeWidth repeats a name. EyeHeight lists three vertices, but its line runs
    /// between the first two, 0 and 6.
    /// </summary>
    private const string Table = """
        {"pairList":[
          {"partName":"eye","pair":[
            {"ItemName":"EyeWidth","ItemText":"眼宽","Axis":"x","Bias":{"x":0,"y":10,"z":130},"Rotation":{"x":0,"y":0,"z":0},"VertexNum":[0,2]},
            {"ItemName":"EyeHeight","ItemText":"眼高","Axis":"y_right","Bias":{"x":15,"y":0,"z":130},"VertexNum":[0,6,7]}
          ]},
          {"partName":"nose","pair":[
            {"ItemName":"NoseDepth","ItemText":"鼻深","Axis":"z","Bias":{"x":20,"y":0,"z":0},"VertexNum":[1,4]},
            {"ItemName":"WidthBehind","ItemText":"后宽","Axis":"x","Bias":{"x":0,"y":-12,"z":70},"VertexNum":[3,5]},
            {"ItemName":"Single","ItemText":"单点","Axis":"x","VertexNum":[3]},
            {"ItemName":"Outside","ItemText":"越界","Axis":"x","VertexNum":[3,9]},
            {"ItemName":"NoAxis","ItemText":"无轴","Axis":"w","VertexNum":[0,1]},
            {"ItemName":"EyeWidth","ItemText":"重复","Axis":"y","VertexNum":[3,4]}
          ]}
        ]}
        """;

    private readonly MeasureLineMgr _lines;

    public MeasureLineTests()
    {
        ProvideText(AnalyseMeshPointMap.ResourceName, Table);
        _lines = new SceneObject("MeasureLineMgr").AddComponent<MeasureLineMgr>();
    }

    /// <summary>
    /// Activates the manager and runs a frame. ShowLine draws nothing before this.
    /// </summary>
    private void SwitchOn()
    {
        _lines.SceneObject.SetActive(true);
        Player.Step();
    }

    /// <summary>
    /// Keeps the order of the children, so an item's two rods come before its dimension line.
    /// ActiveSelf is the line's own switch and does not depend on the manager being on.
    /// </summary>
    private SceneObject[] Shown => _lines.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).ToArray();

    /// <summary>
    /// Rods have no MeasureMiddleLine and give null here, which OfType drops.
    /// </summary>
    private MeasureMiddleLine[] ShownLabels => Shown.Select(o => o.GetComponent<MeasureMiddleLine>()).OfType<MeasureMiddleLine>().ToArray();

    [Fact]
    public void CreatedOffWithTheTableAndShowsNothingWhileOff()
    {
        Assert.Same(_lines, MeasureLineMgr.Instance);
        Assert.False(_lines.SceneObject.ActiveSelf);
        // The result keeps the places of the requested names, with null where the table has no
        // such item.
        var found = _lines.FindPairs(["NoseDepth", "Missing", "EyeWidth"]);
        Assert.Equal("鼻深", found[0]!.ItemText);
        Assert.Null(found[1]);
        // The first item of that name over all parts in order.
        Assert.Equal("眼宽", found[2]!.ItemText);

        _lines.ShowLine(["EyeWidth"]);
        // A request while switched off creates no objects, and so leaves nothing in the pools
        // either.
        Assert.Equal(0, _lines.Transform.ChildCount);
        Assert.Empty(_lines.m_queueSideLine);
        Assert.Empty(_lines.m_queueMiddleLine);

        SwitchOn();
        _lines.ShowLine(["EyeWidth"]);
        // One item takes three objects: two rods and a dimension line.
        Assert.Equal(3, Shown.Length);
    }

    /// <summary>
    /// Vertex 0 stands at x = -10, so the length is x + 10: 2.34 gives 12.34, shown as 12.3, and
    /// 0.96 gives 10.96, shown as 11 without a decimal.
    /// </summary>
    [Theory]
    [InlineData(2.34f, "眼宽\n12.3mm\n")]
    [InlineData(2f, "眼宽\n12mm\n")]
    [InlineData(0.96f, "眼宽\n11mm\n")]
    [InlineData(-9.5f, "眼宽\n0.5mm\n")]
    public void LabelGivesTheCaptionAndTheLengthWithAtMostOneDecimal(float x, string expected)
    {
        SetVertices((2, new Vector3(x, 500, 100)));
        SwitchOn();
        _lines.ShowLine(["EyeWidth"]);
        Assert.Equal(expected, Assert.Single(ShownLabels).mTextMesh!.Text);
    }

    [Fact]
    public void RodsReachTheirVerticesAndTheDimensionLineJoinsTheirFeet()
    {
        // Moves vertex 1 in z, because vertices 1 and 4 are otherwise equally deep and NoseDepth
        // would have length 0.
        SetVertices((1, new Vector3(0, 500, 112.5f)));
        SwitchOn();
        _lines.ShowLine(["EyeWidth", "EyeHeight", "NoseDepth", "WidthBehind"]);

        var head = Head;
        (int V0, int V1, Func<Vector3, Vector3, Vector3> A, Func<Vector3, Vector3, Vector3> B, float Length)[] expected =
        [
            (0, 2, (p0, p1) => new(p0.X, p0.Y - 10, 130), (p0, p1) => new(p1.X, p0.Y - 10, 130), 20),
            (0, 6, (p0, p1) => new(p0.X - 15, p0.Y, 130), (p0, p1) => new(p0.X - 15, p1.Y, 130), 40),
            // Rod 2 runs down to its vertex, rod 1 up.
            (1, 4, (p0, p1) => new(p0.X - 20, p0.Y, p0.Z), (p0, p1) => new(p0.X - 20, p0.Y, p1.Z), 12.5f),
            // The reference line behind the vertices: the rods turn the other way and still meet them.
            (3, 5, (p0, p1) => new(p0.X, p0.Y + 12, 70), (p0, p1) => new(p1.X, p0.Y + 12, 70), 20),
        ];
        var children = _lines.Transform.Children;
        // Each item adds rod 1, rod 2 and the dimension line, in the order of the request, so item
        // k starts at child 3 * k.
        Assert.Equal(3 * expected.Length, children.Count);
        // No bone is moved in this test, so the mesh's own vertices also describe the head as it
        // is shown.
        var mesh = Model.mHeadSkinnedMeshRenderer!.SharedMesh!.Vertices;
        for (int k = 0; k < expected.Length; k++)
        {
            var e = expected[k];
            var p0 = mesh[e.V0];
            var p1 = mesh[e.V1];
            var a = head.TransformPoint(e.A(p0, p1));
            var b = head.TransformPoint(e.B(p0, p1));
            var rod1 = children[3 * k].SceneObject.GetComponent<MeasureSideLine>()!;
            var rod2 = children[3 * k + 1].SceneObject.GetComponent<MeasureSideLine>()!;
            var middle = children[3 * k + 2].SceneObject.GetComponent<MeasureMiddleLine>()!;
            // The cap marks the rod's foot on the reference line, the sphere its end at the
            // vertex.
            Near(a, rod1.CylinderCap!.Position);
            Near(WorldVertex(e.V0), rod1.Sphere!.Position);
            Near(b, rod2.CylinderCap!.Position);
            Near(WorldVertex(e.V1), rod2.Sphere!.Position);
            // The rod spans foot to vertex.
            Near((a + WorldVertex(e.V0)) / 2, rod1.Cylinder!.Position);

            var t = middle.Transform;
            // The dimension line lies along its own right axis, centred on its position. Either
            // end may meet either foot, so both ways round are accepted.
            var half = t.Right * (e.Length / 2);
            var ends = new[] { t.Position + half, t.Position - half };
            Assert.True(Vector3.Distance(ends[0], b) < 1e-3f && Vector3.Distance(ends[1], a) < 1e-3f
                || Vector3.Distance(ends[0], a) < 1e-3f && Vector3.Distance(ends[1], b) < 1e-3f, $"line {k} does not join its feet");
            Assert.Equal(e.Length / 2, middle.mCylinderCenter!.LocalScale.Y, 3);
            // The arrows sit 4.5 inside the ends: at 5.5 and -5.5 for a length of 20.
            Assert.Equal(e.Length / 2 - 4.5f, middle.mFirstArrow!.LocalPosition.X, 3);
            Assert.Equal(-e.Length / 2 + 4.5f, middle.mSecondArrow!.LocalPosition.X, 3);
        }
        // "y" with "right" puts the label beside the line on the right-hand side of its frame.
        Assert.Equal(new Vector3(4, 15, 0), children[5].SceneObject.GetComponent<MeasureMiddleLine>()!.mTextMesh!.Transform.LocalPosition);
        Assert.Equal("鼻深\n12.5mm\n", children[8].SceneObject.GetComponent<MeasureMiddleLine>()!.mTextMesh!.Text);
    }

    [Fact]
    public void ItemsThatCannotBeDrawnAreLoggedAndSkipped()
    {
        SwitchOn();
        // The item that can be drawn comes last, so it only appears if the four before it do not
        // end the loop.
        _lines.ShowLine(["Missing", "Single", "Outside", "NoAxis", "EyeWidth"]);
        Assert.True(LogCapture.Contains("mAnalyseMeshPointMap does't contain Missing", LogLevel.Warning));
        Assert.True(LogCapture.Contains("MeasureLineMgr ShowLine: Single needs two vertex indices of the head mesh", LogLevel.Warning));
        Assert.True(LogCapture.Contains("MeasureLineMgr ShowLine: Outside needs two vertex indices of the head mesh", LogLevel.Warning));
        Assert.True(LogCapture.Contains("MeasureLineMgr ShowLine: NoAxis has no axis x, y or z: w", LogLevel.Warning));
        Assert.Equal("眼宽\n20mm\n", Assert.Single(ShownLabels).mTextMesh!.Text);
        // These three are EyeWidth's objects; a skipped item leaves no half-built rods behind.
        Assert.Equal(3, _lines.Transform.ChildCount);
    }

    [Fact]
    public void LinesHideAfterFourSecondsIntoThePoolsAndAreReused()
    {
        SwitchOn();
        _lines.ShowLine(["EyeWidth"]);
        // 3.9 and then 4.1 seconds lie just on either side of the four-second limit.
        Wait(3.9f);
        Assert.Equal(3, Shown.Length);
        Wait(0.2f);
        Assert.Empty(Shown);
        Assert.Equal(2, _lines.m_queueSideLine.Count);
        Assert.Single(_lines.m_queueMiddleLine);
        // Already pooled lines are not pooled again.
        _lines.HideLine();
        Assert.Equal(2, _lines.m_queueSideLine.Count);

        _lines.ShowLine(["EyeHeight"]);
        // The child count stays at three because the new item takes its rods and its dimension
        // line out of the pools, which are empty afterwards.
        Assert.Equal(3, _lines.Transform.ChildCount);
        Assert.Equal(3, Shown.Length);
        Assert.Empty(_lines.m_queueSideLine);
        Assert.Empty(_lines.m_queueMiddleLine);
    }

    [Fact]
    public void AnotherRegionWithinFourSecondsReplacesTheLinesAtOnce()
    {
        SwitchOn();
        _lines.ShowLine(["EyeWidth", "EyeHeight"]);
        var first = Shown;
        Wait(3f);
        _lines.ShowLine(["NoseDepth"]);
        // Still the six objects of the first request: the new item reuses three of them and the
        // other three stay hidden.
        Assert.Equal(6, _lines.Transform.ChildCount);
        Assert.Equal(3, Shown.Length);
        Assert.All(Shown, o => Assert.Contains(o, first));
        Assert.Equal("鼻深\n0mm\n", Assert.Single(ShownLabels).mTextMesh!.Text);

        // The first set's timers went with it: the new lines keep their own four seconds.
        Wait(2f);
        // Five seconds after the first request but only two after the second, so a timer left over
        // from the first would have hidden these lines by now.
        Assert.Equal(3, Shown.Length);
        Wait(2.1f);
        Assert.Empty(Shown);
        Assert.Equal(4, _lines.m_queueSideLine.Count);
        // Counts distinct objects as well, because a line pooled twice could be handed out to two
        // items at once.
        Assert.Equal(4, _lines.m_queueSideLine.Distinct().Count());
        Assert.Equal(2, _lines.m_queueMiddleLine.Count);
        Assert.Equal(2, _lines.m_queueMiddleLine.Distinct().Count());
    }

    [Fact]
    public void LabelsShowTheDeformedHead()
    {
        SwitchOn();
        // Vertices 0 and 2 both follow the nose bone, so doubling it in x turns 20 mm into 40 mm.
        Bone("face_nose_joint1").LocalScale = new Vector3(2, 1, 1);
        _lines.ShowLine(["EyeWidth"]);
        Assert.Equal("眼宽\n40mm\n", Assert.Single(ShownLabels).mTextMesh!.Text);
        // The second shown object is rod 2, which has to reach the deformed position of vertex 2.
        var rod = Shown[1].GetComponent<MeasureSideLine>()!;
        Near(WorldVertex(2), rod.Sphere!.Position);
    }

    [Fact]
    public void SwitchingOffPutsShownLinesBackSoTheyDoNotReturnWithoutTimers()
    {
        SwitchOn();
        _lines.ShowLine(["EyeWidth"]);
        _lines.SceneObject.SetActive(false);
        // The lines go into the pools at once on switching off, without waiting for their timers.
        Assert.Equal(2, _lines.m_queueSideLine.Count);
        Assert.Single(_lines.m_queueMiddleLine);
        SwitchOn();
        Assert.Empty(Shown);
        // Waits longer than the four seconds, so that a leftover timer would show itself by
        // pooling the rods a second time.
        Wait(5f);
        Assert.Equal(2, _lines.m_queueSideLine.Count);
    }

    [Fact]
    public void LabelsThatWouldCoverEachOtherOnScreenAreStackedDownward()
    {
        // Two widths of the same vertices and reference line: their labels stand on the same point.
        _lines.mAnalyseMeshPointMap = AnalyseMeshPointMap.Load("""
            {"pairList":[{"partName":"eye","pair":[
              {"ItemName":"Outer","ItemText":"外宽","Axis":"x","Bias":{"x":0,"y":10,"z":130},"VertexNum":[0,2]},
              {"ItemName":"Inner","ItemText":"内宽","Axis":"x","Bias":{"x":0,"y":10,"z":130},"VertexNum":[0,2]},
              {"ItemName":"Far","ItemText":"远","Axis":"x","Bias":{"x":0,"y":-60,"z":130},"VertexNum":[0,2]}
            ]}]}
            """);
        // Whether labels cover each other is judged on screen, so this test needs a main camera.
        var eye = new SceneObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        eye.AddComponent<Engine.Rendering.Camera>();
        // Puts the camera in front of the face and turns it half round to look back at the head.
        eye.Transform.SetPositionAndRotation(Head.TransformPoint(new Vector3(0, 480, 700)), Head.Rotation * Engine.Mathematics.Quat.Euler(0, 180, 0));
        SwitchOn();
        // Outer and Inner have their line at y = 500 - 10 = 490, while Far's bias of -60 puts it
        // at 560, clear of both.
        _lines.ShowLine(["Outer", "Inner", "Far"]);
        // Runs a frame with the camera in place before the labels' offsets are read.
        Player.Step();

        var labels = ShownLabels.Select(l => l.mTextMesh!).ToArray();
        Assert.Equal(["外宽\n20mm\n", "内宽\n20mm\n", "远\n20mm\n"], labels.Select(l => l.Text));
        // The caption and the length; the trailing line break adds no height to the plate.
        float height = 2 * labels[0].Layout.LineHeight;
        var offsets = labels.Select(l => l.PixelOffset.Y).ToArray();
        // One stays, the other goes below it by at least its height; the far one had room and stays.
        Assert.Contains(0f, offsets[..2]);
        // Which of the two labels gives way is left open; only the gap between them and its
        // direction are fixed.
        Assert.True(MathF.Abs(offsets[0] - offsets[1]) >= height, $"offsets {offsets[0]}, {offsets[1]}; two lines {height}");
        Assert.True(MathF.Min(offsets[0], offsets[1]) < 0, "a label moves down, not up");
        Assert.Equal(0f, offsets[2]);
    }
}
