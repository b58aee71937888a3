using HotSync.Platform.Chunks;
using HotSync.Platform.Http;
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

    private BodyBuffers? _bodies;
    private BodyBuffers? _buffers;

    /// <summary>
    /// The buffers chunks are received into, compressed, one per slot kept: a new array per chunk would
    /// leave thousands of large objects to the collector for a large file, which grows the process by
    /// tens of megabytes before it compacts them. Sized by <see cref="SizeFor"/>.
    /// </summary>
    public BodyBuffers Bodies => _bodies ?? throw new InvalidOperationException("the chunk slots are not sized yet");

    /// <summary>
    /// The buffers chunks are decompressed into, one per slot kept: the shared pool would keep arrays of
    /// these sizes per core and per thread, tens of megabytes once every core has landed one.
    /// </summary>
    public BodyBuffers Buffers => _buffers ?? throw new InvalidOperationException("the chunk slots are not sized yet");

    /// <summary>Sizes the buffers for the largest chunk of <paramref name="parameters"/> (one index per update, so once).</summary>
    public void SizeFor(ChunkingParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (_buffers is null || _buffers.Size < parameters.Max)
        {
            _bodies = new BodyBuffers((int)ChunkCompression.StoredBound(parameters.Max), concurrency);
            _buffers = new BodyBuffers(parameters.Max, concurrency);
        }
    }

    /// <summary>True when another chunk may start now.</summary>
    public bool Free => _busy.Count < concurrency;

    /// <summary>What the slots wait on now; a build with nothing of its own to do waits for any of them.</summary>
    public IReadOnlyCollection<AsyncOperation> Busy => _busy;

    public void Take(AsyncOperation operation) => _busy.Add(operation);

    /// <summary>Hands the slot of <paramref name="operation"/> on to <paramref name="next"/>, the same chunk's next step.</summary>
    public void Pass(AsyncOperation operation, AsyncOperation next) => _busy[_busy.IndexOf(operation)] = next;

    public void Release(AsyncOperation operation) => _busy.Remove(operation);
}
