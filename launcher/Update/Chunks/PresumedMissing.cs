using System.Collections.Concurrent;
using HotSync.Platform.Routines;

namespace HotSync.Launcher.Update.Chunks;

/// <summary>
/// Chunks the cut of the installed file has gone past without finding, handed from the cutting thread
/// to the build on the main thread, so that their downloads begin while the cut goes on rather than
/// after it. Each is still only claimed by its download if the cut has not found it meanwhile.
/// </summary>
internal sealed class PresumedMissing
{
    private readonly ConcurrentQueue<ChunkNeed> _needs = new();
    private readonly Lock _gate = new();
    private Arrival? _arrival;

    /// <summary>Any thread: <paramref name="need"/> is presumed missing.</summary>
    public void Add(ChunkNeed need)
    {
        _needs.Enqueue(need);
        Arrival? arrival;
        lock (_gate)
        {
            arrival = _arrival;
            _arrival = null;
        }
        arrival?.Signal();
    }

    public bool TryTake(out ChunkNeed need) => _needs.TryDequeue(out need!);

    /// <summary>Main thread: done (on the main thread) once a chunk has been added since the queue was last emptied.</summary>
    public AsyncOperation Next()
    {
        lock (_gate)
        {
            if (!_needs.IsEmpty)
            {
                var now = new Arrival();
                now.Signal();
                return now;
            }
            return _arrival ??= new Arrival();
        }
    }

    private sealed class Arrival : AsyncOperation
    {
        public void Signal() => MainThread.Post(() =>
        {
            if (!IsDone)
            {
                MarkDone();
            }
        });
    }
}
