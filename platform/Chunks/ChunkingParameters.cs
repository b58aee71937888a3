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
    /// What the tool publishes with. 512 KiB on average (128 KiB to 2 MiB): a change of a few bytes costs
    /// about one chunk and a change of 1 MiB about two more; smaller chunks would cut a 2 GiB game's index
    /// and requests per install up (8,000 at 256 KiB), larger ones make every small change cost more
    /// (docs/benchmarks.md has the measurements behind it).
    /// </summary>
    public static ChunkingParameters Default { get; } = new(GearMethod, 128 << 10, 512 << 10, 2 << 20);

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
