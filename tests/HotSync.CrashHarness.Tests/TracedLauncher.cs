using System.Diagnostics;
using System.Text;
using HotSync.Platform.IO;
using HotSync.TestSupport;

namespace HotSync.CrashHarness.Tests;

/// <summary>Starts the real launcher with the fault-point trace on, for cases that watch or end the process themselves.</summary>
public static class TracedLauncher
{
    /// <summary>Starts the launcher with <paramref name="args"/>, its output and trace redirected.</summary>
    public static Process Start(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(LauncherProcess.ExecutablePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment[FaultPoints.VariableName] = "trace";
        return Process.Start(start) ?? throw new InvalidOperationException("The launcher did not start.");
    }
}
