using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Vexel.App.Host;
using Vexel.Engine.Scene;

namespace Vexel.Tests;

/// <summary>
/// A real host channel behind the bridge component, so a test can see which host commands the view sent, with their
/// arguments. A host connected with <see cref="Connect"/> receives the replayed "InitComplete" first; its
/// <see cref="Connection.Drain"/> sends a marker event and returns what came before it.
/// </summary>
internal sealed class HostProbe : IDisposable
{
    private sealed class NoCalls : IHostRequestHandler
    {
        public HostReply Handle(string method, JsonElement parameters) => new(false, "no listener calls in this test");
    }

    private const string Token = "probe-test";
    private readonly HostChannel _channel;

    public HostProbe()
    {
        new SceneObject("AndroidNativeInterface").AddComponent<AndroidNativeInterface>();
        _channel = new HostChannel(HostEndpoint.Parse("127.0.0.1:0"), Token, new NoCalls());
        AndroidNativeInterface.androidPlugin = _channel;
    }

    /// <summary>Connects one host and waits until the channel counts it.</summary>
    public Connection Connect() => new(_channel);

    /// <summary>The names of the events the view has sent so far that a newly connected host receives.</summary>
    public List<string> ReplayedEvents()
    {
        using var host = Connect();
        return host.Drain().Select(e => e.Name).ToList();
    }

    public void Dispose() => AndroidNativeInterface.CloseChannel();

    /// <summary>One connected host's end of the channel.</summary>
    internal sealed class Connection : IDisposable
    {
        private readonly HostChannel _channel;
        private readonly TcpClient _tcp = new();
        private readonly StreamReader _reader;

        internal Connection(HostChannel channel)
        {
            _channel = channel;
            _tcp.Connect((IPEndPoint)channel.LocalEndPoint);
            _tcp.ReceiveTimeout = 5000;
            var stream = _tcp.GetStream();
            _reader = new StreamReader(stream, Encoding.UTF8);
            var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            writer.WriteLine(JsonSerializer.Serialize(new { token = Token }));
            if (!SpinWait.SpinUntil(() => channel.ConnectedHosts > 0, 5000)) throw new TimeoutException("host did not connect");
        }

        /// <summary>The events received since the last drain, as (name, arguments).</summary>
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

        public void Dispose() => _tcp.Dispose();
    }
}
