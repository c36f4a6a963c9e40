using System.Numerics;
using Vexel.Engine.Assets;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Measure;
using Vexel.Model;
using Vexel.Scene;
using Vexel.Tests.Model;

namespace Vexel.Tests.Measure;

/// <summary>
/// The model manager on the small template (a 3x3 vertex head: rows at y 500, 480, 460, columns at x -10, 0, 10,
/// z 100; the top row follows the nose bone, the bottom row the jaw), the measurement prefabs, and a stage that is
/// moved and turned so that the head's frame is not the world's.
/// </summary>
public abstract class MeasureTest : EngineTest
{
    protected readonly SceneObject Stage;
    protected readonly ModelDataManager Model;

    protected MeasureTest()
    {
        SceneLayers.Register();
        Stage = new SceneObject("Stage");
        var holder = new SceneObject("ModelDataManager");
        holder.SetActive(false);
        Model = holder.AddComponent<ModelDataManager>();
        Model.mModelTemplate = TemplateFixture.Build();
        holder.SetActive(true);
        Player.Step(2);
        Stage.Transform.SetPositionAndRotation(new Vector3(30, -20, 10), Quat.Euler(5, 35, 0));
        MeasurePrefabs.Register();
    }

    /// <summary>Lets <paramref name="seconds"/> pass in frames of 0.1 s (the engine caps a frame's time step).</summary>
    protected void Wait(float seconds) => Player.Step((int)MathF.Round(seconds / 0.1f), 0.1f);

    protected Transform Head => Model.mHeadSkinnedMeshRenderer!.Transform;

    protected Transform Bone(string name) => Model.mReferenceTransform!.FindDeep(name)!;

    /// <summary>World position of a vertex of the deformed head.</summary>
    protected Vector3 WorldVertex(int index) => Head.TransformPoint(Model.GetMeshVertexPosition([index])[0]);

    /// <summary>Moves vertices of the (undeformed) head mesh.</summary>
    protected void SetVertices(params (int Index, Vector3 Position)[] vertices)
    {
        var mesh = Model.mHeadSkinnedMeshRenderer!.SharedMesh!;
        var v = mesh.Vertices;
        foreach (var (i, p) in vertices) v[i] = p;
        mesh.SetVertices(v);
    }

    protected static void ProvideText(string path, string json) => Resources.RegisterAsset(path, () => new TextAsset(json));

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
