/*
 * Runs the start-up path on each sample in a player driven by a manual clock. The constructor
 * builds a world with a ModelDataManager holding the shipped template; the test then loads a
 * sample through UploadPhoto and compares the saved role, the shown head mesh and the posed bones
 * with the sample's own files. The constructor changes static state, such as the world, the log
 * sinks and the assets path, and Dispose undoes that after each case.
 */
using System.Numerics;
using Vexel.Content.Samples;
using Vexel.Engine.Json;
using Vexel.Engine.Logging;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Model;
using Vexel.Model.Records;
using Vexel.Scene;
using Vexel.Scene.Prefabs;
using Vexel.Service;

namespace Vexel.Content.Tests.Samples;

/// <summary>
/// Parallel runs are disabled because the tests replace process-wide state, such as
/// Application.StreamingAssetsPath and UploadPhoto.SampleFolder, that a test running alongside
/// would see.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SampleRoleCollection
{
    public const string Name = "sample roles on the shipped template";
}

/// <summary>The view's own start-up path on each sample: compute the role with the shipped template and show it.</summary>
[Collection(SampleRoleCollection.Name)]
public sealed class SampleRoleTests : IDisposable
{
    private readonly Player _player;
    private readonly CaptureLogSink _log = new();
    private readonly ModelDataManager _manager;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path as it was before
    /// the constructor replaces it; Dispose writes it back.
    /// </summary>
    private readonly string? _streamingAssets = Application.StreamingAssetsPath;

    public SampleRoleTests()
    {
        Player.ResetWorld();
        _player = new Player(new ManualClock());
        Log.AddSink(_log);
        Application.StreamingAssetsPath = SamplesFixture.CheckedIn;
        SceneLayers.Register();
        BuiltinPrefabs.Register();
        TemplateModel.Register();
        new SceneObject("Stage");
        var holder = new SceneObject("ModelDataManager");
        // The holder stays inactive while the manager is added and given its template, so that
        // mModelTemplate is already set when the object becomes active.
        holder.SetActive(false);
        _manager = holder.AddComponent<ModelDataManager>();
        _manager.mModelTemplate = TemplateModel.LoadPrefab() ?? throw new InvalidOperationException("The template's files are missing.");
        holder.SetActive(true);
        _player.Step(2);
    }

    public void Dispose()
    {
        UploadPhoto.SampleFolder = "Model";
        Application.StreamingAssetsPath = _streamingAssets!;
        Log.RemoveSink(_log);
        Player.ResetWorld();
    }

    [Theory]
    [InlineData("Model", 0)]
    [InlineData("Samples/Male01", 1)]
    [InlineData("Samples/Female02", 0)]
    public void LoadingFromTheShippedFilesShowsTheCustomersFaceAndSkeleton(string folder, int gender)
    {
        // Read straight from the file, so the expected values do not pass through the loader under
        // test.
        var sample = JsonRecord.FromJson<MeshJson>(File.ReadAllText(SamplesFixture.PathOf(folder, SampleCustomer.MeshFile)));
        var reference = _manager.mReferenceTransform!;
        var bones = BoneList.Of(reference);
        // The fitted mesh names the shipped template's bone list, in its order.
        Assert.Equal(bones.Select(b => b.SceneObject.Name), sample.bonenames);
        // Taken before the load, which moves these same bones; afterwards the template's places
        // could no longer be read from them.
        var rest = bones.ToDictionary(b => b.SceneObject.Name, b => (b.Position, b.LocalPosition));

        UploadPhoto.SampleFolder = folder;
        var loader = new SceneObject("UploadPhoto").AddComponent<UploadPhoto>();
        Assert.True(loader.LoadFromLocalFile(gender));

        var role = RoleJson.Load(loader.m_RoleJson);
        Assert.Equal(gender, role.gender);
        Assert.Equal((180f, 75f), (role.height, role.weight));
        Assert.Equal(sample.vertices, role.vertices);
        Assert.Equal(bones.Count, role.bonelocalpositions.Count);
        var rgb = role.retJsonData.info.calcRet.data.rgb_offset;
        // The expected offset is worked out from the customer's skin tone, not read from the reply
        // file that the loader uses.
        var expected = SampleReply.RgbOffset(SampleCustomers.All(SampleTemplate.Create().Mesh).Single(c => c.Folder == folder).SkinTone);
        Assert.Equal((expected.r, expected.g, expected.b), (rgb.r, rgb.g, rgb.b));
        // A line at any level but Info that mentions a bone fails the test, as it would point to a
        // bone that was not matched or posed.
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info && (l.Message.Contains("bone", StringComparison.OrdinalIgnoreCase) || l.Message.Contains("Bone", StringComparison.Ordinal)));

        // The head shows the customer's vertices; every bone stands where the fitted mesh put it.
        Assert.Equal(sample.vertices, _manager.mHeadSkinnedMeshRenderer!.SharedMesh!.Vertices);
        // Looks bones up by name, so the comparison below does not depend on list order.
        var index = sample.bonenames.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i);
        int moved = 0;
        foreach (var bone in bones)
        {
            string name = bone.SceneObject.Name;
            Assert.True(index.TryGetValue(name, out int k), $"{name} is not in the fitted mesh");
            Assert.True(Vector3.Distance(sample.bonepositions[k], bone.Position) < 1e-3f, $"{name} at {bone.Position}, the mesh says {sample.bonepositions[k]}");
            // Counts local moves only: a bone merely carried along by its parent has a new
            // Position but the same LocalPosition, and is not counted.
            if (Vector3.Distance(bone.LocalPosition, rest[name].LocalPosition) > 1f) moved++;
        }
        // The role's pose is the customer's own, not the template's.
        Assert.True(moved >= 10, $"only {moved} bones left their template place by a millimetre");
    }
}
