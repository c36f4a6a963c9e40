/*
 * Parses a request line as JSON, hands its method and params to the handler, and writes the
 * outcome as compact JSON. Malformed requests and exceptions from the handler become error lines,
 * so the caller still has something to send back. Answer holds no state between calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexel.Engine.Logging;

namespace Vexel.App.Host;

/// <summary>Turns one request line into its answer line: {"id", "result"} plus "error" on failure.</summary>
internal static class HostRequestLine
{
    /// <summary>Answers a line; calls that return at once (the busy mask) are answered before their work runs.</summary>
    public static string Answer(string line, IHostRequestHandler handler)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(line); }
        catch (JsonException e)
        {
            return Error(null, $"Invalid JSON: {e.Message}");
        }
        // The params element reads from this document's memory, so the document stays open until
        // the handler returns; a handler must not keep the element afterwards.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Error(null, "A request must be a JSON object.");
            // An id of any JSON type is echoed; an explicit null parses to a null node, just like
            // a missing id.
            JsonNode? id = root.TryGetProperty("id", out var idEl) ? JsonNode.Parse(idEl.GetRawText()) : null;
            if (!root.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String)
                return Error(id, "A request needs a \"method\" text.");
            // Missing params become a default element of kind Undefined, which passes the check
            // below.
            var parameters = root.TryGetProperty("params", out var p) ? p : default;
            if (parameters.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined or JsonValueKind.Null))
                return Error(id, "\"params\" must be an object.");

            HostReply reply;
            try { reply = handler.Handle(m.GetString()!, parameters); }
            catch (HostRequestException e)
            {
                return Error(id, e.Message);
            }
            catch (Exception e)
            {
                Log.Error($"Host call {m.GetString()} failed: {e}");
                return Error(id, e.Message);
            }
            return Result(id, reply);
        }
    }

    private static string Result(JsonNode? id, HostReply reply)
    {
        var o = new JsonObject
        {
            ["id"] = id?.DeepClone(),
            ["result"] = reply.Result == null ? null : JsonSerializer.SerializeToNode(reply.Result),
        };
        // A failed call keeps its default result beside the error, e.g.
        // {"id":7,"result":false,"error":"..."}.
        if (reply.Error != null) o["error"] = reply.Error;
        return o.ToJsonString();
    }

    private static string Error(JsonNode? id, string message)
    {
        var o = new JsonObject();
        // Unlike Result, this omits an unknown id and has no "result" key.
        if (id != null) o["id"] = id.DeepClone();
        o["error"] = message;
        return o.ToJsonString();
    }
}
