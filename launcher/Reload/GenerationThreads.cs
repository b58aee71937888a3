using HotSync.Platform.Logging;

namespace HotSync.Launcher.Reload;

/// <summary>
/// The threads of the process as the operating system lists them (Linux: /proc/self/task), so that a
/// reload can name the threads a generation started that still run once it has ended: game code that
/// starts a thread and never stops it keeps running beside the next generation, holding the old code.
/// The runtime's own threads (named ".NET ...") are left out. Elsewhere nothing is listed.
/// </summary>
internal sealed class GenerationThreads
{
    private const string TaskFolder = "/proc/self/task";

    private readonly HashSet<string> _before;

    private GenerationThreads(HashSet<string> before)
    {
        _before = before;
    }

    /// <summary>The threads running now, as the generation about to begin finds them.</summary>
    public static GenerationThreads Snapshot() => new([.. List().Select(t => t.Id)]);

    /// <summary>
    /// Writes one warning naming the threads that did not run when the snapshot was taken and still run
    /// now that generation <paramref name="version"/> has ended; nothing when there are none.
    /// </summary>
    public void WarnStillRunning(string version)
    {
        var started = List().Where(t => !_before.Contains(t.Id) && !t.Name.StartsWith(".NET ", StringComparison.Ordinal)).ToList();
        if (started.Count > 0)
        {
            EngineLog.Warning($"Threads that version {version} started are still running after it ended: "
                + string.Join(", ", started.Select(t => $"\"{t.Name}\" ({t.Id})")) + "; they keep its code loaded and run beside the new version");
        }
    }

    private static List<(string Id, string Name)> List()
    {
        var threads = new List<(string Id, string Name)>();
        if (!Directory.Exists(TaskFolder))
        {
            return threads;
        }
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(TaskFolder))
            {
                try
                {
                    threads.Add((Path.GetFileName(folder), File.ReadAllText(Path.Combine(folder, "comm")).Trim()));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // The thread ended while the list was read.
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        return threads;
    }
}
