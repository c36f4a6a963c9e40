using System.Net;
using System.Net.Sockets;
using System.Text;
using Vexel.Engine.Imaging;
using Vexel.Engine.Rendering;
using Vexel.Engine.Routines;

namespace Vexel.Engine.Net;

/// <summary>
/// One HTTP transfer that a routine can yield: create it with a factory, optionally set <see cref="Timeout"/>,
/// then <c>yield return request.Send();</c>. The transfer runs on worker threads over one shared connection pool;
/// the outcome (<see cref="Result"/>, <see cref="ResponseCode"/>, <see cref="Error"/>, the body) is published on the
/// main thread at the start of a frame, together with <see cref="AsyncOperation.IsDone"/> turning true.
/// Until then those members keep their initial values; only the two progress fractions move while it runs.
/// Create, send and abort on the main thread.
/// </summary>
public sealed class HttpRequest : AsyncOperation
{
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient(new SocketsHttpHandler
    {
        // Long-lived pool that still notices DNS changes of the service host.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
        // Bodies arrive as sent so that Content-Length matches what is counted for the download fraction.
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    });

    private readonly HttpMethod _method;
    private readonly Uri _uri;
    private readonly IReadOnlyList<IMultipartSection>? _sections;
    private readonly bool _decodeImage;

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _abortRequested;
    private bool _sent;

    private ProgressContent? _upload;
    private volatile bool _headersReceived;
    private long _downloaded;
    private long _downloadLength = -1;
    private volatile bool _downloadComplete;

    private byte[] _bytes = [];
    private string? _text;

    private HttpRequest(HttpMethod method, string url, IReadOnlyList<IMultipartSection>? sections, bool decodeImage)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"\"{url}\" is not an absolute http or https URL.", nameof(url));
        _method = method;
        _uri = uri;
        _sections = sections;
        _decodeImage = decodeImage;
    }

    /// <summary>A GET whose body is kept as <see cref="Bytes"/> and <see cref="Text"/>.</summary>
    public static HttpRequest Get(string url) => new(HttpMethod.Get, url, null, false);

    /// <summary>
    /// A GET whose body is also decoded as PNG or JPEG into <see cref="Texture"/> (a new texture, made on the main
    /// thread). A body that is no such image ends the request with <see cref="HttpResult.DataProcessingError"/>.
    /// </summary>
    public static HttpRequest GetTexture(string url) => new(HttpMethod.Get, url, null, true);

    /// <summary>A POST of a multipart/form-data body with one part per section, in list order.</summary>
    public static HttpRequest Post(string url, IReadOnlyList<IMultipartSection> sections)
    {
        ArgumentNullException.ThrowIfNull(sections);
        return new(HttpMethod.Post, url, sections.ToArray(), false);
    }

    /// <summary>A POST of a classic web form, as multipart/form-data with its fields in the order added.</summary>
    public static HttpRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(HttpMethod.Post, url, form.Sections.ToArray(), false);
    }

    public string Url => _uri.OriginalString;
    public string Method => _method.Method;

    /// <summary>Whole-transfer limit, body included; null (the default) waits as long as the connection lives. Set before <see cref="Send"/>.</summary>
    public TimeSpan? Timeout
    {
        get => _timeout;
        set
        {
            if (_sent) throw new InvalidOperationException("Timeout must be set before the request is sent.");
            if (value is { } t && t <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value), "Timeout must be positive.");
            _timeout = value;
        }
    }

    private TimeSpan? _timeout;

    /// <summary>How the request ended; <see cref="HttpResult.InProgress"/> until done.</summary>
    public HttpResult Result { get; private set; }

    /// <summary>The response status (200, 404, ...); 0 when no response arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>
    /// Empty on success. Otherwise a text for the log and the caller: for an error status the status line
    /// ("HTTP/1.1 404 Not Found"), for a failed connection what failed ("Cannot connect to destination host: Connection refused (127.0.0.1:9)").
    /// </summary>
    public string Error { get; private set; } = "";

    /// <summary>The response body, also for error statuses; empty when no response arrived.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The response body decoded as UTF-8 (a leading byte-order mark dropped).</summary>
    public string Text => _text ??= DecodeText(_bytes);

    /// <summary>The decoded image of a <see cref="GetTexture"/> request that succeeded; otherwise null.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>
    /// Fraction of the request body handed to the connection, 0..1; readable any time. A request without a body
    /// reports 1 once the response headers are in.
    /// </summary>
    public float UploadProgress
    {
        get
        {
            var upload = _upload;
            if (upload == null) return _headersReceived ? 1f : 0f;
            if (upload.Length is not > 0) return _headersReceived ? 1f : 0f;
            return Math.Clamp((float)((double)upload.Written / upload.Length.Value), 0f, 1f);
        }
    }

    /// <summary>
    /// Fraction of the response body received, 0..1, from its Content-Length as it streams in; readable any time.
    /// Without a Content-Length it stays 0 until the body has ended, then 1.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (_downloadComplete) return 1f;
            long length = Interlocked.Read(ref _downloadLength);
            if (length <= 0) return 0f;
            return Math.Clamp((float)((double)Interlocked.Read(ref _downloaded) / length), 0f, 1f);
        }
    }

    /// <summary>Mean of the upload and download fractions while running; 1 once done.</summary>
    public override float Progress => IsDone ? 1f : (UploadProgress + DownloadProgress) / 2f;

    /// <summary>True once <see cref="Send"/> (or <see cref="Abort"/>) was called.</summary>
    public bool IsSent => _sent;

    /// <summary>Starts the transfer and returns this request, to be yielded. Main thread; once per request.</summary>
    public HttpRequest Send()
    {
        if (_sent) throw new InvalidOperationException($"{Method} {Url} was already sent or aborted.");
        if (_sections != null) _upload = new ProgressContent(MultipartBody.Build(_sections));
        _sent = true;
        if (Timeout is { } timeout) _cancel.CancelAfter(timeout);
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>
    /// Stops the transfer; the request completes with <see cref="HttpResult.Aborted"/> unless its outcome was already
    /// settled. Aborting an unsent request completes it at once. Main thread.
    /// </summary>
    public void Abort()
    {
        if (!_sent)
        {
            _sent = true;
            _abortRequested = true;
            var aborted = Outcome.Failed(HttpResult.Aborted, 0, "Request aborted");
            CompleteOnMainThread(() => Publish(aborted));
            return;
        }
        _abortRequested = true;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { } // the transfer has already ended; its outcome stands
    }

    private async Task RunAsync()
    {
        Outcome outcome;
        try
        {
            outcome = await TransferAsync(_cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            outcome = Outcome.Failed(_abortRequested ? HttpResult.Aborted : HttpResult.ConnectionError, 0, DescribeFailure(e));
        }
        finally
        {
            _upload?.Dispose();
            _cancel.Dispose();
        }
        CompleteOnMainThread(() => Publish(outcome));
    }

    private async Task<Outcome> TransferAsync(CancellationToken token)
    {
        using var message = new HttpRequestMessage(_method, _uri) { Content = _upload };
        using var response = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        _headersReceived = true;

        long? length = response.Content.Headers.ContentLength;
        Interlocked.Exchange(ref _downloadLength, length ?? -1);
        var body = length is > 0 and <= int.MaxValue ? new MemoryStream((int)length.Value) : new MemoryStream();
        await using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        {
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                body.Write(buffer, 0, read);
                Interlocked.Add(ref _downloaded, read);
            }
        }
        _downloadComplete = true;
        byte[] bytes = body.ToArray();
        int status = (int)response.StatusCode;

        if (status >= 400)
        {
            var line = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd();
            return new Outcome(HttpResult.ProtocolError, status, line, bytes, null);
        }
        if (!_decodeImage) return new Outcome(HttpResult.Success, status, "", bytes, null);
        try
        {
            return new Outcome(HttpResult.Success, status, "", bytes, ImageCodec.Decode(bytes));
        }
        catch (ImageDecodeException e)
        {
            return new Outcome(HttpResult.DataProcessingError, status, e.Message, bytes, null);
        }
    }

    private void Publish(Outcome outcome)
    {
        Result = outcome.Result;
        ResponseCode = outcome.Status;
        Error = outcome.Error;
        _bytes = outcome.Bytes;
        _text = null;
        if (outcome.Image == null) return;
        // Completion must still be marked if the upload fails, or a routine waiting on this request would never resume.
        try
        {
            Texture = outcome.Image.ToTexture();
        }
        catch (Exception e)
        {
            Result = HttpResult.DataProcessingError;
            Error = $"Decoded image could not be made into a texture: {e.Message}";
        }
    }

    // Cancellation can surface as any of these types (an abort during the upload comes wrapped in an
    // HttpRequestException), so the flags decide before the exception type does.
    private string DescribeFailure(Exception e)
    {
        if (_abortRequested) return "Request aborted";
        if (_cancel.IsCancellationRequested) return $"Request timed out after {Timeout!.Value.TotalSeconds:0.###} s";
        return e switch
        {
            HttpRequestException h => Join(h.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
                _ when h.InnerException is SocketException => "Cannot connect to destination host",
                _ => "Request failed",
            }, h.Message),
            IOException => Join("Connection lost while receiving the response", e.Message),
            _ => Join("Request failed", e.Message),
        };

        static string Join(string summary, string detail) => string.IsNullOrEmpty(detail) ? summary : $"{summary}: {detail}";
    }

    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private sealed record Outcome(HttpResult Result, int Status, string Error, byte[] Bytes, DecodedImage? Image)
    {
        public static Outcome Failed(HttpResult result, int status, string error) => new(result, status, error, [], null);
    }

    public override string ToString() => $"{Method} {Url} ({Result})";
}
