using System.Runtime.InteropServices;

namespace HotSync.TestSupport;

/// <summary>Sends a POSIX signal to a process, as a shell's kill does.</summary>
public static partial class ProcessSignals
{
    /// <summary>The interrupt signal (Ctrl+C) on Linux.</summary>
    public const int SigInt = 2;

    /// <summary>The termination signal (kill's default) on Linux.</summary>
    public const int SigTerm = 15;

    /// <summary>Sends <paramref name="signal"/> to process <paramref name="pid"/>; false when it could not be sent (the process is gone).</summary>
    public static bool Send(int pid, int signal) => Kill(pid, signal) == 0;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
