using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vexel.Engine.Logging;

namespace Vexel.App.Host;

/// <summary>
/// The desktop host channel: a host program connects over loopback TCP or a Unix socket, proves itself with
/// the start-up token, sends listener calls as JSON lines and receives host commands as events.
/// Each connection has its own thread; events may be sent from any thread.
/// </summary>
public sealed class HostChannel : IDisposable
{
    /// <summary>Longest request line accepted; a role with its Base64 textures fits easily.</summary>
    public const int MaxLineBytes = 64 * 1024 * 1024;

    private static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(10);

    private readonly HostEndpoint _endpoint;
    private readonly byte[] _token;
    private readonly IHostRequestHandler _handler;
    private readonly Socket _listener;
    private readonly List<HostConnection> _connections = [];
    // Kept as the lines already sent, so a late host gets exactly what the others received.
    private readonly List<string> _replayOnConnect = [];
    private readonly Thread _acceptThread;
    private volatile bool _closed;

    /// <summary>Binds and starts accepting. Refuses a non-loopback address unless <paramref name="allowRemote"/>.</summary>
    public HostChannel(HostEndpoint endpoint, string token, IHostRequestHandler handler, bool allowRemote = false)
    {
        if (string.IsNullOrEmpty(token)) throw new ArgumentException("The host channel needs a token.", nameof(token));
        if (!endpoint.IsLocal && !allowRemote)
            throw new InvalidOperationException($"Host address {endpoint.Text} is not loopback; set the remote-host setting to allow it.");
        _endpoint = endpoint;
        _token = Encoding.UTF8.GetBytes(token);
        _handler = handler;
        AllowRemote = allowRemote;

        if (endpoint.IsUnixSocket)
        {
            var path = ((UnixDomainSocketEndPoint)endpoint.Address).ToString();
            if (File.Exists(path)) File.Delete(path);
            _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        }
        else _listener = new Socket(endpoint.Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(endpoint.Address);
        _listener.Listen(16);
        LocalEndPoint = _listener.LocalEndPoint!;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "host-accept" };
        _acceptThread.Start();
        Log.Info($"Host channel listening on {Describe(LocalEndPoint)}");
    }

    public EndPoint LocalEndPoint { get; }

    public bool AllowRemote { get; }

    /// <summary>Number of hosts that passed the token check and are still connected.</summary>
    public int ConnectedHosts
    {
        get { lock (_connections) return _connections.Count; }
    }

    /// <summary>
    /// Sends a host command to every connected host as {"event": name, "args": [...]}.
    /// With <paramref name="replayToLateHosts"/>, hosts that connect later receive it right after their token check.
    /// </summary>
    public void SendEvent(string name, object?[] args, bool replayToLateHosts = false)
    {
        var line = JsonSerializer.Serialize(new Dictionary<string, object?> { ["event"] = name, ["args"] = args });
        HostConnection[] targets;
        lock (_connections)
        {
            if (replayToLateHosts) _replayOnConnect.Add(line);
            targets = _connections.ToArray();
        }
        foreach (var c in targets) c.TrySend(line);
    }

    private void AcceptLoop()
    {
        while (!_closed)
        {
            Socket client;
            try { client = _listener.Accept(); }
            catch (SocketException) when (_closed) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                Log.Warning($"Host channel accept failed: {e.Message}");
                continue;
            }
            if (!AllowRemote && client.RemoteEndPoint is IPEndPoint ip && !IPAddress.IsLoopback(ip.Address))
            {
                Log.Warning($"Host channel refused a connection from {ip}");
                client.Dispose();
                continue;
            }
            var thread = new Thread(() => Serve(client)) { IsBackground = true, Name = "host-connection" };
            thread.Start();
        }
    }

    private void Serve(Socket socket)
    {
        using var connection = new HostConnection(socket);
        try
        {
            socket.ReceiveTimeout = (int)HandshakeTimeout.TotalMilliseconds;
            if (!Authenticate(connection.ReadLine()))
            {
                Log.Warning("Host channel closed a connection that did not present the token");
                return;
            }
            socket.ReceiveTimeout = 0;
            lock (_connections)
            {
                _connections.Add(connection);
                foreach (var line in _replayOnConnect) connection.TrySend(line);
            }
            while (!_closed)
            {
                var line = connection.ReadLine();
                if (line == null) break;
                if (line.Length == 0) continue;
                connection.TrySend(HostRequestLine.Answer(line, _handler));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // The host went away or sent more than a line may hold; its connection ends, the view goes on.
            if (!_closed) Log.Info($"Host connection ended: {e.Message}");
        }
        finally
        {
            lock (_connections) _connections.Remove(connection);
        }
    }

    private bool Authenticate(string? firstLine)
    {
        if (firstLine == null) return false;
        try
        {
            using var doc = JsonDocument.Parse(firstLine);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("token", out var t) || t.ValueKind != JsonValueKind.String)
                return false;
            return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(t.GetString()!), _token);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Describe(EndPoint ep) => ep is UnixDomainSocketEndPoint u ? u.ToString()! : ep.ToString()!;

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _listener.Dispose();
        HostConnection[] open;
        lock (_connections) open = _connections.ToArray();
        foreach (var c in open) c.Dispose();
        if (_endpoint.IsUnixSocket)
        {
            var path = ((UnixDomainSocketEndPoint)_endpoint.Address).ToString();
            try { File.Delete(path!); } catch (IOException) { }
        }
    }
}
