using HotSync.Platform.IO;
using HotSync.Platform.Routines;

namespace HotSync.Launcher.Update.Downloads;

/// <summary>
/// Runs the download loop's entries with up to a given number of transfers at once, on the main
/// thread. Entries are taken up strictly in manifest order and one at a time until each has either
/// ended or sent its transfer, so the "开始下载：" lines keep the manifest's order; only the transfers
/// overlap. An entry whose file is the same as, or a folder of, one still in transfer waits for it,
/// so that no two transfers share a staged path and each sees the staging folder as it would one at
/// a time.
/// </summary>
internal static class ConcurrentDownloads
{
    /// <summary>
    /// Runs <paramref name="handle"/> for every index below <paramref name="count"/>; <paramref name="pathOf"/>
    /// gives the path an entry is stored at (null when it is skipped), and <paramref name="isTransfer"/> tells
    /// an entry's transfer from its other waits (reading a file already there). Yields what the routine waits on.
    /// </summary>
    public static IEnumerable<object?> Run(int count, int concurrency, Func<int, IEnumerable<object?>> handle, Func<int, string?> pathOf,
        Func<AsyncOperation, bool> isTransfer)
    {
        ArgumentNullException.ThrowIfNull(handle);
        ArgumentNullException.ThrowIfNull(pathOf);
        ArgumentNullException.ThrowIfNull(isTransfer);
        ArgumentOutOfRangeException.ThrowIfLessThan(concurrency, 1);
        var inTransfer = new List<Entry>();
        Entry? front = null;
        var next = 0;
        try
        {
            while (true)
            {
                if (front is null && next < count && inTransfer.Count < concurrency && !Blocked(pathOf(next), inTransfer))
                {
                    front = new Entry(handle(next).GetEnumerator(), pathOf(next), isTransfer);
                    next++;
                }
                var progressed = false;
                if (front is not null && front.Ready)
                {
                    progressed = true;
                    switch (front.Advance())
                    {
                        case Step.Ended:
                            front = null;
                            break;
                        case Step.Transfer:
                            inTransfer.Add(front);
                            front = null;
                            break;
                    }
                }
                for (var i = inTransfer.Count - 1; i >= 0; i--)
                {
                    if (inTransfer[i].Ready)
                    {
                        progressed = true;
                        if (inTransfer[i].Advance() == Step.Ended)
                        {
                            inTransfer.RemoveAt(i);
                        }
                    }
                }
                if (front is null && inTransfer.Count == 0 && next >= count)
                {
                    yield break;
                }
                if (progressed)
                {
                    continue;
                }
                var begun = inTransfer.Append(front).OfType<Entry>().ToList();
                if (begun.Exists(e => e.YieldedOther))
                {
                    // Something other than an operation was yielded: every entry resumes in the next frame.
                    yield return null;
                    begun.ForEach(e => e.Release());
                    continue;
                }
                var waits = begun.Select(e => e.Waiting).OfType<AsyncOperation>().ToList();
                yield return FirstDone.Of(waits);
            }
        }
        finally
        {
            // A routine stopped part way (its object destroyed) ends the entries it had begun.
            front?.Dispose();
            foreach (var entry in inTransfer)
            {
                entry.Dispose();
            }
        }
    }

    // Two paths collide when they are the same file or one lies inside the other as a folder.
    private static bool Blocked(string? path, List<Entry> inTransfer)
    {
        if (path is null)
        {
            return false;
        }
        foreach (var entry in inTransfer)
        {
            if (entry.Path is { } other && (string.Equals(path, other, PlatformPaths.Comparison) || IsInside(path, other) || IsInside(other, path)))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsInside(string path, string folder) => PlatformPaths.IsBelow(path, folder);

    private enum Step
    {
        Waiting,
        Transfer,
        Ended,
    }

    /// <summary>One entry's steps and what it waits on.</summary>
    private sealed class Entry(IEnumerator<object?> steps, string? path, Func<AsyncOperation, bool> isTransfer) : IDisposable
    {

        public string? Path { get; } = path;

        /// <summary>The operation the entry waits on, or null.</summary>
        public AsyncOperation? Waiting { get; private set; }

        /// <summary>True while the entry waits for the next frame (it yielded something other than an operation).</summary>
        public bool YieldedOther { get; private set; }

        public bool Ready => !YieldedOther && (Waiting is null || Waiting.IsDone);

        public void Release() => YieldedOther = false;

        /// <summary>Runs the entry to its next wait.</summary>
        public Step Advance()
        {
            Waiting = null;
            if (!steps.MoveNext())
            {
                Dispose();
                return Step.Ended;
            }
            if (steps.Current is AsyncOperation operation)
            {
                Waiting = operation;
                return isTransfer(operation) ? Step.Transfer : Step.Waiting;
            }
            YieldedOther = true;
            return Step.Waiting;
        }

        public void Dispose() => steps.Dispose();
    }
}
