namespace HotSync.Platform.Http;

/// <summary>What a finished transfer hands to the main thread.</summary>
internal sealed record TransferOutcome(
    RequestResult Result,
    string Error,
    byte[] Bytes,
    long BytesReceived,
    int StatusCode,
    string? Md5,
    string? Sha256)
{
    public static TransferOutcome Failed(RequestResult result, string error, int statusCode = 0, long bytesReceived = 0) =>
        new(result, error, [], bytesReceived, statusCode, null, null);
}
