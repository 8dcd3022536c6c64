namespace Tangloop.Engine.Net;

/// <summary>How an <see cref="HttpRequest"/> ended.</summary>
public enum HttpResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>A reply with a success status and its whole body arrived.</summary>
    Success = 1,

    /// <summary>No reply: refused, unreachable, name lookup failed, cancelled or timed out.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an error status; the body is still there.</summary>
    ProtocolError = 3,

    /// <summary>The reply started but its body could not be read or decoded.</summary>
    DataProcessingError = 4,
}
