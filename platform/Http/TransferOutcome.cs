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
    /// <summary>A resumable download's record is on disk: the file's first bytes are kept for a later transfer to continue.</summary>
    public bool ResumeRecordKept { get; init; }

    /// <summary>The byte a resumable download continued the kept file from; 0 when the whole file came.</summary>
    public long ResumedFrom { get; init; }

    public static TransferOutcome Failed(RequestResult result, string error, int statusCode = 0, long bytesReceived = 0) =>
        new(result, error, [], bytesReceived, statusCode, null, null);
}
