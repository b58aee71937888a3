using System.Buffers;
using HotSync.Platform.Chunks;
using HotSync.Platform.Routines;

namespace HotSync.Launcher.Update.Chunks;

/// <summary>
/// The chunk transfers of all files being built at once, at most the download concurrency. A slot is held
/// from a chunk's request until its bytes have landed in the file (or it failed), so the chunks held in
/// memory are bounded by the same number.
/// </summary>
internal sealed class ChunkSlots(int concurrency)
{
    private readonly List<AsyncOperation> _busy = [];

    /// <summary>
    /// The buffers chunks are decompressed into, one per slot at most: the shared pool would keep
    /// arrays of these sizes per core and per thread, tens of megabytes once every core has landed one.
    /// </summary>
    public ArrayPool<byte> Buffers { get; } = ArrayPool<byte>.Create(ChunkingParameters.MaxChunkLimit, concurrency);

    /// <summary>True when another chunk may start now.</summary>
    public bool Free => _busy.Count < concurrency;

    /// <summary>What the slots wait on now; a build with nothing of its own to do waits for any of them.</summary>
    public IReadOnlyCollection<AsyncOperation> Busy => _busy;

    public void Take(AsyncOperation operation) => _busy.Add(operation);

    /// <summary>Hands the slot of <paramref name="operation"/> on to <paramref name="next"/>, the same chunk's next step.</summary>
    public void Pass(AsyncOperation operation, AsyncOperation next) => _busy[_busy.IndexOf(operation)] = next;

    public void Release(AsyncOperation operation) => _busy.Remove(operation);
}
