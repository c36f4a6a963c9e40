namespace Vexel.Engine.Net;

/// <summary>How an <see cref="HttpRequest"/> ended.</summary>
public enum HttpResult
{
    /// <summary>Not finished yet (or not sent).</summary>
    InProgress,

    /// <summary>A response with a status below 400 arrived in full (and, for image requests, decoded).</summary>
    Success,

    /// <summary>No complete response: name look-up failed, the connection was refused or lost, or the time-out passed.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above; its body is still available.</summary>
    ProtocolError,

    /// <summary>The response arrived but its body could not be used (an image request whose body is no PNG or JPEG).</summary>
    DataProcessingError,

    /// <summary>Ended by <see cref="HttpRequest.Abort"/>.</summary>
    Aborted,
}
