/*
 * Runs a small web server inside the test process and records or produces what the HTTP tests
 * compare against. xUnit awaits InitializeAsync before the first test, which maps the endpoints,
 * starts listening and publishes BaseUrl, and awaits DisposeAsync after the last. Tests and
 * handlers meet through shared state: Files is filled before a GET, Forms is read after a POST,
 * and two completion sources let a test hold back a response or learn that a request has arrived.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Vexel.Engine.Tests.Net;

/// <summary>One multipart part as ASP.NET Core's sequential reader saw it, in body order.</summary>
public sealed record ReceivedPart(string Name, string? FileName, string? ContentType, byte[] Data);

/// <summary>A POSTed form as the server saw it: through the form reader a real endpoint uses, and part by part.</summary>
public sealed record ReceivedForm(
    string ContentType,
    Dictionary<string, string> Fields,
    List<(string Name, string FileName, string ContentType, byte[] Data)> Files,
    List<ReceivedPart> Parts);

/// <summary>A Kestrel app on 127.0.0.1 with a free port, serving the endpoints the HTTP tests need.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Forms received by POST /form/{id}.</summary>
    public ConcurrentDictionary<string, ReceivedForm> Forms { get; } = new();

    /// <summary>Bodies served by GET /file/{id}.</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>GET /half/{n} sends half its body, then waits for this before the rest.</summary>
    public TaskCompletionSource ReleaseSecondHalf { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when GET /hang has been reached.</summary>
    public TaskCompletionSource HangReached { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Call this before sending: a handler already waiting on the previous source would not be
    /// released by the new one. Asynchronous continuations keep SetResult from running the handler
    /// on the test's thread.
    /// </summary>
    public void ResetGates()
    {
        ReleaseSecondHalf = new(TaskCreationOptions.RunContinuationsAsynchronously);
        HangReached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Port 0 lets the system choose a free port, so the real address is known only after
            // the start.
            k.Listen(IPAddress.Loopback, 0);
            k.Limits.MaxRequestBodySize = null;
        });
        var app = builder.Build();

        app.MapPost("/form/{id}", async ctx =>
        {
            // Buffering makes the body seekable. It has to be enabled before the form is read, or
            // the body could not be rewound for the second, part-by-part pass.
            ctx.Request.EnableBuffering();
            var form = await ctx.Request.ReadFormAsync();
            var fields = form.ToDictionary(f => f.Key, f => f.Value.ToString());
            var files = new List<(string, string, string, byte[])>();
            foreach (var file in form.Files)
            {
                var data = new MemoryStream();
                await file.CopyToAsync(data);
                files.Add((file.Name, file.FileName, file.ContentType, data.ToArray()));
            }

            ctx.Request.Body.Position = 0;
            // The boundary may be quoted in the header, while the reader needs the bare value.
            var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(ctx.Request.ContentType).Boundary).Value!;
            var reader = new MultipartReader(boundary, ctx.Request.Body);
            var parts = new List<ReceivedPart>();
            for (var section = await reader.ReadNextSectionAsync(); section != null; section = await reader.ReadNextSectionAsync())
            {
                var disposition = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
                var data = new MemoryStream();
                await section.Body.CopyToAsync(data);
                parts.Add(new ReceivedPart(HeaderUtilities.RemoveQuotes(disposition.Name).Value!,
                    disposition.FileName.HasValue ? HeaderUtilities.RemoveQuotes(disposition.FileName).Value : null,
                    section.ContentType, data.ToArray()));
            }

            // Stored before the response is written, so a test that has seen the request succeed
            // can read the entry. A second POST to the same id replaces it.
            Forms[(string)ctx.Request.RouteValues["id"]!] = new ReceivedForm(ctx.Request.ContentType!, fields, files, parts);
            await ctx.Response.WriteAsync($"received {parts.Count} parts");
        });

        app.MapGet("/file/{id}", async ctx =>
        {
            // An id with no entry throws KeyNotFoundException, so a test must fill Files before it
            // sends.
            var data = Files[(string)ctx.Request.RouteValues["id"]!];
            ctx.Response.ContentLength = data.Length;
            await ctx.Response.Body.WriteAsync(data);
        });

        app.MapGet("/status/{code:int}", async ctx =>
        {
            int code = int.Parse((string)ctx.Request.RouteValues["code"]!);
            ctx.Response.StatusCode = code;
            // A 204 response must not have a body, and Kestrel rejects an attempt to write one.
            if (code != 204) await ctx.Response.WriteAsync($"body of {code}");
        });

        app.MapGet("/half/{n:int}", async ctx =>
        {
            int n = int.Parse((string)ctx.Request.RouteValues["n"]!);
            byte[] data = Pattern(n);
            // The full length is announced up front, so the client can work out a fraction while
            // half is missing.
            ctx.Response.ContentLength = n;
            await ctx.Response.Body.WriteAsync(data.AsMemory(0, n / 2));
            // Without the flush, the first half could stay in the server's buffer while the
            // handler waits.
            await ctx.Response.Body.FlushAsync();
            // Also ends when the client disconnects, so an aborted request does not leave the
            // handler waiting for a release.
            await ReleaseSecondHalf.Task.WaitAsync(ctx.RequestAborted);
            await ctx.Response.Body.WriteAsync(data.AsMemory(n / 2));
        });

        app.MapGet("/hang", async ctx =>
        {
            // More than one test may call this endpoint, and TrySetResult tolerates a source that
            // is already complete.
            HangReached.TrySetResult();
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        });

        await app.StartAsync();
        _app = app;
        // Urls holds the bound port once the server has started. The slash is trimmed because
        // tests append paths that begin with one.
        BaseUrl = app.Urls.Single().TrimEnd('/');
    }

    /// <summary>Deterministic bytes that differ from position to position.</summary>
    public static byte[] Pattern(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 7 % 251)).ToArray();

    public async Task DisposeAsync()
    {
        // Frees a handler still waiting to send its second half, so that it does not hold up the
        // shutdown.
        ReleaseSecondHalf.TrySetResult();
        if (_app != null) await _app.DisposeAsync();
    }
}
