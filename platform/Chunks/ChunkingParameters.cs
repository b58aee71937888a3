namespace HotSync.Platform.Chunks;

/// <summary>
/// How files are cut into chunks: the method (the rolling hash and its table) and the sizes. A chunk index
/// records them, so a launcher cuts its installed files exactly as the publisher cut the new ones and finds
/// the chunks both share.
/// </summary>
/// <param name="Method">The rolling hash; <see cref="GearMethod"/> is the only one there is.</param>
/// <param name="Min">No cut before this many bytes.</param>
/// <param name="Average">The size the cut rule aims at, a power of two.</param>
/// <param name="Max">A chunk is cut here at the latest.</param>
internal sealed record ChunkingParameters(string Method, int Min, int Average, int Max)
{
    /// <summary>A gear hash over the last 64 bytes, cut on its top bits, with a harder rule before the average and an easier one after.</summary>
    public const string GearMethod = "gear-v1";

    /// <summary>The largest chunk any index may ask for: the launcher holds a few of them in memory at once.</summary>
    public const int MaxChunkLimit = 8 << 20;

    /// <summary>
    /// What the tool publishes with: 128 KiB on average, 32 KiB to 512 KiB. Measured on 1 MiB changed in a
    /// 256 MiB file and 100 bytes put before a 64 MiB one (docs/benchmarks.md): 512 KiB on average moved
    /// 1.83 MB and 0.73 MB, 256 KiB 3.26 MB and 0.26 MB (the cuts after a change take a few chunks to
    /// fall in step again, and larger chunks make each of those cost more), 128 KiB 1.38 MB and 0.16 MB,
    /// below what a block-checksum fetch of the same files moves. The cost is requests: a 2 GiB game is
    /// some 16,000 chunks, so a fresh install makes that many requests, several at once.
    /// </summary>
    public static ChunkingParameters Default { get; } = new(GearMethod, 32 << 10, 128 << 10, 512 << 10);

    /// <summary>Why these parameters cannot be used, or null when they can.</summary>
    public string? Problem()
    {
        if (Method != GearMethod)
        {
            return $"the chunking method \"{Method}\" is not known";
        }
        if (Average < 256 || (Average & (Average - 1)) != 0)
        {
            return $"the average chunk size {Average} is not a power of two of 256 or more";
        }
        if (Min < 64 || Min > Average || Max < Average || Max > MaxChunkLimit)
        {
            return $"the chunk sizes {Min}, {Average}, {Max} are not 64 <= min <= average <= max <= {MaxChunkLimit}";
        }
        return null;
    }
}
