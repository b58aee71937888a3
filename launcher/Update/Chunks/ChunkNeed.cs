using HotSync.Platform.Chunks;

namespace HotSync.Launcher.Update.Chunks;

/// <summary>One distinct chunk of a file being built: where in the file it goes, and whether it is there yet.</summary>
internal sealed class ChunkNeed(ChunkRef chunk)
{
    public ChunkRef Chunk { get; } = chunk;

    /// <summary>Every place the chunk's bytes go in the file (a chunk repeated in a file is fetched once).</summary>
    public List<long> Offsets { get; } = [];

    /// <summary>Set once its bytes are written at every offset: by the reuse of installed chunks, or by a landed download.</summary>
    public bool Filled { get; set; }

    /// <summary>Downloads of the chunk so far; a damaged one is fetched once more.</summary>
    public int Attempts { get; set; }
}
