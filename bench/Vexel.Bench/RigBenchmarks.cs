using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexel.Engine.Animation;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Rig;

namespace Vexel.Bench;

/// <summary>
/// The per-frame work of the deformation rig on a synthetic head: 150 bone components (12 leaders, 138 common
/// bones, a third of them nested under another face bone) under a turned head root, each common bone linked to
/// about three leaders. One leader is being edited and moves every frame, as during a slider drag.
/// </summary>
[MemoryDiagnoser]
public class RigBenchmarks
{
    private const int Leaders = 12;
    private const int Commons = 138;

    private Player _player = null!;
    private DeformBaseBone[] _bones = null!;
    private Transform _edited = null!;
    private Vector3 _editedRest;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Player.ResetWorld();
        _player = new Player(new ManualClock());

        var body = new SceneObject("Body").Transform;
        var spine = new SceneObject("Spine", body).Transform;
        spine.LocalPosition = new Vector3(0, 1000, 0);
        var head = new SceneObject("Head", spine).Transform;
        head.LocalPosition = new Vector3(0, 500, 0);
        head.LocalRotation = Quat.Euler(10, 20, 0);

        var random = new Random(7);
        Vector3 Spot() => new(random.NextSingle() * 120 - 60, random.NextSingle() * 160 - 80, random.NextSingle() * 40 + 30);

        var commonNames = new List<string>();
        var placed = new List<Transform>();
        for (int i = 0; i < Commons; i++)
        {
            var name = $"face_common_{i}";
            commonNames.Add(name);
            // Every third bone hangs under an earlier one, as lip and lid chains do.
            var parent = i % 3 == 2 ? placed[i - 1] : head;
            var t = new SceneObject(name, parent).Transform;
            t.Position = head.TransformPoint(Spot());
            placed.Add(t);
        }
        var leaderRows = new List<string>();
        for (int i = 0; i < Leaders; i++)
        {
            var t = new SceneObject($"face_leader_{i}", head).Transform;
            t.LocalPosition = Spot();
            var include = string.Join(",", commonNames.Concat(Enumerable.Range(0, Leaders).Select(j => $"face_leader_{j}")).Select(n => $"\"{n}\""));
            leaderRows.Add($$"""{ "boneName": "face_leader_{{i}}", "range": 55, "curveIndex": 0, "includeBoneNames": [{{include}}] }""");
        }

        var obj = new SceneObject("DeformLeaderBoneManager");
        obj.SetActive(false);
        var manager = obj.AddComponent<DeformLeaderBoneManager>();
        manager.mHeadRootBone = head;
        manager.mBodyRootBone = body;
        manager.mInitFromFile = true;
        manager.mSetupJson = $$"""{ "leaderBones": [{{string.Join(",", leaderRows)}}] }""";
        manager.mCurveLibrary = [new AnimationCurve(new Keyframe(0, 1, 0, 0), new Keyframe(1, 0, 0, 0))];
        Vexel.Engine.Logging.Log.SetSinks();
        obj.SetActive(true);

        _bones = [.. manager.mLeaderBones.Where(b => b.Name.StartsWith("face_leader_")), .. manager.mCommonBones.Where(b => b.Name.StartsWith("face_"))];
        var links = _bones.Sum(b => b.mPositionFromLeaderBones.Count);
        Console.WriteLine($"// rig: {_bones.Length} face bones, {links} follow links");

        var leader = manager.mLeaderBoneDic["face_leader_0"];
        _edited = leader.Transform;
        _editedRest = _edited.LocalPosition;
        manager.StartEdit(leader);
        _player.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Player.ResetWorld();

    private void MoveEditedLeader() => _edited.LocalPosition = _editedRest + new Vector3(0, 0, (_frame++ & 1) * 4);

    /// <summary>The follow rule of every bone component, called directly.</summary>
    [Benchmark]
    public void FollowRule()
    {
        MoveEditedLeader();
        var bones = _bones;
        for (int i = 0; i < bones.Length; i++) bones[i].Calculate();
    }

    /// <summary>A whole engine frame with the rig as its only work, so the behaviour dispatch is included.</summary>
    [Benchmark]
    public void Frame()
    {
        MoveEditedLeader();
        _player.Step();
    }

    /// <summary>
    /// The baseline: a frame with nothing being dragged, where every bone computes its place and leaves its transform
    /// untouched (the skinning then skips the frame).
    /// </summary>
    [Benchmark(Baseline = true)]
    public void StillFrame() => _player.Step();
}
