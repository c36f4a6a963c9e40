/*
 * Checks the manager that draws measuring planes on the head and the lines between them. The
 * constructor registers a small guide text, moves two head vertices to round distances and
 * connects two toggles before the manager's object becomes active. Tests then switch a toggle, or
 * call ShowPlaneByPair directly, and read the result back as children of the manager, named after
 * the guide part plus "Plane" or "Line". Expected lengths follow from the vertex grid of the base
 * class, whose stage is moved and turned, so heights and positions are compared in the head's
 * frame.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Measure;

namespace Vexel.Tests.Measure;

public class MeasurePlaneTests : MeasureTest
{
    /// <summary>
    /// Vertices 0, 3 and 6 are the grid's x = -10 column from top to bottom, 0, 1 and 2 its top
    /// row, and 4 its centre. Only the first entry has all the fields; planes are still drawn for
    /// entries without Type, Size and Material, and in FiveEyes without Bias. Gone has an empty
    /// VertexNum, the case of a plane that cannot be placed.
    /// </summary>
    private const string Guides = """
        {"pairList":[
          {"partName":"ThreeCourt","list":[
            {"ItemName":"Top","ItemText":"发际线","Type":"plane","Size":{"x":0,"y":0,"width":1,"height":1},"Material":"","Axis":"xz","Bias":{"x":0,"y":0,"z":30},"VertexNum":[0]},
            {"ItemName":"Brow","ItemText":"眉间","Axis":"xz","Bias":{"x":5,"y":0,"z":30},"VertexNum":[3]},
            {"ItemName":"Nose","ItemText":"鼻底","Axis":"xz","Bias":{"x":0,"y":0,"z":30},"VertexNum":[6]}
          ]},
          {"partName":"FiveEyes","list":[
            {"ItemName":"Left","ItemText":"左","Axis":"yz","VertexNum":[0]},
            {"ItemName":"Middle","ItemText":"中","Axis":"yz","VertexNum":[1]},
            {"ItemName":"Gone","ItemText":"无","Axis":"yz","VertexNum":[]},
            {"ItemName":"Right","ItemText":"右","Axis":"yz","VertexNum":[2]}
          ]},
          {"partName":"Single","list":[
            {"ItemName":"Front","ItemText":"正面","Axis":"xy","Bias":{"x":0,"y":0,"z":20},"VertexNum":[4]}
          ]}
        ]}
        """;

    private readonly MeasurePlaneMgr _planes;
    private readonly Toggle _threeCourt;
    private readonly Toggle _fiveEyes;

    public MeasurePlaneTests()
    {
        // Registered before the manager is created, so that its guide map comes from this text.
        ProvideText(DesignInfoMap.ResourceName, Guides);
        // The brow vertex sits 20 mm further back than the hairline one; the nose base is 40 mm below the brow.
        SetVertices((3, new Vector3(-10, 480, 80)), (6, new Vector3(-10, 440, 100)));
        var canvas = UiFactory.CreateCanvas();
        _threeCourt = Switch(canvas.Transform, "ThreeCourt");
        _fiveEyes = Switch(canvas.Transform, "FiveEyes");
        var holder = new SceneObject("MeasurePlaneMgr");
        // The object stays inactive while the component is added and given its toggles, so both
        // are set by the time the manager becomes active.
        holder.SetActive(false);
        _planes = holder.AddComponent<MeasurePlaneMgr>();
        _planes.m_toggleThreeCourt = _threeCourt;
        _planes.m_toggleFiveEyes = _fiveEyes;
        holder.SetActive(true);
        Player.Step();
    }

    private static Toggle Switch(Transform parent, string name)
    {
        var toggle = UiFactory.CreateToggle(parent, name, name);
        // A toggle starts with its "Off" picture visible and "On" hidden; the tests expect the
        // manager to swap the two as the toggle changes.
        UiFactory.CreateObject("On", toggle.Transform).SceneObject.SetActive(false);
        UiFactory.CreateObject("Off", toggle.Transform);
        return toggle;
    }

    /// <summary>
    /// The IsAlive filter keeps a removed plane or line out of the result even if it is still among
    /// the children.
    /// </summary>
    private SceneObject[] Children(string name) =>
        _planes.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == name && o.IsAlive).ToArray();

    private static bool Shows(Toggle t, string child) => t.Transform.Find(child)!.SceneObject.ActiveSelf;

    private static string Caption(SceneObject plane) => plane.Transform.Find("ItemText")!.SceneObject.GetComponent<WorldTextLabel>()!.Text;

    [Fact]
    public void ThreeCourtsStackHorizontalPlanesWithDistancesAlongTheirNormalAndRatios()
    {
        // No frame is stepped between the switch and the reads below, so the guide has to be drawn
        // as part of the toggle's change.
        _threeCourt.IsOn = true;
        var planes = Children("ThreeCourtPlane");
        var lines = Children("ThreeCourtLine").Select(o => o.GetComponent<MeasurePlaneLine>()!).ToArray();
        Assert.Equal(3, planes.Length);
        Assert.Equal(2, lines.Length);
        Assert.Equal(["发际线", "眉间", "鼻底"], planes.Select(Caption));
        // Vertex 3 at (-10, 480, 80) plus its Bias (5, 0, 30) gives (-5, 480, 110).
        Near(new Vector3(-5, 480, 110), planes[1].Transform.LocalPosition);
        // An "xz" plane already has its normal along the head's Y axis, so it needs no rotation.
        Assert.True(Quat.Angle(Quaternion.Identity, planes[1].Transform.LocalRotation) < 1e-3f);

        // 20 mm apart in height although the vertices are 28.3 mm apart; the second segment is twice the first.
        Assert.Equal(["20.0mm\n", "40.0mm\n"], lines.Select(l => l.mTextMesh!.Text));
        Assert.Equal(["(1.0)", "(2.0)"], lines.Select(l => l.mScaleTextMesh!.Text));
        // After drawing, mDistance still holds the first segment, 500 - 480 = 20, which is the
        // unit for ratios, while mScale holds the ratio of the last one, 40 / 20 = 2.
        Assert.Equal(20, _planes.mDistance, 3);
        Assert.Equal(2, _planes.mScale, 3);

        // Each line is vertical, beside the planes, and its ends lie on the two planes it measures.
        for (int i = 0; i < 2; i++)
        {
            var t = lines[i].Transform;
            // The cylinder's Y scale counts as half the line's length: the 20 mm segment has 10,
            // and its ends lie 10 to each side of the line's position.
            float half = lines[i].mCylinderCenter!.LocalScale.Y;
            Near(Head.TransformDirection(Vector3.UnitY), t.Right);
            float[] heights = [Height(t.Position + t.Right * half), Height(t.Position - t.Right * half)];
            Assert.Contains(heights, h => MathF.Abs(h - Height(planes[i].Transform.Position)) < 1e-3f);
            Assert.Contains(heights, h => MathF.Abs(h - Height(planes[i + 1].Transform.Position)) < 1e-3f);
            Assert.Equal(new Vector3(0, 16, 0), lines[i].mTextMesh!.Transform.LocalPosition);
            Assert.Equal(new Vector3(0, -16, 0), lines[i].mScaleTextMesh!.Transform.LocalPosition);
        }
        Assert.True(Shows(_threeCourt, "On"));
        Assert.False(Shows(_threeCourt, "Off"));
    }

    /// <summary>
    /// World Y would not do here, because the stage is tilted; the height is taken along the head's
    /// own Y axis.
    /// </summary>
    private float Height(Vector3 world) => Head.InverseTransformPoint(world).Y;

    [Fact]
    public void AShownGuideFollowsTheDeformedHeadWithoutNewObjects()
    {
        _threeCourt.IsOn = true;
        Player.Step();
        var nose = Children("ThreeCourtPlane")[2];
        var lines = Children("ThreeCourtLine").Select(o => o.GetComponent<MeasurePlaneLine>()!).ToArray();
        float before = nose.Transform.LocalPosition.Y;

        // The nose base row follows the jaw: 10 mm lower makes the second segment 50 mm, 2.5 times the first.
        Bone("Jaw_M").LocalPosition += new Vector3(0, -10, 0);
        Player.Step();
        Assert.Equal(before - 10, nose.Transform.LocalPosition.Y, 3);
        Assert.Equal(["20.0mm\n", "50.0mm\n"], lines.Select(l => l.mTextMesh!.Text));
        Assert.Equal("(2.5)", lines[1].mScaleTextMesh!.Text);
        // Three planes and two lines: following the head has to move the existing objects, not add
        // to them.
        Assert.Equal(5, _planes.Transform.Children.Count);

        // Once off, the removed guide no longer follows.
        _threeCourt.IsOn = false;
        // This frame lets the removal finish before the jaw moves again.
        Player.Step();
        Bone("Jaw_M").LocalPosition += new Vector3(0, -10, 0);
        Player.Step();
        Assert.Empty(_planes.Transform.Children);
        Assert.Null(_planes.ShownPart);
    }

    [Fact]
    public void FiveEyesOnReplacesTheThreeCourts()
    {
        _threeCourt.IsOn = true;
        Player.Step();
        _fiveEyes.IsOn = true;
        Player.Step();
        Assert.False(_threeCourt.IsOn);
        Assert.Empty(Children("ThreeCourtPlane"));
        Assert.Empty(Children("ThreeCourtLine"));
        Assert.False(Shows(_threeCourt, "On"));
        Assert.True(Shows(_threeCourt, "Off"));
        Assert.True(Shows(_fiveEyes, "On"));

        // The plane without a vertex is left out; the next one measures from the last plane drawn.
        var planes = Children("FiveEyesPlane");
        Assert.Equal(["左", "中", "右"], planes.Select(Caption));
        // A "yz" plane is turned by -90 degrees about Z. The angle reads back as 270, so 360 is
        // subtracted before comparing.
        Assert.Equal(new Vector3(0, 0, -90), Round(planes[0].Transform.LocalEulerAngles - new Vector3(0, 0, 360)));
        var lines = Children("FiveEyesLine").Select(o => o.GetComponent<MeasurePlaneLine>()!).ToArray();
        Assert.Equal(["10.0mm\n", "10.0mm\n"], lines.Select(l => l.mTextMesh!.Text));
        Assert.Equal(["(1.0)", "(1.0)"], lines.Select(l => l.mScaleTextMesh!.Text));
        Assert.True(LogCapture.Contains("MeasurePlaneMgr ShowPlaneByPair: Gone needs a vertex index of the head mesh"));

        _fiveEyes.IsOn = false;
        Player.Step();
        Assert.Empty(_planes.Transform.Children);
        Assert.True(Shows(_fiveEyes, "Off"));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    [Fact]
    public void AGuideWithOnePlaneDrawsNoLine()
    {
        // No switch belongs to this part, so it is shown by a direct call; the name passed in
        // becomes the prefix of the created objects.
        _planes.ShowPlaneByPair("Single", _planes.mDesignInfoMap.FindPair("Single")!);
        var plane = Assert.Single(Children("SinglePlane"));
        Assert.Empty(Children("SingleLine"));
        // Vertex 4 at (0, 480, 100) plus Bias (0, 0, 20).
        Near(new Vector3(0, 480, 120), plane.Transform.LocalPosition);
        Assert.Equal(new Vector3(90, 0, 0), Round(plane.Transform.LocalEulerAngles));
    }

    [Fact]
    public void ASwitchWithoutAGuideShowsNothingAndLogsNothing()
    {
        _planes.mDesignInfoMap = DesignInfoMap.Load("""{"pairList":[]}""");
        // Drops whatever was logged during setup, so that the empty log below speaks only for the
        // switch.
        LogCapture.Clear();
        _threeCourt.IsOn = true;
        Player.Step();
        Assert.Empty(_planes.Transform.Children);
        Assert.Empty(LogCapture.Lines);
        Assert.True(Shows(_threeCourt, "On"));
    }
}
