/*
 * Exercises the asset catalogue with real files in a scratch folder and with entries built by
 * factories. The constructor registers a fixed set of entries, good and bad, which the tests then
 * request by key or by label. A load only returns a handle; its result arrives while
 * `Player.StepUntil` runs frames, so tests first check that nothing has happened yet and then
 * step. Because the catalogue is static, it is reset both before and after each test. The later
 * tests cover how handles share an asset and when releasing them destroys it.
 */
using System.Collections;
using Vexel.Engine.Animation;
using Vexel.Engine.Assets;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Engine.Threading;

namespace Vexel.Engine.Tests.Assets;

public class AssetCatalogueTests : EngineTest
{
    /// <summary>
    /// Exists only to run a routine, which needs a behaviour on a scene object.
    /// </summary>
    private sealed class Host : Behaviour;

    private const string AvatarConfig = "{\"list\":[{\"icon\":\"icon_hair01\",\"model\":\"hair01\"}],\"defaultModel\":-1}";
    private readonly ScratchFolder _folder = new();
    /// <summary>
    /// Counts the runs of the prefab factory, to show that a template is built on demand and
    /// reused.
    /// </summary>
    private int _prefabBuilds;

    public AssetCatalogueTests()
    {
        // Entries left over from other tests would disturb the label loads, so the reset comes
        // before anything is registered. File paths below are relative to `Folder`.
        AssetCatalogue.Reset();
        AssetCatalogue.Folder = _folder.Root;
        _folder.Write("Makeup/brow.png", ScratchFolder.QuadrantPng());
        _folder.Write("Makeup/lip.jpg", ScratchFolder.SolidJpeg(180, 40, 60));
        _folder.WriteText("Config/avatarConfig.bytes", AvatarConfig);
        // Four bytes that are no image: the file can be read but not decoded, which is a different
        // failure from the missing file registered below.
        _folder.Write("Makeup/broken.png", [1, 2, 3, 4]);

        // Brow is registered before lip, with an entry of another label in between; the label
        // tests expect their results in this order.
        AssetCatalogue.RegisterFile("MakeUp_brow", "Makeup/brow.png", "MakeUp");
        // The factory does not run at registration; `_prefabBuilds` is still 0 after requests that
        // cannot use it.
        AssetCatalogue.RegisterPrefab("MarquartMask", () =>
        {
            _prefabBuilds++;
            var root = SceneObject.CreateTemplate("MarquartMask");
            new SceneObject("Mesh", root.Transform);
            return root;
        }, "Models");
        AssetCatalogue.RegisterFile("MakeUp_lip", "Makeup/lip.jpg", "MakeUp");
        AssetCatalogue.RegisterFile("avatarConfig", "Config/avatarConfig.bytes", "Configs");
        AssetCatalogue.RegisterText("greeting", "你好", "Configs");
        AssetCatalogue.RegisterAsset("Act_Wave", () => new AnimatorOverrideController(null, "Wave"));
        AssetCatalogue.RegisterFile("broken", "Makeup/broken.png");
        // Nothing is written at this path. Registration accepts it, and the error appears only
        // when the entry is loaded.
        AssetCatalogue.RegisterFile("absent", "Makeup/absent.png");
    }

    /// <summary>
    /// The catalogue lets go of its entries before the folder they point to is removed; the base
    /// class cleans up last.
    /// </summary>
    public override void Dispose()
    {
        AssetCatalogue.Reset();
        _folder.Dispose();
        base.Dispose();
    }

    [Fact]
    public void KeyLoadCompletesOnALaterFrameOnTheMainThread()
    {
        int requestFrame = Time.FrameCount;
        var handle = AssetCatalogue.LoadAssetAsync<Texture2D>("MakeUp_brow");
        var calls = new List<(int Frame, bool Main, AsyncOperationStatus Status)>();
        // Records the frame, thread and status inside the callback, since checking after the
        // stepping could not show when or where it ran.
        handle.Completed += h => calls.Add((Time.FrameCount, MainThreadDispatcher.IsMainThread, h.Status));
        Assert.False(handle.IsDone);
        Assert.Equal(AsyncOperationStatus.None, handle.Status);
        Assert.Empty(calls);

        Assert.True(Player.StepUntil(() => handle.IsDone));
        var call = Assert.Single(calls);
        Assert.True(call.Frame > requestFrame);
        Assert.True(call.Main);
        Assert.Equal(AsyncOperationStatus.Succeeded, call.Status);
        Assert.Null(handle.Error);
        Assert.Equal("MakeUp_brow", handle.Result!.Name);
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)handle.Result.GetPixel(0, 1));

        // A callback added after completion still comes on a later frame, never inside the subscription.
        int late = 0;
        handle.Completed += _ => late++;
        Assert.Equal(0, late);
        Player.Step();
        Assert.Equal(1, late);
    }

    /// <summary>
    /// The rows fail at three different stages: finding the key, matching the requested type, and
    /// decoding the file's bytes.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "nope", "No catalogue entry has the key 'nope'." },
        { "MarquartMask", "Catalogue entry 'MarquartMask' holds a SceneObject, not a Texture2D." },
        { "broken", "Catalogue entry 'broken': file 'Makeup/broken.png' could not be loaded: it is not a PNG or JPEG image" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void BadRequestsFailTheHandleWithAReason(string key, string error)
    {
        var handle = AssetCatalogue.LoadAssetAsync<Texture2D>(key);
        AsyncOperationStatus? seen = null;
        handle.Completed += h => seen = h.Status;
        // Even a request that cannot succeed does not fail on the spot: a caller has time to
        // subscribe and learns of it in a later frame.
        Assert.Null(seen);
        Assert.True(Player.StepUntil(() => handle.IsDone));
        Assert.Equal(AsyncOperationStatus.Failed, seen);
        Assert.Equal(error, handle.Error);
        Assert.Null(handle.Result);
        Assert.Equal(0, _prefabBuilds); // a type that cannot match builds nothing
    }

    [Fact]
    public void MissingFileFailsWithTheReadError()
    {
        var handle = AssetCatalogue.LoadAssetAsync<Texture2D>("absent");
        Assert.True(Player.StepUntil(() => handle.IsDone));
        Assert.Equal(AsyncOperationStatus.Failed, handle.Status);
        // Only the beginning is compared, because the rest is the read error's own text, which can
        // differ between systems.
        Assert.StartsWith("Catalogue entry 'absent': file 'Makeup/absent.png' could not be loaded:", handle.Error);
    }

    [Fact]
    public void TextsAndConfigsLoadAsTextAssetsOrStrings()
    {
        var config = AssetCatalogue.LoadAssetAsync<TextAsset>("avatarConfig");
        // The same entry is requested as two types at once; both handles must deliver the same
        // content.
        var configText = AssetCatalogue.LoadAssetAsync<string>("avatarConfig");
        var greeting = AssetCatalogue.LoadAssetAsync<string>("greeting");
        // The entry's factory makes an `AnimatorOverrideController`, so this also shows that a
        // request by base type is accepted.
        var controller = AssetCatalogue.LoadAssetAsync<RuntimeAnimatorController>("Act_Wave");
        Assert.True(Player.StepUntil(() => config.IsDone && configText.IsDone && greeting.IsDone && controller.IsDone));
        Assert.Equal(AvatarConfig, config.Result!.Text);
        Assert.Equal(AvatarConfig, configText.Result);
        Assert.Equal("你好", greeting.Result);
        Assert.Equal("Wave", controller.Result!.Name);
    }

    [Fact]
    public void PrefabTemplateIsBuiltOnceAndInstantiatedTwiceFromARoutine()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var copies = new List<SceneObject>();
        host.StartRoutine(LoadTwice(copies));
        Assert.Empty(copies);
        Assert.True(Player.StepUntil(() => copies.Count == 2));
        // Two loads and two copies, but one build: the second load returns the existing template.
        Assert.Equal(1, _prefabBuilds);
        Assert.NotSame(copies[0], copies[1]);
        Assert.All(copies, c => Assert.NotNull(c.Transform.Find("Mesh")));
        Assert.All(copies, c => Assert.True(c.Scene!.IsRunning));

        IEnumerator LoadTwice(List<SceneObject> into)
        {
            for (int i = 0; i < 2; i++)
            {
                var handle = AssetCatalogue.LoadAssetAsync<SceneObject>("MarquartMask");
                // Yielding the handle suspends the routine until the load is done, so `Result` can
                // be read on the next line.
                yield return handle;
                Assert.False(handle.Result!.Scene!.IsRunning); // the template itself stays out of the scene
                into.Add(EngineObject.Instantiate(handle.Result));
            }
        }
    }

    [Fact]
    public void LabelLoadCallsBackPerItemInOrderBeforeCompleting()
    {
        var order = new List<string>();
        int requestFrame = Time.FrameCount;
        // Item callback and completion write to the same list, which lets a single comparison
        // check the order between them.
        var handle = AssetCatalogue.LoadAssetsAsync<Texture2D>("MakeUp", t => order.Add(t.Name));
        handle.Completed += h => order.Add($"done {h.Status} {h.Result!.Count}");
        Assert.Empty(order);
        Assert.True(Player.StepUntil(() => handle.IsDone));
        Assert.True(Time.FrameCount > requestFrame);
        Assert.Equal(new[] { "MakeUp_brow", "MakeUp_lip", "done Succeeded 2" }, order);
        Assert.Equal(1f, handle.Progress);

        // Entries of another type under a label are passed over; a label of no such asset fails.
        var configs = AssetCatalogue.LoadAssetsAsync<TextAsset>("Configs", null);
        var none = AssetCatalogue.LoadAssetsAsync<Texture2D>("Configs", null);
        var unknown = AssetCatalogue.LoadAssetsAsync<Texture2D>("NoSuchLabel", null);
        Assert.True(Player.StepUntil(() => configs.IsDone && none.IsDone && unknown.IsDone));
        // Both kinds of entry, a file and a registered text, come back as `TextAsset`, in the
        // order of registration and named after their keys.
        Assert.Equal(new[] { "avatarConfig", "greeting" }, configs.Result!.Select(t => t.Name));
        Assert.Equal(AsyncOperationStatus.Failed, none.Status);
        Assert.Equal("No catalogue entries with the label 'Configs' hold a Texture2D.", none.Error);
        Assert.Equal(AsyncOperationStatus.Failed, unknown.Status);
    }

    [Fact]
    public void LabelLoadWithABrokenEntryFailsButKeepsTheRest()
    {
        // Joins the two good entries of the constructor under the same label, as the third.
        AssetCatalogue.RegisterFile("MakeUp_bad", "Makeup/broken.png", "MakeUp");
        var delivered = new List<string>();
        var handle = AssetCatalogue.LoadAssetsAsync<Texture2D>("MakeUp", t => delivered.Add(t.Name));
        Assert.True(Player.StepUntil(() => handle.IsDone));
        Assert.Equal(AsyncOperationStatus.Failed, handle.Status);
        Assert.Contains("'MakeUp_bad'", handle.Error);
        Assert.Equal(new[] { "MakeUp_brow", "MakeUp_lip" }, delivered);
        // A failed label load still has a result holding the items that did load, so `Failed` does
        // not imply a null `Result` here as it does for a single key.
        Assert.Equal(2, handle.Result!.Count);
    }

    [Fact]
    public void AssetsAreSharedAndDestroyedWhenTheLastHandleIsReleased()
    {
        // Both requests are made before either is done and still end in one shared texture, with
        // each handle counting as one use of it.
        var first = AssetCatalogue.LoadAssetAsync<Texture2D>("MakeUp_brow");
        var second = AssetCatalogue.LoadAssetAsync<Texture2D>("MakeUp_brow");
        Assert.True(Player.StepUntil(() => first.IsDone && second.IsDone));
        var texture = first.Result!;
        Assert.Same(texture, second.Result);

        AssetCatalogue.Release(first);
        // Releasing invalidates this handle, but the texture lives on because the second handle
        // still holds it.
        Assert.False(first.IsValid);
        Assert.True(texture.IsAlive);
        AssetCatalogue.Release(second);
        Assert.False(texture.IsAlive);
        // A second release of the same handle is reported in the log and does not throw.
        AssetCatalogue.Release(second);
        Assert.True(LogCapture.Contains("Catalogue handle 'MakeUp_brow' was already released."));

        var again = AssetCatalogue.LoadAssetAsync<Texture2D>("MakeUp_brow");
        Assert.True(Player.StepUntil(() => again.IsDone));
        // After the last release the key can be loaded again, and it yields a new texture, not the
        // destroyed one.
        Assert.NotSame(texture, again.Result);
        Assert.True(again.Result!.IsAlive);

        // Prefab templates belong to their registration and survive release.
        var prefab = AssetCatalogue.LoadAssetAsync<SceneObject>("MarquartMask");
        // The load still runs to its end after the early release, and the released handle goes on
        // to report `IsDone` and `Result`.
        AssetCatalogue.Release(prefab); // before it completes
        Assert.True(Player.StepUntil(() => prefab.IsDone));
        // One more frame, so that a destruction put off to after completion would show up in the
        // check below.
        Player.Step();
        Assert.True(prefab.Result!.IsAlive);
    }
}
