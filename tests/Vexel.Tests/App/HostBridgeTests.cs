/*
 * Drives the host bridge over a real loopback socket and then reads the scene to see what each
 * call left behind. Host requests are worked on by the main thread while it runs frames, so Call
 * puts the socket client in a task and steps the player until that task ends. Both test classes
 * set the static AndroidNativeInterface.ChannelOptions before they add the component, because the
 * channel is started from them. Each Dispose closes the channel and clears the options, so static
 * state does not leak into the next test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexel.App.Host;
using Vexel.Engine.Imaging;
using Vexel.Engine.Json;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Model;
using Vexel.Model.Records;
using Vexel.Scene;
using Vexel.Scene.Prefabs;
using Vexel.Tests.Model;

namespace Vexel.Tests.App;

/// <summary>The listener calls end to end: a host on a socket, the work on the main thread that runs frames.</summary>
public class HostBridgeTests : EngineTest
{
    private readonly ModelDataManager _manager;

    public HostBridgeTests()
    {
        // Layers and prefabs are registered first, so that they are in place when the scene
        // objects below are built.
        SceneLayers.Register();
        BuiltinPrefabs.Register();
        new SceneObject("Stage");
        // Port 0 lets the system pick a free port, which Call reads back from LocalEndPoint. The
        // token must equal the one Call sends as its first line.
        AndroidNativeInterface.ChannelOptions = new HostChannelOptions("127.0.0.1:0", "tok");
        new SceneObject("Host").AddComponent<AndroidNativeInterface>();
        var holder = new SceneObject("ModelDataManager");
        // The holder stays inactive until mModelTemplate is assigned, so the manager does not
        // start up without its template.
        holder.SetActive(false);
        _manager = holder.AddComponent<ModelDataManager>();
        _manager.mModelTemplate = TemplateFixture.Build();
        holder.SetActive(true);
        Player.Step(2);
    }

    public override void Dispose()
    {
        // The channel goes first, while the engine that base.Dispose tears down still exists.
        AndroidNativeInterface.CloseChannel();
        AndroidNativeInterface.ChannelOptions = null;
        base.Dispose();
    }

    /// <summary>Sends requests from a host thread while this (main) thread runs frames until every answer is in.</summary>
    private List<JsonElement> Call(params string[] lines)
    {
        var ep = (IPEndPoint)AndroidNativeInterface.androidPlugin!.LocalEndPoint;
        var answers = new List<JsonElement>();
        var host = Task.Run(() =>
        {
            using var tcp = new TcpClient();
            tcp.Connect(ep);
            var stream = tcp.GetStream();
            // UTF8Encoding(false) writes no byte order mark, so the first line starts with the
            // JSON itself. NewLine is fixed because Windows would otherwise end lines with a
            // carriage return too.
            var w = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            var r = new StreamReader(stream, Encoding.UTF8);
            // The token line gets no answer of its own, so nothing is read before the first
            // request.
            w.WriteLine("{\"token\":\"tok\"}");
            foreach (var line in lines)
            {
                // The next request goes out only after the previous answer, so answers[i] belongs
                // to lines[i] and later requests see the state that earlier ones left.
                w.WriteLine(line);
                string? answer;
                // Events share the stream with answers. They are told apart by their first
                // property, so this relies on "event" being written first.
                do answer = r.ReadLine(); while (answer != null && answer.StartsWith("{\"event\"", StringComparison.Ordinal));
                // A closed connection gives a null line, which is stored as a JSON null and fails
                // at the caller's first GetProperty. Clone detaches the element from its document.
                lock (answers) answers.Add(JsonDocument.Parse(answer ?? "null").RootElement.Clone());
            }
        });
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!host.IsCompleted && DateTime.UtcNow < until)
        {
            Player.Step();
            Thread.Sleep(2);
        }
        // Rethrows a failure of the host task as its own exception instead of an
        // AggregateException.
        host.GetAwaiter().GetResult();
        return answers;
    }

    /// <summary>
    /// The property names of the anonymous object become the argument names, so they must match the
    /// listener's. Request(3, "onSaveDeform") gives {"id":3,"method":"onSaveDeform","params":null}.
    /// </summary>
    private static string Request(int id, string method, object? parameters = null) =>
        new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters == null ? null : JsonSerializer.SerializeToNode(parameters) }.ToJsonString();

    /// <summary>
    /// Builds the face input from the template's own head mesh and bones, so its vertex and bone
    /// counts fit the loaded model. The four bone lists are parallel: one index means the same bone
    /// in each.
    /// </summary>
    private string FittedMeshText()
    {
        var mesh = _manager.mHeadSkinnedMeshRenderer!.SharedMesh!;
        var record = new MeshJson { vertices = [.. mesh.Vertices], uvs = [.. mesh.Uv], normals = [.. mesh.Normals], triangles = [.. mesh.Triangles] };
        foreach (var b in BoneList.Of(_manager.mReferenceTransform))
        {
            record.bonenames.Add(b.SceneObject.Name);
            record.bonepositions.Add(b.Position);
            record.bonerotation.Add(b.Rotation);
            record.bonelocalsale.Add(b.LocalScale);
        }
        return JsonRecord.ToJson(record);
    }

    /// <summary>
    /// A single-coloured 8 by 8 picture as Base64 text; the load test recognises it by its width of
    /// 8.
    /// </summary>
    private static string Jpeg()
    {
        var t = new Texture2D(8, 8);
        t.PixelSpan.Fill(new Vexel.Engine.Mathematics.Color32(200, 150, 120, 255));
        return Convert.ToBase64String(t.EncodeToJpeg(75));
    }

    [Fact]
    public void AHostComputesLoadsSavesAndRestoresThroughTheChannel()
    {
        // The role computed here feeds the load request below, so this call has to finish before
        // the second batch is built.
        var compute = Call(Request(1, "onCalculateLowPolyFaceJson", new { ldJson = FittedMeshText(), gender = 0, height = 165.5, weight = 52, retJson = "" }));
        var role = compute[0].GetProperty("result").GetString()!;
        // 165.5 has an exact float value, so the height can be compared without a tolerance after
        // its trip through JSON.
        Assert.Equal(165.5f, RoleJson.Load(role).height);

        var answers = Call(
            Request(2, "onLoadLowPolyFace", new { roleJson = role, textureDataWrapper = Jpeg(), postTextureDataWrapper = Jpeg() }),
            Request(3, "onSaveDeform"),
            Request(4, "onLoadDeform", new { deformItem = "" }),
            Request(5, "onShowMaskUI", new { show = true, info = "保存中" }),
            Request(6, "onSaveAvatar"),
            Request(7, "onLoadAvatar", new { avatarJson = "{}" }));
        Assert.True(answers[0].GetProperty("result").GetBoolean());
        Assert.Equal(8, ((Texture2D)_manager.mCurrentHeadTexture!).Width);
        var deform = JsonDocument.Parse(answers[1].GetProperty("result").GetString()!).RootElement;
        Assert.Equal(new[] { "bonelocalpositions", "bonelocalrotation", "bonelocalscale" }, deform.EnumerateObject().Select(p => p.Name));
        // An empty deform item is answered with false, yet the text is stored, as the next check
        // shows.
        Assert.False(answers[2].GetProperty("result").GetBoolean());
        Assert.Equal("", _manager.mCurrentDeformItem);
        Assert.Equal(JsonValueKind.Null, answers[3].GetProperty("result").ValueKind);
        Assert.Equal("", answers[4].GetProperty("result").GetString());
        Assert.False(answers[5].GetProperty("result").GetBoolean());
    }

    [Fact]
    public void FailuresReleaseTheHostWithTheDefaultResultAndAText()
    {
        // One kind of bad input per request: broken JSON, text that is not Base64, valid Base64
        // that holds no image, a missing argument and a cut-off deform record. They share a
        // connection, so each failure must also leave it usable for the next.
        var answers = Call(
            Request(1, "onCalculateLowPolyFaceJson", new { ldJson = "{broken", gender = 0, height = 1, weight = 1, retJson = "" }),
            Request(2, "onLoadLowPolyFace", new { roleJson = "{}", textureDataWrapper = "not base64!", postTextureDataWrapper = Jpeg() }),
            Request(3, "onLoadLowPolyFace", new { roleJson = "{}", textureDataWrapper = Convert.ToBase64String("no image"u8.ToArray()), postTextureDataWrapper = Jpeg() }),
            Request(4, "onCalculateLowPolyFaceJson", new { gender = 0 }),
            Request(5, "onLoadDeform", new { deformItem = "{\"deform\": 5" }));
        Assert.Equal("", answers[0].GetProperty("result").GetString()); // null is kept for "template not loaded yet"
        Assert.Contains("onCalculateLowPolyFaceJson failed", answers[0].GetProperty("error").GetString());
        Assert.Contains("not Base64", answers[1].GetProperty("error").GetString());
        Assert.False(answers[2].GetProperty("result").GetBoolean());
        Assert.Contains("onLoadLowPolyFace failed", answers[2].GetProperty("error").GetString());
        Assert.Equal("Missing argument \"ldJson\".", answers[3].GetProperty("error").GetString());
        Assert.False(answers[4].GetProperty("result").GetBoolean());
        Assert.Equal("{\"deform\": 5", _manager.mCurrentDeformItem); // stored before it is applied
        Assert.False(_manager.mHeadSkinnedMeshRenderer!.Enabled); // nothing was shown
    }

    /// <summary>
    /// The delegate runs when getBytes is called, so a throwing one fails while the listener reads
    /// the picture and not when the wrapper is built.
    /// </summary>
    private sealed class Wrapper(Func<byte[]> bytes) : ITextureDataWrapper
    {
        public ReadOnlySpan<byte> getBytes() => bytes();
    }

    public static TheoryData<string> BadWrappers => ["missing", "throws"];

    [Theory]
    [MemberData(nameof(BadWrappers))]
    public void AMissingOrFailingTextureWrapperReleasesTheHostWithFalse(string kind)
    {
        var good = new Wrapper(() => Convert.FromBase64String(Jpeg()));
        ITextureDataWrapper? bad = kind == "missing" ? null : new Wrapper(() => throw new IOException("host stream closed"));
        var listener = (ListenerAdapter)AndroidNativeInterface.listenerAdapter!;
        var call = Task.Run(() => listener.onLoadLowPolyFace("{}", good, bad!));
        // The main thread blocks here and runs no frame, so the call has to return false without
        // waiting for main-thread work.
        Assert.True(call.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(call.Result);
        Assert.False(_manager.mHeadSkinnedMeshRenderer!.Enabled);
    }
}

/// <summary>The bridge's start: a channel with its listener, or a logged failure after which host calls do nothing.</summary>
public class HostBridgeStartTests : EngineTest
{
    public override void Dispose()
    {
        // Also runs after the failed starts, where androidPlugin is null and no channel was
        // opened.
        AndroidNativeInterface.CloseChannel();
        AndroidNativeInterface.ChannelOptions = null;
        base.Dispose();
    }

    [Theory]
    [InlineData("10.1.2.3:7420")] // not loopback, remote hosts not allowed
    [InlineData("no address")]
    public void AFailedStartIsLoggedAndLeavesTheViewWithoutAHost(string address)
    {
        // The first address is well formed but remote and the second cannot be parsed; both must
        // end in the same logged failure.
        AndroidNativeInterface.ChannelOptions = new HostChannelOptions(address, "tok");
        var bridge = new SceneObject("AndroidNativeInterface").AddComponent<AndroidNativeInterface>();
        Assert.Same(bridge, AndroidNativeInterface.Instance);
        Assert.True(LogCapture.Contains("AndroidNativeInterface Init Failed"));
        Assert.Null(AndroidNativeInterface.androidPlugin);
        bridge.CallJavaFunc("ShutVexel"); // skipped silently
        // Without a host the generic call returns the default of its type, which is false for
        // bool.
        Assert.False(bridge.CallJavaFunc<bool>("InitComplete"));
    }

    [Fact]
    public void AStartedBridgeHandsItsListenerToTheChannelAndSendsHostCommands()
    {
        AndroidNativeInterface.ChannelOptions = new HostChannelOptions("127.0.0.1:0", "tok");
        var bridge = new SceneObject("AndroidNativeInterface").AddComponent<AndroidNativeInterface>();
        Assert.True(LogCapture.Contains("ListenerAdapter Construction"));
        Assert.IsType<ListenerAdapter>(AndroidNativeInterface.listenerAdapter);

        using var tcp = new TcpClient();
        tcp.Connect((IPEndPoint)AndroidNativeInterface.androidPlugin!.LocalEndPoint);
        tcp.ReceiveTimeout = 5000;
        var stream = tcp.GetStream();
        new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" }.WriteLine("{\"token\":\"tok\"}");
        // The token is handled on another thread. Without this wait the command could be sent
        // before the channel counts this client as a host.
        SpinWait.SpinUntil(() => AndroidNativeInterface.androidPlugin.ConnectedHosts == 1, 5000);
        // The command goes out as an event and brings back no value, hence null. The line read
        // below keeps the argument order and types: "{}" stays a string and false a boolean.
        Assert.Null(bridge.CallJavaFunc<string>("SaveDeform", "{}", false));
        Assert.Equal("{\"event\":\"SaveDeform\",\"args\":[\"{}\",false]}", new StreamReader(stream, Encoding.UTF8).ReadLine());
    }
}
