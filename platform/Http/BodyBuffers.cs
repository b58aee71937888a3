namespace HotSync.Platform.Http;

/// <summary>
/// Buffers of one size that bodies kept in memory are received into and given back once read: many
/// small transfers then reuse a few arrays instead of each leaving one of its own to the collector
/// (arrays past 85,000 bytes live in the large-object heap, which is collected and compacted rarely, so
/// thousands of them grow the process by tens of megabytes). At most <paramref name="kept"/> are kept.
/// </summary>
internal sealed class BodyBuffers(int size, int kept)
{
    private readonly Stack<byte[]> _free = new();
    private readonly Lock _gate = new();

    /// <summary>Every buffer's length: the most a body received into one may hold.</summary>
    public int Size { get; } = size;

    /// <summary>A kept buffer, or a new one when none is free; its bytes are left as they were.</summary>
    public byte[] Rent()
    {
        lock (_gate)
        {
            if (_free.TryPop(out var buffer))
            {
                return buffer;
            }
        }
        return GC.AllocateUninitializedArray<byte>(Size);
    }

    /// <summary>Gives <paramref name="buffer"/> back; past the number kept, or of another size, it is left to the collector.</summary>
    public void Return(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length != Size)
        {
            return;
        }
        lock (_gate)
        {
            if (_free.Count < kept)
            {
                _free.Push(buffer);
            }
        }
    }
}
