using System.Text.Json;

namespace Vexel.App.Host;

/// <summary>The outcome of one host call: the method's result (or its default) and, on failure, a text.</summary>
public readonly record struct HostReply(object? Result, string? Error = null);

/// <summary>
/// Carries out listener calls by method name. Called on the connection's own thread (a host thread),
/// never on the main thread; implementations hand scene work to the main thread and wait.
/// </summary>
public interface IHostRequestHandler
{
    HostReply Handle(string method, JsonElement parameters);
}
