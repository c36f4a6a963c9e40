/*
 * Exercises HttpRequest end to end against a loopback Kestrel server, and ProgressContent on its
 * own against a recording stream. A typical test prepares a body on the server or picks an
 * endpoint, sends a request, and calls Pump, which drains the main-thread queue on the test's
 * thread until the request completes. Results are then compared with what the server recorded or
 * served. The server is shared by the tests of the class, so its gates are renewed before each
 * one, and gates rather than delays decide when a half-sent or hanging response is observed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vexel.Engine.Imaging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Net;
using Vexel.Engine.Rendering;
using Vexel.Engine.Routines;
using Vexel.Engine.Threading;

namespace Vexel.Engine.Tests.Net;

/// <summary>
/// Completion travels through the process-wide main-thread queue; these tests run apart from the rest so that no other
/// test drains or clears that queue under them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MainThreadQueueCollection
{
    /// <summary>
    /// Both the collection definition and the test class refer to this constant; xUnit matches them
    /// by the string, so they must stay equal.
    /// </summary>
    public const string Name = "Net: main-thread queue";
}

[Collection(MainThreadQueueCollection.Name)]
public class HttpRequestTests : IClassFixture<LoopbackServer>
{
    private readonly LoopbackServer _server;

    public HttpRequestTests(LoopbackServer server)
    {
        _server = server;
        // xUnit builds a new instance of this class per test but keeps one server, so a gate
        // completed by an earlier test would otherwise still be open.
        _server.ResetGates();
    }

    [Fact]
    public void PostSections_ArriveAsFieldsAndFilesInOrder()
    {
        // Since 31 is odd, the values run through all 256 bytes before repeating, line breaks
        // included, so any treatment of the data as text would show.
        byte[] photo = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 % 256)).ToArray();
        byte[] json = Encoding.UTF8.GetBytes("{\"type\":\"110\",\"name\":\"报告\"}");
        // The part's own content type looks like a multipart header with a boundary; it must
        // arrive unchanged and not be confused with the boundary of the whole body.
        const string declared = "multipart/form-data; boundary=----8dc5e1f2a3b4c5d";
        var sections = new IMultipartSection[]
        {
            new MultipartTextSection("token", "ab0123456789abcdef"),
            new MultipartTextSection("mark", "建议：\"更亮\"\r\n第二行"),
            new MultipartDataSection("url", photo),
            new MultipartFileSection("file", json, "file", declared),
            new MultipartFileSection("photo", photo[..1000], "正面 照片.jpg", "image/jpg"),
        };

        var request = HttpRequest.Post($"{_server.BaseUrl}/form/sections", sections).Send();
        Pump(request);

        Assert.Equal((HttpResult.Success, 200, ""), (request.Result, request.ResponseCode, request.Error));
        Assert.Equal("received 5 parts", request.Text);
        Assert.Equal(1f, request.UploadProgress);
        var form = _server.Forms["sections"];
        Assert.StartsWith("multipart/form-data; boundary=", form.ContentType);

        Assert.Equal("ab0123456789abcdef", form.Fields["token"]);
        Assert.Equal("建议：\"更亮\"\r\n第二行", form.Fields["mark"]);
        Assert.True(form.Fields.ContainsKey("url"), "a binary part without a file name is a plain field");
        Assert.Equal(2, form.Files.Count);
        Assert.Equal(("file", "file", declared), (form.Files[0].Name, form.Files[0].FileName, form.Files[0].ContentType));
        Assert.Equal(json, form.Files[0].Data);
        Assert.Equal(("photo", "正面 照片.jpg", "image/jpg"), (form.Files[1].Name, form.Files[1].FileName, form.Files[1].ContentType));
        Assert.Equal(photo[..1000], form.Files[1].Data);

        // The form reader splits fields from files, so only the part list can show the order
        // across both kinds. It also keeps raw bytes, which is why the photo sent as a plain field
        // is compared there.
        Assert.Equal(["token", "mark", "url", "file", "photo"], form.Parts.Select(p => p.Name));
        Assert.Equal(["text/plain; charset=utf-8", "text/plain; charset=utf-8", "application/octet-stream", declared, "image/jpg"],
            form.Parts.Select(p => p.ContentType));
        Assert.Equal([null, null, null, "file", "正面 照片.jpg"], form.Parts.Select(p => p.FileName));
        Assert.Equal(photo, form.Parts[2].Data);
        Assert.Equal(Encoding.UTF8.GetBytes("ab0123456789abcdef"), form.Parts[0].Data);
    }

    [Fact]
    public void PostWebForm_SendsFieldsAndFilesLikeABrowserForm()
    {
        byte[] png = new Texture2D(3, 2).EncodeToPng();
        byte[] blob = LoopbackServer.Pattern(5000);
        var form = new WebForm();
        form.AddField("token", "xy0123456789abcdef");
        form.AddField("type", -104);
        form.AddField("rid", 7);
        form.AddBinaryData("file", png, "file", "image/jpg");
        form.AddBinaryData("blob", blob);

        var request = HttpRequest.Post($"{_server.BaseUrl}/form/webform", form).Send();
        Pump(request);

        Assert.Equal(HttpResult.Success, request.Result);
        var received = _server.Forms["webform"];
        Assert.Equal(["token", "type", "rid", "file", "blob"], received.Parts.Select(p => p.Name));
        // Text fields of a WebForm carry no content type, unlike the text sections of the previous
        // test, which declare text/plain.
        Assert.Equal([null, null, null, "image/jpg", "application/octet-stream"], received.Parts.Select(p => p.ContentType));
        Assert.Equal(("xy0123456789abcdef", "-104", "7"), (received.Fields["token"], received.Fields["type"], received.Fields["rid"]));
        Assert.Equal(("file", "file", "image/jpg"), (received.Files[0].Name, received.Files[0].FileName, received.Files[0].ContentType));
        Assert.Equal(png, received.Files[0].Data);
        // With only a name and data given, the field name doubles as the file name and the type
        // falls back to application/octet-stream.
        Assert.Equal(("blob", "blob", "application/octet-stream"), (received.Files[1].Name, received.Files[1].FileName, received.Files[1].ContentType));
        Assert.Equal(blob, received.Files[1].Data);
    }

    [Fact]
    public void Get_ReturnsBytesAndUtf8Text_AndCompletesOnceOnTheMainThread()
    {
        // The body opens with a UTF-8 byte order mark: Text must drop it while Bytes must keep it.
        _server.Files["text"] = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"retMsg\":\"保存成功！\"}")];
        int calls = 0, thread = -1;

        var request = HttpRequest.Get($"{_server.BaseUrl}/file/text");
        request.Completed += _ => { calls++; thread = Environment.CurrentManagedThreadId; };
        Assert.False(request.IsDone);
        request.Send();
        Pump(request);
        // A completion queued twice would run during these extra drains and raise the call count
        // above one.
        for (int i = 0; i < 3; i++) MainThreadDispatcher.Drain();

        Assert.Equal((HttpResult.Success, 200, ""), (request.Result, request.ResponseCode, request.Error));
        Assert.Equal("{\"retMsg\":\"保存成功！\"}", request.Text);
        Assert.Equal(_server.Files["text"], request.Bytes);
        // Pump drains the queue on this thread, so a callback raised directly from a network
        // thread would report a different id.
        Assert.Equal((1, Environment.CurrentManagedThreadId), (calls, thread));
        Assert.Equal((1f, 1f, 1f), (request.UploadProgress, request.DownloadProgress, request.Progress));
    }

    /// <summary>
    /// 399 and 400 sit on either side of the line between success and protocol error; 204 covers a
    /// response that has no body at all.
    /// </summary>
    [Theory]
    [InlineData(204, HttpResult.Success, "", "")]
    [InlineData(399, HttpResult.Success, "", "body of 399")]
    [InlineData(400, HttpResult.ProtocolError, "HTTP/1.1 400 Bad Request", "body of 400")]
    [InlineData(404, HttpResult.ProtocolError, "HTTP/1.1 404 Not Found", "body of 404")]
    [InlineData(500, HttpResult.ProtocolError, "HTTP/1.1 500 Internal Server Error", "body of 500")]
    public void Get_StatusCode_DecidesTheResultAndKeepsTheBody(int code, HttpResult result, string error, string body)
    {
        var request = HttpRequest.Get($"{_server.BaseUrl}/status/{code}").Send();
        Pump(request);

        Assert.Equal((result, code, error, body), (request.Result, request.ResponseCode, request.Error, request.Text));
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Get_RefusedConnection_IsAConnectionErrorThatSaysSo()
    {
        // Binding to port 0 yields a free port, and stopping the listener leaves nothing there to
        // accept the connection.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var request = HttpRequest.Get($"http://127.0.0.1:{port}/anything").Send();
        Pump(request);

        // No response was received, so the code stays 0.
        Assert.Equal((HttpResult.ConnectionError, 0), (request.Result, request.ResponseCode));
        Assert.StartsWith("Cannot connect to destination host", request.Error);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void Get_DownloadProgressFollowsTheBodyAndReachesOne()
    {
        const int size = 200_000;
        var request = HttpRequest.Get($"{_server.BaseUrl}/half/{size}").Send();

        // The server holds back the second half until released, so the fraction must rest at exactly one half.
        var samples = new List<float>();
        // The condition records a sample on each check, so the list covers the whole transfer
        // across both calls to Pump.
        Pump(request, until: () => { samples.Add(request.DownloadProgress); return request.DownloadProgress >= 0.5f; });
        // The pause gives any wrongly counted bytes time to appear; with 100,000 of 200,000 bytes
        // sent, the fraction must still be 0.5.
        Thread.Sleep(100);
        Assert.Equal(0.5f, request.DownloadProgress);
        Assert.False(request.IsDone);
        Assert.Equal(1f, request.UploadProgress);

        _server.ReleaseSecondHalf.SetResult();
        Pump(request, until: () => { samples.Add(request.DownloadProgress); return request.IsDone; });

        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal(LoopbackServer.Pattern(size), request.Bytes);
        Assert.Equal(1f, samples[^1]);
        // Equality with the sorted copy means that progress never went backwards; repeated values
        // are allowed.
        Assert.Equal(samples.Order(), samples);
    }

    [Fact]
    public void GetTexture_DecodesTheBodyIntoANewTexture()
    {
        var source = new Texture2D(5, 3, TextureFormat.RGBA32);
        // No product overflows a byte for i up to 14, so the 15 pixels all differ. Alpha runs from
        // 100 to 114, which also checks partly transparent colours.
        for (int i = 0; i < 15; i++) source.PixelSpan[i] = new Color32((byte)(i * 17), (byte)(255 - i * 9), (byte)(i * 3), (byte)(100 + i));
        _server.Files["image"] = source.EncodeToPng();
        _server.Files["not-an-image"] = "<html>oops</html>"u8.ToArray();

        // The three requests are in flight together. Pumping one drains the shared queue and may
        // complete the others too, in which case their own Pump returns at once.
        var good = HttpRequest.GetTexture($"{_server.BaseUrl}/file/image").Send();
        var bad = HttpRequest.GetTexture($"{_server.BaseUrl}/file/not-an-image").Send();
        var missing = HttpRequest.GetTexture($"{_server.BaseUrl}/status/404").Send();
        Pump(good); Pump(bad); Pump(missing);

        Assert.Equal(HttpResult.Success, good.Result);
        Assert.NotNull(good.Texture);
        Assert.Equal((5, 3, TextureFormat.RGBA32), (good.Texture.Width, good.Texture.Height, good.Texture.Format));
        Assert.Equal(source.GetPixels32(), good.Texture.GetPixels32());

        // The exchange itself succeeded, so the code remains 200 and the text stays readable; only
        // the decoding failed.
        Assert.Equal((HttpResult.DataProcessingError, 200), (bad.Result, bad.ResponseCode));
        Assert.Null(bad.Texture);
        Assert.Equal("<html>oops</html>", bad.Text);
        Assert.False(string.IsNullOrEmpty(bad.Error));

        Assert.Equal((HttpResult.ProtocolError, "HTTP/1.1 404 Not Found"), (missing.Result, missing.Error));
        Assert.Null(missing.Texture);
    }

    [Fact]
    public void Abort_EndsARequestWaitingForHeadersOrBody_AndAnUnsentOne()
    {
        var midBody = HttpRequest.Get($"{_server.BaseUrl}/half/100000").Send();
        Pump(midBody, until: () => midBody.DownloadProgress >= 0.5f);
        midBody.Abort();
        Pump(midBody);
        Assert.Equal((HttpResult.Aborted, "Request aborted"), (midBody.Result, midBody.Error));
        // Half the body had already arrived, yet an aborted request exposes none of it.
        Assert.Empty(midBody.Bytes);

        var running = HttpRequest.Get($"{_server.BaseUrl}/hang").Send();
        // Waiting for the server's signal ensures that the abort hits a request already being
        // handled, not one still connecting.
        Pump(running, until: () => _server.HangReached.Task.IsCompleted);
        Assert.False(running.IsDone);
        running.Abort();
        Pump(running);

        // Aborting before Send also completes the operation, and a later Send is then refused.
        var unsent = HttpRequest.Get($"{_server.BaseUrl}/hang");
        unsent.Abort();
        Pump(unsent);

        Assert.Equal((HttpResult.Aborted, 0, "Request aborted"), (running.Result, running.ResponseCode, running.Error));
        Assert.Equal((HttpResult.Aborted, "Request aborted"), (unsent.Result, unsent.Error));
        Assert.Throws<InvalidOperationException>(() => unsent.Send());
    }

    [Fact]
    public void Timeout_EndsAHangingRequestAsAConnectionError()
    {
        var request = HttpRequest.Get($"{_server.BaseUrl}/hang");
        request.Timeout = TimeSpan.FromMilliseconds(300);
        request.Send();
        Pump(request);

        // A timeout counts as a connection error, not as Aborted, and the message gives the limit
        // in seconds: 300 ms becomes 0.3 s.
        Assert.Equal((HttpResult.ConnectionError, 0, "Request timed out after 0.3 s"), (request.Result, request.ResponseCode, request.Error));
    }

    [Fact]
    public void Factories_RefuseUrlsThatAreNotAbsoluteHttp()
    {
        // The factories themselves throw, so a bad address is reported before Send: a relative
        // path, then two absolute URLs with other schemes.
        Assert.Throws<ArgumentException>(() => HttpRequest.Get("fac/usr/login"));
        Assert.Throws<ArgumentException>(() => HttpRequest.Get("ftp://127.0.0.1/file"));
        Assert.Throws<ArgumentException>(() => HttpRequest.Post("file:///tmp/x", new WebForm()));
    }

    /// <summary>Runs frames (drains the main-thread queue) until the request is done or the condition holds.</summary>
    private static void Pump(AsyncOperation operation, Func<bool>? until = null)
    {
        var clock = Stopwatch.StartNew();
        // When a condition is given, IsDone is not consulted, so a request that ends without
        // meeting it keeps looping until the 20-second limit throws.
        while (!(until?.Invoke() ?? operation.IsDone))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("request did not finish in time");
            MainThreadDispatcher.Drain();
            Thread.Sleep(1);
        }
    }
}

public class ProgressContentTests
{
    [Fact]
    public async Task CountsBytesAsTheyAreWritten_InChunks()
    {
        var content = new ProgressContent(new ByteArrayContent(new byte[200_000]));
        var target = new RecordingStream(() => content.Written);

        await content.CopyToAsync(target);

        Assert.Equal(200_000, content.Length);
        Assert.Equal(200_000, content.Written);
        // Each value is read on entry to a write, before that chunk is counted. Three chunks of
        // 65,536 make 196,608, and the fourth write brings the remaining 3,392 bytes.
        Assert.Equal([0L, 65_536, 131_072, 196_608], target.WrittenBeforeEachWrite);
        Assert.Equal(200_000, target.Length);
    }

    /// <summary>Write-only stream noting how much the content had counted each time a write reached it.</summary>
    private sealed class RecordingStream(Func<long> written) : Stream
    {
        private long _length;

        public List<long> WrittenBeforeEachWrite { get; } = [];

        /// <summary>
        /// Stream's default asynchronous writes end up in this overload, so overriding it is enough
        /// to see them.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            WrittenBeforeEachWrite.Add(written());
            _length += count;
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _length;
        public override long Position { get => _length; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
