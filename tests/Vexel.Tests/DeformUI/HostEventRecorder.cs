using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Vexel.App.Host;
using Vexel.Engine.Scene;

namespace Vexel.Tests.DeformUI;

/// <summary>
/// A real host channel behind the bridge component with one host connected from the start, so a test reads the host
/// commands the panel sent, with their arguments: <see cref="Drain"/> sends a marker and returns what came before it.
/// </summary>
internal sealed class HostEventRecorder : IDisposable
{
    private sealed class NoCalls : IHostRequestHandler
    {
        public HostReply Handle(string method, JsonElement parameters) => new(false, "no listener calls in this test");
    }

    private const string Token = "panel-test";
    private readonly HostChannel _channel;
    private readonly TcpClient _tcp = new();
    private readonly StreamReader _reader;

    public HostEventRecorder()
    {
        new SceneObject("AndroidNativeInterface").AddComponent<AndroidNativeInterface>();
        _channel = new HostChannel(HostEndpoint.Parse("127.0.0.1:0"), Token, new NoCalls());
        AndroidNativeInterface.androidPlugin = _channel;
        _tcp.Connect((IPEndPoint)_channel.LocalEndPoint);
        _tcp.ReceiveTimeout = 5000;
        var stream = _tcp.GetStream();
        _reader = new StreamReader(stream, Encoding.UTF8);
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        writer.WriteLine(JsonSerializer.Serialize(new { token = Token }));
        if (!SpinWait.SpinUntil(() => _channel.ConnectedHosts > 0, 5000)) throw new TimeoutException("host did not connect");
        Drain();
    }

    /// <summary>The events sent since the last drain, as (name, arguments).</summary>
    public List<(string Name, JsonElement[] Args)> Drain()
    {
        _channel.SendEvent("probe-end", []);
        var events = new List<(string, JsonElement[])>();
        while (true)
        {
            var line = _reader.ReadLine() ?? throw new EndOfStreamException();
            var root = JsonDocument.Parse(line).RootElement;
            var name = root.GetProperty("event").GetString()!;
            if (name == "probe-end") return events;
            events.Add((name, root.GetProperty("args").EnumerateArray().Select(a => a.Clone()).ToArray()));
        }
    }

    public void Dispose()
    {
        _tcp.Dispose();
        AndroidNativeInterface.CloseChannel();
    }
}
