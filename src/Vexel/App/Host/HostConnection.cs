/*
 * Frames a stream socket into newline-terminated UTF-8 text. HostChannel gives each client a
 * thread that reads the token line, then requests, and answers through TrySend, which SendEvent
 * may call from other threads. Writes share a lock; the read state has none, so only one thread
 * may call ReadLine.
 */
using System.Net.Sockets;
using System.Text;

namespace Vexel.App.Host;

/// <summary>One host's socket: line reads on its own thread, whole-line writes from any thread.</summary>
internal sealed class HostConnection : IDisposable
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly object _writeGate = new();
    private readonly byte[] _buffer = new byte[64 * 1024];
    /// <summary>
    /// Unread bytes lie from _start up to _end and survive between calls, since one read can bring
    /// several lines.
    /// </summary>
    private int _start, _end;
    private readonly MemoryStream _pending = new();

    public HostConnection(Socket socket)
    {
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
    }

    /// <summary>The next line without its end (LF or CRLF), or null at the end of the stream.</summary>
    public string? ReadLine()
    {
        _pending.SetLength(0);
        while (true)
        {
            int nl = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
            if (nl >= 0)
            {
                _pending.Write(_buffer, _start, nl - _start);
                _start = nl + 1;
                return Decode();
            }
            // No newline yet, so the tail is saved before the refill overwrites it.
            _pending.Write(_buffer, _start, _end - _start);
            if (_pending.Length > HostChannel.MaxLineBytes) throw new IOException("request line too long");
            _start = 0;
            _end = _stream.Read(_buffer, 0, _buffer.Length);
            // An unterminated last line is still returned; the next call then gives null.
            if (_end == 0) return _pending.Length > 0 ? Decode() : null;
        }
    }

    private string Decode()
    {
        // Decoding waits for the whole line, so a character split across reads stays intact.
        var span = _pending.GetBuffer().AsSpan(0, (int)_pending.Length);
        if (span.Length > 0 && span[^1] == '\r') span = span[..^1];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Writes one line; false when the host has gone.</summary>
    public bool TrySend(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            lock (_writeGate) _stream.Write(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        // Shutdown ends a read blocked on another thread.
        try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _stream.Dispose();
    }
}
