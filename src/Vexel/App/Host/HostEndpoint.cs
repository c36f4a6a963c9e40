using System.Net;
using System.Net.Sockets;

namespace Vexel.App.Host;

/// <summary>Where the host channel listens: a TCP address ("127.0.0.1:PORT", "[::1]:PORT") or a Unix socket path.</summary>
public sealed record HostEndpoint(EndPoint Address, string Text)
{
    public bool IsUnixSocket => Address is UnixDomainSocketEndPoint;

    /// <summary>Parses the --host-listen value; a path (containing '/') is a Unix socket.</summary>
    public static HostEndpoint Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException("The host address is empty.");
        if (text.Contains('/'))
            return new HostEndpoint(new UnixDomainSocketEndPoint(Path.GetFullPath(text)), text);
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], out int port) || port is < 0 or > 65535)
            throw new FormatException($"The host address '{text}' is not HOST:PORT or a socket path.");
        var host = text[..colon].Trim('[', ']');
        IPAddress ip = host == "localhost" ? IPAddress.Loopback
            : IPAddress.TryParse(host, out var parsed) ? parsed
            : throw new FormatException($"The host address '{text}' must name an IP address or localhost.");
        return new HostEndpoint(new IPEndPoint(ip, port), text);
    }

    /// <summary>True for Unix sockets and loopback IP addresses.</summary>
    public bool IsLocal => Address is UnixDomainSocketEndPoint || Address is IPEndPoint ip && IPAddress.IsLoopback(ip.Address);
}
