namespace HotSync.Platform.Http;

/// <summary>How an <see cref="HttpRequest"/> ended.</summary>
public enum RequestResult
{
    /// <summary>Not finished (or not sent yet).</summary>
    InProgress = 0,

    /// <summary>A 2xx response was received in full (or the file was read).</summary>
    Success = 1,

    /// <summary>No response: unreachable or refused server, failed TLS, a time-out, a missing local file.</summary>
    ConnectionError = 2,

    /// <summary>The server answered, but with an error status or a redirect that is not followed.</summary>
    ProtocolError = 3,

    /// <summary>The body could not be taken: larger than the cap, or not writable to the target file.</summary>
    DataProcessingError = 4,
}
