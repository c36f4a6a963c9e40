/*
 * Runs the proportion guides and head template that come with the program through the real plane
 * manager. The constructor registers the resources, builds the model from the template, and gives
 * the manager two toggles named after the guide parts. One test checks the guide data against the
 * head mesh; the other switches each guide on and reads the lengths and ratios back from the texts
 * of the drawn lines. A change to the guide's vertex indices or to the template head can therefore
 * fail these tests without any change in code.
 */
using System.Globalization;
using System.Numerics;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Engine.UI;
using Vexel.Measure;
using Vexel.Model;
using Vexel.Scene;

namespace Vexel.Tests.Measure;

/// <summary>The shipped proportion guides on the shipped template head, through the plane manager and its switches.</summary>
public class ShippedGuideTests : EngineTest
{
    private readonly ModelDataManager _model;
    private readonly MeasurePlaneMgr _planes;
    private readonly Toggle _threeCourt;
    private readonly Toggle _fiveEyes;

    public ShippedGuideTests()
    {
        SceneLayers.Register();
        TemplateModel.Register();
        MeasurePrefabs.Register();
        var holder = new SceneObject("ModelDataManager");
        holder.SetActive(false);
        _model = holder.AddComponent<ModelDataManager>();
        // Set while the holder is inactive, so the template is there when the model manager
        // becomes active. A missing template stops the setup here with a clear message.
        _model.mModelTemplate = TemplateModel.LoadPrefab() ?? throw new InvalidOperationException("the template ships with the program");
        holder.SetActive(true);
        Player.Step(2);

        var canvas = UiFactory.CreateCanvas();
        _threeCourt = UiFactory.CreateToggle(canvas.Transform, MeasurePlaneMgr.ThreeCourtSwitchName, "三庭");
        _fiveEyes = UiFactory.CreateToggle(canvas.Transform, MeasurePlaneMgr.FiveEyesSwitchName, "五眼");
        _planes = new SceneObject("MeasurePlaneMgr").AddComponent<MeasurePlaneMgr>();
        // Unlike the holder above, this object is active from the start; the toggles are set
        // before the step below, so the manager has both in its first stepped frame.
        _planes.m_toggleThreeCourt = _threeCourt;
        _planes.m_toggleFiveEyes = _fiveEyes;
        Player.Step();
    }

    private MeasurePlaneLine[] Lines(string part) => _planes.Transform.Children
        .Where(c => c.SceneObject.Name == part + "Line" && c.SceneObject.IsAlive).Select(c => c.SceneObject.GetComponent<MeasurePlaneLine>()!).ToArray();

    /// <summary>
    /// Turns a label such as "20.0mm\n" into 20. The label has one decimal, so lengths are known
    /// only to 0.1 mm; the invariant culture keeps the point a decimal point on any machine.
    /// </summary>
    private static float Millimetres(MeasurePlaneLine line) =>
        float.Parse(line.mTextMesh!.Text.Replace("mm\n", ""), CultureInfo.InvariantCulture);

    [Fact]
    public void BothGuidesNameVerticesOfTheHeadAndCaptionEveryPlane()
    {
        var map = DesignInfoMap.Load();
        int vertices = _model.mHeadSkinnedMeshRenderer!.SharedMesh!.VertexCount;
        // Planes bound the segments, so 4 planes make three courts and 6 make five eyes.
        var expected = new[] { (MeasurePlaneMgr.ThreeCourtSwitchName, "xz", 4), (MeasurePlaneMgr.FiveEyesSwitchName, "yz", 6) };
        // Compares the whole list, so an additional guide or another order fails too.
        Assert.Equal(expected.Select(e => e.Item1), map.pairList.Select(p => p.partName));
        foreach (var (part, axis, count) in expected)
        {
            var guide = map.FindPair(part)!;
            Assert.Equal(count, guide.list.Count);
            foreach (var plane in guide.list)
            {
                Assert.Equal(axis, plane.Axis);
                Assert.NotEmpty(plane.ItemText);
                // Each plane must hang on exactly one vertex, and the last valid index is one
                // below the vertex count.
                Assert.InRange(Assert.Single(plane.VertexNum), 0, vertices - 1);
            }
        }
    }

    /// <summary>
    /// Each segment must pass two limits: its length in millimetres, and its ratio to the mean of
    /// its own guide. With a mean of 60 mm, the three courts may run from 51 to 78 mm.
    /// </summary>
    [Theory]
    // Three courts: hairline-glabella, glabella-subnasale, subnasale-menton, each about a third of the face.
    [InlineData(MeasurePlaneMgr.ThreeCourtSwitchName, 0.85f, 1.3f, 45f, 80f)]
    // Five eyes: face edge-outer canthus, the eye, between the eyes, the other eye, outer canthus-face edge. The
    // outer fifths of a real face (and of the template) are narrower than an eye: (zy-zy - ex-ex) / 2 is about 18 mm.
    [InlineData(MeasurePlaneMgr.FiveEyesSwitchName, 0.7f, 1.3f, 18f, 40f)]
    public void TheGuidesSplitTheTemplateFaceNearTheIdealProportions(string part, float minRatio, float maxRatio, float minMm, float maxMm)
    {
        var toggle = part == MeasurePlaneMgr.ThreeCourtSwitchName ? _threeCourt : _fiveEyes;
        toggle.IsOn = true;
        Player.Step();
        var lengths = Lines(part).Select(Millimetres).ToArray();
        // One line fewer than planes shows that no plane was skipped for want of a usable vertex.
        Assert.Equal(DesignInfoMap.Load().FindPair(part)!.list.Count - 1, lengths.Length);
        float mean = lengths.Average();
        Assert.All(lengths, l => Assert.InRange(l, minMm, maxMm));
        Assert.All(lengths, l => Assert.InRange(l / mean, minRatio, maxRatio));
        // The ratio labels are relative to the first segment.
        var ratios = Lines(part).Select(l => l.mScaleTextMesh!.Text).ToArray();
        Assert.Equal("(1.0)", ratios[0]);
        Assert.Equal($"({(lengths[^1] / lengths[0]).ToString("f1", CultureInfo.InvariantCulture)})", ratios[^1]);
    }
}
