namespace HotSync.Platform.IO;

/// <summary>What a fault plan does when its step is reached.</summary>
internal enum FaultAction
{
    /// <summary>Nothing: every step is only counted and traced.</summary>
    Trace,

    /// <summary>The process ends at once, as on a power cut: no finally block runs, nothing is flushed.</summary>
    Crash,

    /// <summary>The operation fails with a disk-full <see cref="IOException"/>.</summary>
    DiskFull,

    /// <summary>The operation fails with an <see cref="UnauthorizedAccessException"/>.</summary>
    AccessDenied,

    /// <summary>
    /// The process waits at the step until a line (or the end) arrives on its standard input, then goes
    /// on: a test can change the files around it at a known point, whatever the machine's speed.
    /// </summary>
    Pause,
}
