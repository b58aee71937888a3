namespace HotSync.Platform.Http;

/// <summary>Where the bytes of a response body go while they stream in.</summary>
internal interface IBodySink : IDisposable
{
    /// <summary>True when consuming a chunk is slow enough (hashing, disk) to run beside the next network read.</summary>
    bool ConsumesInParallel { get; }

    /// <summary>Called once, before the first chunk, with the announced length when there is one.</summary>
    void Begin(long? announcedLength);

    void Consume(ReadOnlySpan<byte> chunk);

    /// <summary>Finishes a body received in full and returns the outcome's bytes and digests.</summary>
    (byte[] Bytes, string? Md5, string? Sha256) Complete();

    /// <summary>Called when the transfer failed after <see cref="Begin"/>: undo what the sink left behind.</summary>
    void Abort();
}
