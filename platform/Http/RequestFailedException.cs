namespace HotSync.Platform.Http;

/// <summary>Ends a transfer with a given result and error text; never leaves the HTTP layer.</summary>
internal sealed class RequestFailedException(RequestResult result, string message) : Exception(message)
{
    public RequestResult Result { get; } = result;
}
