using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Vexel.App.Host;
using Vexel.Engine.Scene;

namespace Vexel.Tests.Rig;

/// <summary>
/// A real host channel behind the bridge component, so a test can see which host commands the view sent:
/// "InitComplete" is replayed to hosts that connect later, and a marker event sent after connecting ends the list.
/// </summary>
internal sealed class HostProbe : IDisposable
{
    private sealed class NoCalls : IHostRequestHandler
    {
        public HostReply Handle(string method, JsonElement parameters) => new(false, "no listener calls in this test");
    }

    private const string Token = "rig-test";
    private readonly HostChannel _channel;

    public HostProbe()
    {
        new SceneObject("AndroidNativeInterface").AddComponent<AndroidNativeInterface>();
        _channel = new HostChannel(HostEndpoint.Parse("127.0.0.1:0"), Token, new NoCalls());
        AndroidNativeInterface.androidPlugin = _channel;
    }

    /// <summary>The names of the events the view has sent so far that a newly connected host receives.</summary>
    public List<string> ReplayedEvents()
    {
        using var tcp = new TcpClient();
        tcp.Connect((IPEndPoint)_channel.LocalEndPoint);
        tcp.ReceiveTimeout = 5000;
        var stream = tcp.GetStream();
        var reader = new StreamReader(stream, Encoding.UTF8);
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        writer.WriteLine(JsonSerializer.Serialize(new { token = Token }));
        var names = new List<string>();
        SpinWait.SpinUntil(() => _channel.ConnectedHosts > 0, 5000);
        _channel.SendEvent("probe-end", []);
        while (true)
        {
            var line = reader.ReadLine() ?? throw new EndOfStreamException();
            var name = JsonDocument.Parse(line).RootElement.GetProperty("event").GetString()!;
            if (name == "probe-end") return names;
            names.Add(name);
        }
    }

    public void Dispose() => AndroidNativeInterface.CloseChannel();
}
