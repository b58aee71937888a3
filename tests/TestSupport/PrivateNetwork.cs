using System.Diagnostics;

namespace HotSync.TestSupport;

/// <summary>
/// Runs a program in a network of its own (a new user and network namespace made with unshare) that
/// has nothing but loopback, brought up: no other interface, no route out. It ends with the program;
/// nothing on the machine changes. Where namespaces are not allowed, <see cref="Available"/> is false
/// and <see cref="UnavailableReason"/> says why.
/// </summary>
public static class PrivateNetwork
{
    private static readonly Lazy<string?> s_problem = new(Probe);

    /// <summary>The command in front of a program that runs it with loopback as its only network.</summary>
    public static IReadOnlyList<string> LoopbackOnly { get; } =
        ["unshare", "--user", "--map-root-user", "--net", "sh", "-c", "ip link set lo up && exec \"$@\"", "sh"];

    /// <summary>True when this machine lets a process make a network of its own.</summary>
    public static bool Available => s_problem.Value is null;

    /// <summary>Why <see cref="Available"/> is false; null when it is true.</summary>
    public static string? UnavailableReason => s_problem.Value;

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a network of a process's own needs Linux namespaces";
        }
        try
        {
            var start = new ProcessStartInfo { FileName = LoopbackOnly[0], RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in LoopbackOnly.Skip(1).Append("true"))
            {
                start.ArgumentList.Add(arg);
            }
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"unshare cannot make a network of its own here (exit {process.ExitCode}): {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return "unshare cannot be run: " + ex.Message;
        }
    }
}
