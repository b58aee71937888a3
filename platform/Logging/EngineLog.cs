namespace HotSync.Platform.Logging;

/// <summary>
/// The engine's log console. Every line the launcher and the framework report ends up here at
/// the information level.
/// </summary>
public static class EngineLog
{
    private static readonly Lock s_sinksLock = new();
    private static ICollection<string>[] s_captures = [];

    public static void Info(string message)
    {
        Console.Out.WriteLine(message);
        foreach (var sink in s_captures)
        {
            lock (sink)
            {
                sink.Add(message);
            }
        }
    }

    /// <summary>Copies every line written from now on into <paramref name="sink"/> until disposed.</summary>
    public static IDisposable Capture(ICollection<string> sink)
    {
        lock (s_sinksLock)
        {
            s_captures = [.. s_captures, sink];
        }
        return new Release(sink);
    }

    private sealed class Release(ICollection<string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (s_sinksLock)
            {
                s_captures = [.. s_captures.Where(s => !ReferenceEquals(s, sink))];
            }
        }
    }
}
