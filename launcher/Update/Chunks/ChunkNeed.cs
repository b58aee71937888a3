using HotSync.Platform.Chunks;

namespace HotSync.Launcher.Update.Chunks;

/// <summary>One distinct chunk of a file being built: where in the file it goes, and whether it is there yet.</summary>
internal sealed class ChunkNeed(ChunkRef chunk)
{
    private int _taken;

    public ChunkRef Chunk { get; } = chunk;

    /// <summary>Every place the chunk's bytes go in the file (a chunk repeated in a file is fetched once).</summary>
    public List<long> Offsets { get; } = [];

    /// <summary>Where in the file's chunk list it stands, in the same order as <see cref="Offsets"/>.</summary>
    public List<int> Positions { get; } = [];

    /// <summary>
    /// Claims the chunk for whoever brings its bytes: the reuse of the installed file's chunks or a
    /// download, never both, since the two run at once. False when the other one has it already.
    /// </summary>
    public bool TryTake() => Interlocked.CompareExchange(ref _taken, 1, 0) == 0;

    /// <summary>True once the reuse or a download has claimed it.</summary>
    public bool Taken => Volatile.Read(ref _taken) != 0;

    /// <summary>Downloads of the chunk so far; a damaged one is fetched once more.</summary>
    public int Attempts { get; set; }
}
