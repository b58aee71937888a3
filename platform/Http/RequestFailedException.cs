namespace HotSync.Platform.Http;

/// <summary>Ends a transfer with a given result and error text; never leaves the HTTP layer.</summary>
internal class RequestFailedException(RequestResult result, string message, long bytesRead = 0, int statusCode = 0) : Exception(message)
{
    public RequestResult Result { get; } = result;

    /// <summary>The status of the response that ended the transfer (a 404); 0 when none did.</summary>
    public int StatusCode { get; } = statusCode;

    /// <summary>Body bytes read before the failure.</summary>
    public long BytesRead { get; } = bytesRead;
}
