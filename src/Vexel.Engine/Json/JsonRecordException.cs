namespace Vexel.Engine.Json;

/// <summary>Raised when a record cannot be read from text (not JSON, wrong shape, a record's own rule broken) or cannot be written.</summary>
public sealed class JsonRecordException : Exception
{
    public JsonRecordException(string message) : base(message) { }

    public JsonRecordException(string message, Exception inner) : base(message, inner) { }
}
