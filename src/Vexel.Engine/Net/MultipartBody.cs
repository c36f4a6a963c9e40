/*
 * Turns form sections into one multipart/form-data content and, separately, wraps request content
 * so that upload progress can be read. Build makes one part per section, in list order.
 * ProgressContent takes over the inner content's headers and length when constructed. On sending,
 * the inner content writes into a CountingStream, which forwards the bytes to the real stream and
 * adds them to the wrapper's counter.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Vexel.Engine.Net;

/// <summary>Builds the multipart/form-data content of a POST from sections.</summary>
internal static class MultipartBody
{
    /// <summary>
    /// An empty list still gives a valid content, just without parts. Section arrays are wrapped
    /// rather than copied, so they must stay unchanged until the request is sent.
    /// </summary>
    public static HttpContent Build(IReadOnlyList<IMultipartSection> sections)
    {
        var content = new MultipartContent("form-data", "----VexelFormBoundary" + Guid.NewGuid().ToString("N"))
        {
            // Browsers send names and file names as raw UTF-8; the default (Latin-1) would mangle Chinese file names.
            HeaderEncodingSelector = (_, _) => Encoding.UTF8,
        };
        foreach (var section in sections)
        {
            ArgumentNullException.ThrowIfNull(section);
            var part = new ByteArrayContent(section.Data);
            // Escaping keeps a name inside its quotes and on one header line: a"b is sent as
            // name="a%22b".
            var disposition = $"form-data; name=\"{Escape(section.Name)}\"";
            if (section.FileName != null) disposition += $"; filename=\"{Escape(section.FileName)}\"";
            part.Headers.TryAddWithoutValidation("Content-Disposition", disposition);
            // A content type the header collection refuses fails the whole build, so a part never
            // goes out silently without its declared type. Null skips the header.
            if (section.ContentType != null && !part.Headers.TryAddWithoutValidation("Content-Type", section.ContentType))
                throw new ArgumentException($"Content type \"{section.ContentType}\" of part \"{section.Name}\" cannot be sent as a header.");
            content.Add(part);
        }
        return content;
    }

    /// <summary>Quoted-string escaping as HTML forms do it: quote and line breaks become percent escapes.</summary>
    private static string Escape(string value) => value.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");
}

/// <summary>
/// Wraps request content and counts the bytes handed to the connection, for the upload fraction.
/// Large writes are split so the count moves while a big file streams out.
/// </summary>
internal sealed class ProgressContent : HttpContent
{
    /// <summary>
    /// Largest piece written before the count moves: a single write of 150,000 bytes shows as
    /// 65,536, then 131,072, then 150,000.
    /// </summary>
    private const int Chunk = 64 * 1024;
    private readonly HttpContent _inner;
    private long _written;

    public ProgressContent(HttpContent inner)
    {
        _inner = inner;
        // The wrapper's headers are the ones sent, so the inner Content-Type must be carried over;
        // without its boundary parameter the server could not split the body.
        foreach (var header in inner.Headers.NonValidated)
            Headers.TryAddWithoutValidation(header.Key, header.Value);
        Length = inner.Headers.ContentLength;
    }

    /// <summary>Body length in bytes, when the inner content can tell it.</summary>
    public long? Length { get; }

    /// <summary>
    /// Covers boundaries and part headers as well as data, so it compares directly with Length. The
    /// interlocked read keeps the 64-bit value whole when another thread polls during the upload.
    /// </summary>
    public long Written => Interlocked.Read(ref _written);

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        await using var counting = new CountingStream(stream, this);
        await _inner.CopyToAsync(counting, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// False means the length is unknown, and the 0 is then meaningless.
    /// </summary>
    protected override bool TryComputeLength(out long length)
    {
        length = Length ?? 0;
        return Length.HasValue;
    }

    /// <summary>
    /// The wrapper owns the inner content, so callers dispose only the wrapper.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }

    private sealed class CountingStream(Stream target, ProgressContent owner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        /// <summary>
        /// Array overloads forward to the span and memory versions, so each byte is counted once.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            while (!buffer.IsEmpty)
            {
                var piece = buffer[..Math.Min(Chunk, buffer.Length)];
                target.Write(piece);
                Interlocked.Add(ref owner._written, piece.Length);
                buffer = buffer[piece.Length..];
            }
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            while (!buffer.IsEmpty)
            {
                var piece = buffer[..Math.Min(Chunk, buffer.Length)];
                await target.WriteAsync(piece, cancellationToken).ConfigureAwait(false);
                // Added only after the write completes, so a failed or cancelled piece is not
                // counted.
                Interlocked.Add(ref owner._written, piece.Length);
                buffer = buffer[piece.Length..];
            }
        }

        public override void Flush() => target.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => target.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        // The connection's stream belongs to the handler; closing the wrapper must not close it.
        protected override void Dispose(bool disposing) { }
        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
