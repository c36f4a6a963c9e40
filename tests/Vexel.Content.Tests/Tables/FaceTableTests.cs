/*
 * Checks the rules that tie the exported face and body tables to the rig, the head mesh and each
 * other: names must resolve, limits must stay in range, and left and right must match. The tests
 * parse table text held by RigFixture into the record types and look bones up in the fixture's
 * rig. Setup holds the leader and common bone rows, and Map the control regions that refer to
 * those leaders by name. Nothing is written, so the tests can run in any order.
 */
using System.Numerics;
using Vexel.Content.Rig;
using Vexel.Content.Tables;
using Vexel.Content.Tests.Rig;
using Vexel.DeformUI;
using Vexel.Engine.Json;
using Vexel.Measure;
using Vexel.Rig;
using Vexel.Rig.ControlMaps;

namespace Vexel.Content.Tests.Tables;

[Collection(RigCollection.Name)]
public sealed class FaceTableTests(RigFixture f)
{
    /// <summary>
    /// Parsed again on every access, so a test that needs it more than once keeps the result in a
    /// local.
    /// </summary>
    private DeformLeaderBoneManagerSetup Setup => DeformLeaderBoneManagerSetup.Load(f.Tables[DeformLeaderBoneManager.SetupResourceName]);
    private FaceLeaderBoneControlMap Map => JsonRecord.FromJson<FaceLeaderBoneControlMap>(f.Tables[FaceLeaderBoneControlMap.ResourceName]);

    /// <summary>
    /// Head position of a rig bone, used to measure a leader's reach.
    /// </summary>
    private Vector3 At(string bone) => f.Rig.Bone(bone).HeadPosition;

    [Fact]
    public void LeaderRowsNameRigBonesOnceAndOnlyBonesTheyReach()
    {
        var setup = Setup;
        var names = setup.leaderBones.Select(r => r.boneName).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        int curves = CurveLibraryRecord.Load(f.Tables[CurveLibraryRecord.ResourceName]).curves.Count;
        foreach (var row in setup.leaderBones)
        {
            Assert.True(f.Rig.Has(row.boneName), row.boneName);
            // The index points into the curve library, so with n curves the last valid value is n
            // - 1.
            Assert.InRange(row.curveIndex, 0, curves - 1);
            foreach (var inc in row.includeBoneNames)
            {
                // An included name must be an existing bone and not a collider. Has is tested
                // first, so Bone is only asked for names the rig knows.
                Assert.True(f.Rig.Has(inc) && !f.Rig.Bone(inc).IsCollider, $"{row.boneName} includes {inc}");
                // Linking needs the bone strictly within range; a name out of reach would silently do nothing.
                Assert.True(Vector3.Distance(At(row.boneName), At(inc)) < row.range, $"{inc} is out of {row.boneName}'s range");
            }
        }
        // Every bone but the eye, ear and jaw groups is driven by some leader (or leads).
        var driven = setup.leaderBones.SelectMany(r => r.includeBoneNames).Concat(names).ToHashSet();
        // Collects skin bones that neither lead nor are included by a leader. Up to 30 are
        // accepted, and the message lists them so a newly orphaned bone can be spotted.
        var idle = f.Rig.Bones.Where(b => !b.IsCollider && b.Role == FaceBoneRole.Skin && !driven.Contains(b.Name)).Select(b => b.Name).ToList();
        Assert.True(idle.Count <= 30, "bones no leader drives: " + string.Join(", ", idle));
    }

    [Fact]
    public void RegionLimitsAreSmallClinicalMovesAndNeverZero()
    {
        // ToDictionary throws on a repeated bone name, so the lookups below are unambiguous.
        var rows = Setup.leaderBones.ToDictionary(r => r.boneName);
        foreach (var r in FaceRegions.All)
        {
            var s = rows[r.Leader].offsetScale;
            // The region score divides by each offset limit.
            foreach (float a in new[] { s.X, s.Y, s.Z }) Assert.InRange(a, 0.5f, 8f);
            // W has a range of its own, which lies wholly above 1, unlike the three offset limits.
            Assert.InRange(s.W, 1.04f, 1.3f);
        }
        // These two leaders are held to narrower bounds than the general 0.5 to 8, each on one
        // axis.
        Assert.InRange(rows["face_nose_joint1"].offsetScale.Z, 2f, 4f);
        Assert.InRange(rows["face_jaw_Lf_joint1"].offsetScale.X, 6f, 8f);
    }

    [Fact]
    public void MirroredRowsAreTheMirrorOfTheLeftRow()
    {
        var rows = Setup.leaderBones.ToDictionary(r => r.boneName);
        // Only regions marked Mirrored have a right-hand row; its name is the left leader's name
        // passed through Mirror.
        foreach (var r in FaceRegions.All.Where(r => r.Mirrored))
        {
            var left = rows[r.Leader];
            var right = rows[FaceBoneNames.Mirror(r.Leader)];
            Assert.Equal(left.range, right.range);
            // The limits are equal, not mirrored: X keeps its sign on the right side.
            Assert.Equal(left.offsetScale, right.offsetScale);
            Assert.Equal(left.curveIndex, right.curveIndex);
            // Order counts: entry i on the right must be the mirror of entry i on the left.
            Assert.Equal(left.includeBoneNames.Select(FaceBoneNames.Mirror), right.includeBoneNames);
            // A left leader that included a right bone would move the other half of the face along
            // with its own.
            Assert.All(left.includeBoneNames, n => Assert.False(FaceBoneNames.IsRight(n), $"{r.Leader} reaches across to {n}"));
        }
    }

    [Fact]
    public void GainsAreForCommonBonesAndNoBoneFollowsTwoLinkedLeaders()
    {
        var setup = Setup;
        var leaders = setup.leaderBones.Select(r => r.boneName).ToHashSet();
        Assert.NotEmpty(setup.commonBones);
        foreach (var c in setup.commonBones)
        {
            Assert.True(f.Rig.Has(c.boneName));
            // The two lists are kept apart: a bone with a gain of its own may not also be a
            // leader.
            Assert.DoesNotContain(c.boneName, leaders);
            Assert.InRange(c.globalScale, 0.1f, 1f);
        }
        // A common bone adds every leader it follows; two would add up past the one that moves.
        var drivers = setup.leaderBones.SelectMany(r => r.includeBoneNames.Select(i => (r.boneName, i))).GroupBy(p => p.i);
        // Bones that are leaders themselves are exempt and may be included by several others.
        foreach (var g in drivers.Where(g => !leaders.Contains(g.Key))) Assert.Single(g);
    }

    [Fact]
    public void CurvesFallFromOneAndNeverLeaveZeroToOne()
    {
        var curves = CurveLibraryRecord.Load(f.Tables[CurveLibraryRecord.ResourceName]).ToCurves();
        Assert.Equal(CurveLibrary.Curves.Count, curves.Count);
        for (int i = 0; i < curves.Count; i++)
        {
            // Exactly 1 at distance zero, so the fall-off takes nothing away at the leader itself.
            Assert.Equal(1f, curves[i].Evaluate(0));
            float prev = 1;
            // Adding 0.01 a hundred times does not land exactly on 1, so the bound is slightly
            // higher to keep the last sample in.
            for (float t = 0; t <= 1.0001f; t += 0.01f)
            {
                float v = curves[i].Evaluate(t);
                Assert.InRange(v, -1e-6f, 1.0001f);
                // The small slack absorbs rounding in Evaluate; a real rise between two samples
                // exceeds it.
                Assert.True(v <= prev + 1e-5f, $"curve {i} rises at {t}");
                prev = v;
            }
        }
        // Smooth, Sharp and Rigid are positions in the exported list, so reordering the curves
        // would break these lines and the leaders' curveIndex values alike.
        Assert.Equal(0f, curves[CurveLibrary.Smooth].Evaluate(1), 1e-6f);
        Assert.Equal(0.25f, curves[CurveLibrary.Sharp].Evaluate(0.5f), 1e-5f);
        Assert.Equal(1f, curves[CurveLibrary.Rigid].Evaluate(0.99f));
    }

    [Fact]
    public void ControlMapRegionsNameTheirLeadersSlidersPicturesAndMeasures()
    {
        var map = Map;
        Assert.InRange(map.pairList.Count, 20, 30);
        Assert.Contains(map.pairList, p => p.ToggleName == FaceRegions.DefaultToggle);
        // Toggle names identify regions, and the part table refers to regions by them, so they
        // must be unique.
        Assert.Equal(map.pairList.Count, map.pairList.Select(p => p.ToggleName).Distinct().Count());
        var sliders = map.pairList.SelectMany(p => p.sliderNames).ToList();
        // Slider names must be unique across all regions, not just within one.
        Assert.Equal(sliders.Count, sliders.Distinct().Count());
        var leaderRows = Setup.leaderBones.Select(r => r.boneName).ToHashSet();
        var measures = MeasureTable.Names.ToHashSet();
        foreach (var p in map.pairList)
        {
            Assert.Contains(p.leaderBoneName, leaderRows);
            // A region names its left or midline leader here; a right-hand leader appears only as
            // leaderBoneSymName.
            Assert.False(FaceBoneNames.IsRight(p.leaderBoneName));
            Assert.Contains(p.AreaTextureName, FaceControlTables.AreaTextures);
            Assert.StartsWith("FaceAreaPNG/", p.AreaTextureName);
            Assert.All(p.MeasureItem, m => Assert.Contains(m, measures));
            Assert.NotEmpty(p.MeasureItem);
            // The last part of a slider's name selects the component it drives, and only these
            // four exist.
            foreach (var s in p.sliderNames) Assert.Contains(ControlNames.AxisOf(s), new[] { "x", "y", "z", "w" });
            if (p.HasMirror)
            {
                Assert.Equal(FaceBoneNames.Mirror(p.leaderBoneName), p.leaderBoneSymName);
                Assert.True(FaceBoneNames.IsLeft(p.leaderBoneName) && FaceBoneNames.IsRight(p.leaderBoneSymName));
                Assert.Contains(p.leaderBoneSymName, leaderRows);
                // Shared sliders of a mirrored region get no handler; each left slider needs a right one of its axis.
                Assert.All(p.sliderNames, s => Assert.True(ControlNames.HasSide(s), s));
                var left = p.sliderNames.Where(ControlNames.IsLeft).Select(ControlNames.AxisOf).ToList();
                var right = p.sliderNames.Where(ControlNames.IsRight).Select(ControlNames.AxisOf).ToList();
                // Compared in order: left sliders for x and then z need right sliders for x and
                // then z.
                Assert.Equal(left, right);
            }
            else
            {
                // A region without a mirror must sit on the midline, and its sliders may not carry
                // a side.
                Assert.True(FaceBoneNames.IsMidline(p.leaderBoneName));
                Assert.All(p.sliderNames, s => Assert.False(ControlNames.HasSide(s), s));
            }
        }
    }

    [Fact]
    public void PartTableGroupsEveryRegionOnceStartingWithTheTopOfTheHead()
    {
        var table = DeformPartTable.Load(f.Tables[FaceControlTables.PartTableResource]);
        Assert.Equal(7, table.parts.Count);
        var regions = table.parts.SelectMany(p => p.regions).ToList();
        // Sorting lets the parts arrange regions freely. As toggle names are unique in the map,
        // equal sorted lists mean that no region is missing or listed twice.
        Assert.Equal(Map.pairList.Select(p => p.ToggleName).Order(), regions.Select(r => r.toggleName).Order());
        // The first region of the first part must be the default one.
        Assert.Equal(FaceRegions.DefaultToggle, table.parts[0].regions[0].toggleName);
        Assert.Equal(table.parts.Count, table.parts.Select(p => p.partToggleName).Distinct().Count());
        // Captions must consist of Chinese characters only; a Latin letter, digit, space or empty
        // caption fails.
        foreach (var caption in table.parts.Select(p => p.caption).Concat(regions.Select(r => r.caption)))
            Assert.Matches(@"^\p{IsCJKUnifiedIdeographs}+$", caption);
    }

    [Fact]
    public void BodyMapNamesBodyBonesAndWellFormedSliders()
    {
        var map = JsonRecord.FromJson<BodyBoneControlMap>(f.Tables[BodyBoneControlMap.ResourceName]);
        Assert.InRange(map.itemList.Count, 3, 6);
        var bones = BodyControlTable.Bones.All.ToHashSet();
        var sliders = new List<string>();
        foreach (var item in map.itemList)
        {
            Assert.Contains(item.ActBoneName, bones);
            // An empty name marks an item without a counterpart on the other side, so there is
            // nothing to look up.
            if (item.ActBoneSymName.Length > 0) Assert.Contains(item.ActBoneSymName, bones);
            Assert.All(item.NeedReverseBones.Concat(item.NeedReverseSymBones).Concat(item.ScaleBones.Select(b => b.name)), b => Assert.Contains(b, bones));
            // The suffix of a move slider names a single axis, while that of a scale slider,
            // checked next, names a pair.
            Assert.All(item.ActSliderNames, s => Assert.Matches("_[xyz]$", s));
            Assert.All(item.ScaleSliderNames, s => Assert.Matches("_(xy|yz|xz)$", s));
            Assert.InRange(item.ActBaseScale, 1.05f, 1.3f);
            // Both kinds go into one list, so a move slider and a scale slider cannot share a name
            // either.
            sliders.AddRange(item.ActSliderNames.Concat(item.ScaleSliderNames));
        }
        Assert.Equal(sliders.Count, sliders.Distinct().Count());
        // Body and face sliders must not share names across the two maps.
        Assert.Empty(sliders.Intersect(Map.pairList.SelectMany(p => p.sliderNames)));
    }

    [Fact]
    public void MeasurementsTakeTheirLengthsFromTheHeadsLandmarks()
    {
        var map = AnalyseMeshPointMap.Load(f.Tables[MeasureTable.ResourceName]);
        // Flattens the groups into one lookup; an item name used in two groups would throw here.
        var items = map.pairList.SelectMany(p => p.pair).ToDictionary(i => i.ItemName);
        Assert.Equal(MeasureTable.Names.Order(), items.Keys.Order());
        var mesh = f.Head.Mesh;
        float Length(AnalyseMeshItem i)
        {
            Vector3 a = mesh.Positions[i.VertexNum[0]], b = mesh.Positions[i.VertexNum[1]];
            // Measures along one axis, not in a straight line: from (-20, 5, 0) to (20, 8, 0) the
            // axis x gives 40 and the 3 in Y is ignored. Anything without x or y is measured along
            // Z.
            return i.Axis.Contains('x') ? Math.Abs(b.X - a.X) : i.Axis.Contains('y') ? Math.Abs(b.Y - a.Y) : Math.Abs(b.Z - a.Z);
        }
        foreach (var i in items.Values)
        {
            // Checked before Length is called, which reads entries 0 and 1 and uses them as vertex
            // indices.
            Assert.Equal(2, i.VertexNum.Count);
            Assert.All(i.VertexNum, v => Assert.InRange(v, 0, mesh.VertexCount - 1));
            Assert.InRange(Length(i), 3f, 250f);
        }
        // The template is modelled to the female norms.
        Assert.Equal(40.7f, Length(items["nose_width"]), 0.1f);
        Assert.Equal(52.0f, Length(items["mouth_width"]), 0.1f);
        Assert.Equal(32.1f, Length(items["intercanthal_width"]), 0.1f);
        // Left and right use different vertices, so agreement this close shows that the pairs
        // chosen mirror each other in height.
        Assert.Equal(Length(items["eye_height_left"]), Length(items["eye_height_right"]), 1e-4f);
        Assert.InRange(Length(items["eye_height_left"]), 6f, 12f);
        Assert.InRange(Length(items["ear_length_left"]), 50f, 70f);
    }
}
