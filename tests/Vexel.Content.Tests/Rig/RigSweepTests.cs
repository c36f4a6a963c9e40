using System.Numerics;
using Vexel.Content.Rig;
using Vexel.Content.Tables;
using Vexel.DeformUI;
using Vexel.Engine.Logging;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Rig;

namespace Vexel.Content.Tests.Rig;

/// <summary>The head rigged and skinned in a live scene, with the system's leader-bone manager built from the tables.</summary>
public sealed class SweepFixture : IDisposable
{
    public readonly RigFixture Data = new();
    public readonly RigSweep Sweep;

    public SweepFixture()
    {
        // The manager logs the whole setup table when it starts.
        Log.SetSinks();
        Sweep = new RigSweep(Data.Head, Data.Rig, Data.Tables[DeformLeaderBoneManager.SetupResourceName],
            CurveLibraryRecord.Load(Data.Tables[DeformLeaderBoneManager.CurveResourceName]).ToCurves());
        Log.SetSinks(new ConsoleLogSink());
    }

    public void Dispose() => Sweep.Dispose();
}

[Collection(RigCollection.Name)]
public sealed class RigSweepTests(SweepFixture s) : IClassFixture<SweepFixture>
{
    public static TheoryData<string> Regions() => [.. FaceRegions.All.Select(r => r.Toggle)];

    private static readonly float[] Values = [-1f, -0.5f, 0.5f, 1f];

    [Fact]
    public void AtRestTheSkinnedHeadIsTheModelledHead()
    {
        for (int i = 0; i < s.Sweep.Rest.Length; i++)
            Assert.True((s.Sweep.RestBake[i] - s.Sweep.Rest[i]).Length() < 1e-3f, $"vertex {i} moves at rest");
    }

    [Fact]
    public void TheManagerLinksEveryBoneTheTableIncludes()
    {
        var m = s.Sweep.Manager;
        var setup = DeformLeaderBoneManagerSetup.Load(s.Data.Tables[DeformLeaderBoneManager.SetupResourceName]);
        Assert.Equal(setup.leaderBones.Count, m.mLeaderBones.Count);
        foreach (var row in setup.leaderBones)
        {
            var leader = m.mLeaderBoneDic[row.boneName];
            var linked = leader.mInRangeCommonBones.Select(b => b.SceneObject.Name).Concat(leader.mInRangeLeaderBones.Select(b => b.SceneObject.Name));
            Assert.Equal(row.includeBoneNames.Order(), linked.Order());
        }
        Assert.Equal(EBoneType.EBT_FACE, m.GetBoneType("face_eye_Lf_joint0"));
    }

    /// <summary>
    /// Every leader at -1, -0.5, 0.5 and 1 on each axis and on its scale, its mirror with it: no triangle turns over,
    /// no edge stretches past three times its length, no vertex outruns the leader, and the two sides stay mirrors.
    /// </summary>
    [Theory]
    [MemberData(nameof(Regions))]
    public void EveryControlValueLeavesTheHeadSound(string toggle)
    {
        var region = FaceRegions.All.Single(r => r.Toggle == toggle);
        foreach (char axis in "xyzw")
            foreach (float v in Values)
            {
                var c = s.Sweep.Run(region, axis, v);
                Assert.True(c.MaxNormalTurnDegrees < 90, "a triangle turns over: " + c);
                Assert.True(c.MaxStretch < 3, "an edge tears: " + c);
                if (axis != 'w')
                {
                    var limits = s.Sweep.Manager.GetLeaderBoneOffsetScale(region.Leader);
                    float expected = Math.Abs(v * (axis == 'x' ? limits.X : axis == 'y' ? limits.Y : limits.Z));
                    Assert.Equal(expected, c.LeaderMove, 1e-3);
                    Assert.True(c.MaxVertexMove <= c.LeaderMove + 1e-3, "a vertex outruns its leader: " + c);
                }
                else
                {
                    Assert.True(c.MaxVertexMove > 0.2, "the scale moves nothing: " + c);
                }
                Assert.True(c.MirrorError < 1e-3 && c.MirrorBoneError < 1e-3, "the sides part: " + c);
            }
    }

    /// <summary>A region's area mask is what the live rig does: each vertex moves by its mask times the leader's offset.</summary>
    [Theory]
    [MemberData(nameof(Regions))]
    public void AreaMasksTellHowFarEachVertexFollowsTheLeader(string toggle)
    {
        var region = FaceRegions.All.Single(r => r.Toggle == toggle);
        var mask = FaceRigAreas.Mask(s.Data.Rig, region);
        // Along z the mirror moves the same way, so every vertex's displacement is its mask times the offset.
        var c = s.Sweep.Run(region, 'z', 1f);
        float offset = s.Sweep.Manager.GetLeaderBoneOffsetScale(region.Leader).Z;
        double worst = 0;
        for (int i = 0; i < mask.Length; i++)
            worst = Math.Max(worst, Math.Abs((s.Sweep.LastBake[i] - s.Sweep.Rest[i]).Length() / offset - mask[i]));
        Assert.True(worst < 1e-3, $"{toggle}: the mask is off by {worst} ({c})");
        // A region moves its own patch of skin with the leader, not just a blur around it.
        Assert.True(mask.Max() > 0.6f && mask.Count(x => x > 0.5f) >= 10, $"{toggle} moves hardly anything: at most {mask.Max()}");
    }

    private sealed class Collect : ILogSink
    {
        public readonly List<string> Lines = [];

        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Info) Lines.Add(level + ": " + message);
        }
    }

    /// <summary>
    /// The system's panel, laid out from the control map and the part table, drives the rig: each region's toggle,
    /// then its first offset slider dragged to +1, moves the leader (and its mirror) by the row's limit; the region
    /// scores 30; undo puts it back.
    /// </summary>
    [Fact]
    public void ThePanelBuiltFromTheTablesDrivesEveryRegionsLeader()
    {
        var log = new Collect();
        Log.AddSink(log);
        var canvas = UiFactory.CreateCanvas("Canvas");
        try
        {
            var parts = DeformPartTable.Load(s.Data.Tables[FaceControlTables.PartTableResource]);
            var ui = DeformPanelLayout.Build(canvas.Transform, s.Data.Tables[Vexel.Rig.ControlMaps.FaceLeaderBoneControlMap.ResourceName], parts);
            s.Sweep.Step();
            Assert.Empty(log.Lines);
            var toggles = canvas.SceneObject.GetComponentsInChildren<Toggle>(includeInactive: true).ToDictionary(t => t.Name, t => t);
            Assert.DoesNotContain(DeformPanelLayout.OtherPartToggleName, toggles.Keys);
            var sliders = ui.sliderRoot!.SceneObject.GetComponentsInChildren<Slider>(includeInactive: true).ToDictionary(x => x.Name, x => x);
            var m = s.Sweep.Manager;
            foreach (var r in FaceRegions.All)
            {
                toggles[r.Part].IsOn = true;
                toggles[r.Toggle].IsOn = true;
                s.Sweep.Step();
                Assert.Equal(r.Toggle, ui.currentDetailToggleName);
                char axis = r.Axes.First(a => a != 'w');
                var slider = sliders[FaceControlTables.SliderNames(r).First(n => ControlNames.AxisOf(n) == axis.ToString())];
                ui.OnItemStartDrag(slider);
                slider.Value = 1;
                s.Sweep.Step(2);
                ui.OnItemEndDrag(slider);
                s.Sweep.Step();

                var limits = m.GetLeaderBoneOffsetScale(r.Leader);
                int k = ControlNames.OffsetIndex(axis.ToString());
                var expected = ControlNames.With(Vector3.Zero, k, ControlNames.Get(new Vector3(limits.X, limits.Y, limits.Z), k));
                Assert.True((m.GetLeaderBonePositonOffset(r.Leader) - expected).Length() < 1e-3f, $"{r.Toggle}: {m.GetLeaderBonePositonOffset(r.Leader)}");
                if (r.Mirrored)
                {
                    var mirror = m.GetLeaderBonePositonOffset(FaceBoneNames.Mirror(r.Leader));
                    Assert.True((mirror - (expected with { X = -expected.X })).Length() < 1e-3f, $"{r.Toggle} mirror: {mirror}");
                }
                Assert.Equal(30, ui.GetBoneOffset(r.Toggle));

                ui.OnUndo();
                s.Sweep.Step();
                Assert.True(m.GetLeaderBonePositonOffset(r.Leader).Length() < 1e-4f, r.Toggle + " after undo");
            }
            Assert.Empty(log.Lines);
        }
        finally
        {
            Log.RemoveSink(log);
            EngineObject.DestroyImmediate(canvas.SceneObject);
            s.Sweep.Step();
        }
    }
}
