using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Model;
using Vexel.Rig;
using Vexel.Scene;
using Vexel.Tests.Model;

namespace Vexel.Tests.Appearance;

/// <summary>A running model manager with its template under "Stage", and a rig manager whose bone map is the template's skeleton.</summary>
public abstract class AppearanceTest : EngineTest
{
    protected readonly ModelDataManager Model;
    protected readonly DeformLeaderBoneManager Rig;

    protected AppearanceTest()
    {
        SceneLayers.Register();
        _ = new SceneObject("Stage");
        var holder = new SceneObject("ModelDataManager");
        holder.SetActive(false);
        Model = holder.AddComponent<ModelDataManager>();
        Model.mModelTemplate = TemplateFixture.Build();
        holder.SetActive(true);
        Rig = new SceneObject("Rig").AddComponent<DeformLeaderBoneManager>();
        Player.Step(2);
        foreach (var t in Model.mReferenceTransform!.DepthFirst())
            Rig.mBoneNameMap[t.SceneObject.Name] = t;
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, giving the catalogue's worker continuations a moment between
    /// frames; fails after <paramref name="maxFrames"/>.
    /// </summary>
    protected void StepUntil(Func<bool> done, int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Thread.Sleep(1);
            Player.Step();
        }
        Assert.True(done(), $"not done after {maxFrames} frames");
    }
}
