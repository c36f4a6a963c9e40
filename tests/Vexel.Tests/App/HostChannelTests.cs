/*
 * Tests the line protocol of HostChannel with a small handler in place of the scene, so no engine
 * or frame loop is needed. A client connects, sends a token line, then writes one JSON request per
 * line and reads one JSON answer per line, with events arriving on the same stream. Each test gets
 * its own channel on a free port, because xUnit creates a new instance of the class per test and
 * disposes it afterwards.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Vexel.App.Host;

namespace Vexel.Tests.App;

public class HostChannelTests : IDisposable
{
    /// <summary>
    /// Offers one method per kind of reply: an empty string, an echoed text, a delayed result, a
    /// result with an error, and an exception for unknown names, whose message the channel passes
    /// on as the error text.
    /// </summary>
    private sealed class EchoHandler : IHostRequestHandler
    {
        public HostReply Handle(string method, JsonElement parameters) => method switch
        {
            "onSaveAvatar" => new HostReply(""),
            "echo" => new HostReply(parameters.GetProperty("text").GetString()),
            "slow" => Slow(),
            "fail" => new HostReply(false, "fail failed: the head is not ready"),
            _ => throw new InvalidOperationException($"Unknown method {method}"),
        };

        private static HostReply Slow()
        {
            // Long enough that four calls in a row would take 800 ms, which the parallel test
            // rules out with its 700 ms limit.
            Thread.Sleep(200);
            return new HostReply(true);
        }
    }

    private readonly HostChannel _channel = new(HostEndpoint.Parse("127.0.0.1:0"), "s3cret", new EchoHandler());

    public void Dispose() => _channel.Dispose();

    private sealed class Client : IDisposable
    {
        private readonly TcpClient _tcp;
        private readonly StreamReader _reader;
        private readonly StreamWriter _writer;

        /// <summary>
        /// A null token skips the greeting, so a test can send its own first line.
        /// </summary>
        public Client(EndPoint ep, string? token)
        {
            _tcp = new TcpClient();
            _tcp.Connect((IPEndPoint)ep);
            // A missing answer makes a read throw after five seconds instead of hanging the test
            // run.
            _tcp.ReceiveTimeout = 5000;
            var s = _tcp.GetStream();
            _reader = new StreamReader(s, Encoding.UTF8);
            _writer = new StreamWriter(s, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            // The property name of the anonymous object is taken from the parameter, which gives
            // {"token":"s3cret"}.
            if (token != null) Send(JsonSerializer.Serialize(new { token }));
        }

        public void Send(string line) => _writer.WriteLine(line);

        public string? Read() => _reader.ReadLine();

        /// <summary>
        /// A closed connection throws EndOfStreamException here, which sets it apart from an answer
        /// that is not valid JSON.
        /// </summary>
        public JsonElement ReadJson() => JsonDocument.Parse(Read() ?? throw new EndOfStreamException()).RootElement;

        public void Dispose() => _tcp.Dispose();
    }

    [Theory]
    [InlineData("{\"token\": \"wrong\"}")]
    [InlineData("{\"id\": 1, \"method\": \"echo\"}")]
    [InlineData("not json")]
    public void WrongOrMissingTokenClosesWithoutAnswer(string firstLine)
    {
        using var c = new Client(_channel.LocalEndPoint, null);
        c.Send(firstLine);
        // A well-formed request follows the bad greeting to show that it is not served either: the
        // read ends with null, so no line was written before the close.
        c.Send("{\"id\": 2, \"method\": \"echo\", \"params\": {\"text\": \"x\"}}");
        Assert.Null(c.Read());
    }

    [Fact]
    public void RequestsAreAnsweredAndBadLinesKeepTheConnectionUsable()
    {
        // One connection carries the whole test, so each good answer also proves that the bad line
        // before it did not close the stream.
        using var c = new Client(_channel.LocalEndPoint, "s3cret");
        c.Send("{\"id\": 1, \"method\": \"echo\", \"params\": {\"text\": \"你好\"}}");
        var r = c.ReadJson();
        Assert.Equal(1, r.GetProperty("id").GetInt32());
        Assert.Equal("你好", r.GetProperty("result").GetString());

        c.Send("{oops");
        Assert.StartsWith("Invalid JSON", c.ReadJson().GetProperty("error").GetString());
        // Valid JSON that is not an object; it has no id to return, so only the error is checked.
        c.Send("[1, 2]");
        Assert.True(c.ReadJson().TryGetProperty("error", out _));
        // An id may be a string as well as a number and comes back unchanged, even when the
        // request is rejected.
        c.Send("{\"id\": \"a7\"}");
        var noMethod = c.ReadJson();
        Assert.Equal("a7", noMethod.GetProperty("id").GetString());
        Assert.Contains("method", noMethod.GetProperty("error").GetString());
        c.Send("{\"id\": 3, \"method\": \"nope\"}");
        Assert.Equal("Unknown method nope", c.ReadJson().GetProperty("error").GetString());

        c.Send("{\"id\": 4, \"method\": \"fail\"}");
        var failed = c.ReadJson();
        Assert.False(failed.GetProperty("result").GetBoolean());
        Assert.Contains("not ready", failed.GetProperty("error").GetString());

        // An empty string result must arrive as "" and not as null or a missing property.
        c.Send("{\"id\": 5, \"method\": \"onSaveAvatar\"}");
        Assert.Equal("", c.ReadJson().GetProperty("result").GetString());
    }

    [Fact]
    public void EventsReachEveryHostAndLateHostsGetReplayedOnes()
    {
        using var a = new Client(_channel.LocalEndPoint, "s3cret");
        using var b = new Client(_channel.LocalEndPoint, "s3cret");
        // Both hosts must be past the token check before the events go out, or one could miss
        // SaveDeform, which is not replayed.
        SpinWait.SpinUntil(() => _channel.ConnectedHosts == 2, 5000);
        _channel.SendEvent("InitComplete", [], replayToLateHosts: true);
        _channel.SendEvent("SaveDeform", ["{\"deform\":{}}", true]);
        foreach (var c in new[] { a, b })
        {
            // Reading InitComplete before SaveDeform also checks that events keep the order in
            // which they were sent.
            Assert.Equal("{\"event\":\"InitComplete\",\"args\":[]}", c.Read());
            var save = c.ReadJson();
            Assert.Equal("SaveDeform", save.GetProperty("event").GetString());
            Assert.True(save.GetProperty("args")[1].GetBoolean());
        }
        // This host connects after both events were sent, so the InitComplete it reads first can
        // only come from the replay.
        using var late = new Client(_channel.LocalEndPoint, "s3cret");
        Assert.Equal("{\"event\":\"InitComplete\",\"args\":[]}", late.Read());
    }

    [Fact]
    public void ConnectionsAreServedInParallel()
    {
        var clients = Enumerable.Range(0, 4).Select(_ => new Client(_channel.LocalEndPoint, "s3cret")).ToArray();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // All requests are written before any answer is read; reading inside this loop would
        // itself make the calls run one after another.
        foreach (var c in clients) c.Send("{\"id\": 1, \"method\": \"slow\"}");
        foreach (var c in clients) Assert.True(c.ReadJson().GetProperty("result").GetBoolean());
        // Four 200 ms calls on their own threads finish together, not one after another.
        Assert.True(watch.ElapsedMilliseconds < 700, $"took {watch.ElapsedMilliseconds} ms");
        foreach (var c in clients) c.Dispose();
    }

    [Fact]
    public void UnixSocketAndRemoteAddressRules()
    {
        // The random name keeps parallel or repeated runs from meeting on the same socket file.
        var path = Path.Combine(Path.GetTempPath(), $"vexel-host-{Guid.NewGuid():N}.sock");
        // The block ends before the file check below, because disposing the channel is what
        // removes the socket file.
        using (var unix = new HostChannel(HostEndpoint.Parse(path), "t", new EchoHandler()))
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            using var stream = new NetworkStream(s);
            var w = new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" };
            var r = new StreamReader(stream);
            w.WriteLine("{\"token\":\"t\"}");
            w.WriteLine("{\"id\":9,\"method\":\"echo\",\"params\":{\"text\":\"unix\"}}");
            // The full text is compared, which shows that a successful answer carries no error
            // property.
            Assert.Equal("{\"id\":9,\"result\":\"unix\"}", r.ReadLine());
        }
        Assert.False(File.Exists(path));

        var remote = HostEndpoint.Parse("192.0.2.10:4000");
        Assert.False(remote.IsLocal);
        // Parsing a remote address works; it is the channel's constructor that refuses it when
        // remote hosts are not allowed.
        Assert.Throws<InvalidOperationException>(() => new HostChannel(remote, "t", new EchoHandler()));
        // Host names are refused, as is an address without a port. An IPv6 address needs brackets
        // to keep its colons apart from the port.
        Assert.Throws<FormatException>(() => HostEndpoint.Parse("example.org:80"));
        Assert.Throws<FormatException>(() => HostEndpoint.Parse("127.0.0.1"));
        Assert.True(HostEndpoint.Parse("[::1]:0").IsLocal);
    }
}
