using System.Threading.Channels;

namespace HotSync.Tool.Dev;

/// <summary>
/// Watches a game's module folders for saved source and build files. A save arrives as a burst of
/// events (an editor writes, renames, touches); a short quiet time ends the burst, and the burst is one
/// save. Build output (bin/, obj/) is never watched.
/// </summary>
internal sealed class SaveWatcher : IDisposable
{
    /// <summary>The quiet time that ends a burst.</summary>
    public static readonly TimeSpan DefaultQuiet = TimeSpan.FromMilliseconds(30);

    /// <summary>What a burst holds when the watcher lost events: everything may have changed.</summary>
    public const string Everything = "";

    private static readonly string[] s_watchedExtensions = [".cs", ".csproj", ".props", ".targets"];

    private readonly string _root;
    private readonly FileSystemWatcher _watcher;
    private readonly Channel<string> _events = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TimeSpan _quiet;

    public SaveWatcher(string folder, TimeSpan? quiet = null)
    {
        _quiet = quiet ?? DefaultQuiet;
        _root = Path.GetFullPath(folder);
        _watcher = new FileSystemWatcher(_root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Seen(e.FullPath);
        _watcher.Created += (_, e) => Seen(e.FullPath);
        _watcher.Deleted += (_, e) => Seen(e.FullPath);
        _watcher.Renamed += (_, e) =>
        {
            Seen(e.OldFullPath);
            Seen(e.FullPath);
        };
        _watcher.Error += (_, _) => _events.Writer.TryWrite(Everything);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>
    /// The paths of the next save, each once, in the order first seen; <see cref="Everything"/> among
    /// them when events were lost.
    /// </summary>
    public async Task<IReadOnlyList<string>> NextSaveAsync(CancellationToken cancellationToken)
    {
        var saved = new List<string> { await _events.Reader.ReadAsync(cancellationToken).ConfigureAwait(false) };
        while (true)
        {
            using var quiet = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            quiet.CancelAfter(_quiet);
            try
            {
                saved.Add(await _events.Reader.ReadAsync(quiet.Token).ConfigureAwait(false));
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                return saved.Distinct(StringComparer.Ordinal).ToList();
            }
        }
    }

    private void Seen(string path)
    {
        if (IsWatched(Path.GetRelativePath(_root, path)))
        {
            _events.Writer.TryWrite(path);
        }
    }

    /// <summary>A source or build file outside any bin/ or obj/ folder (<paramref name="relative"/> to the watched one).</summary>
    public static bool IsWatched(string relative) =>
        s_watchedExtensions.Contains(Path.GetExtension(relative), StringComparer.Ordinal)
        && !relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj");

    public void Dispose() => _watcher.Dispose();
}
