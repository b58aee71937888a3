using System.Diagnostics;

namespace HotSync.TestSupport;

/// <summary>
/// Runs a program with mounts of its own: in a new user and mount namespace (unshare), where any user
/// may mount a small tmpfs or make a folder read-only for that program alone. The mounts end with the
/// program; nothing on the machine changes. Where namespaces are not allowed, <see cref="Available"/>
/// is false and <see cref="UnavailableReason"/> says why.
/// </summary>
public static class PrivateMounts
{
    private static readonly Lazy<string?> s_problem = new(Probe);

    /// <summary>True when this machine lets a process make mounts of its own.</summary>
    public static bool Available => s_problem.Value is null;

    /// <summary>Why <see cref="Available"/> is false; null when it is true.</summary>
    public static string? UnavailableReason => s_problem.Value;

    /// <summary>
    /// The command in front of a program that runs it with <paramref name="folder"/> (which must exist)
    /// on a tmpfs of 64 KiB that a filler file has filled, <paramref name="subfolders"/> made first.
    /// </summary>
    public static IReadOnlyList<string> FullDisk(string folder, params string[] subfolders) => Wrap(
        "mount -t tmpfs -o size=64k tmpfs \"$1\" && "
        + string.Concat(subfolders.Select(s => $"mkdir -p \"$1\"/{Quote(s)} && "))
        + "{ cat /dev/zero > \"$1/.filler\" 2>/dev/null; true; }",
        folder);

    /// <summary>The command in front of a program that runs it with <paramref name="folder"/> and all below it read-only.</summary>
    public static IReadOnlyList<string> ReadOnly(string folder) =>
        Wrap("mount --bind \"$1\" \"$1\" && mount -o remount,bind,ro \"$1\"", folder);

    private static IReadOnlyList<string> Wrap(string setup, string folder) =>
        ["unshare", "--user", "--map-root-user", "--mount", "sh", "-c", setup + " && shift && exec \"$@\"", "sh", folder];

    private static string Quote(string text) => "'" + text.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "mounts of a process's own need Linux namespaces";
        }
        var folder = Directory.CreateTempSubdirectory("hotsync-mounts-").FullName;
        try
        {
            var start = new ProcessStartInfo { FileName = "unshare", RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in ReadOnly(folder).Skip(1).Concat(["true"]))
            {
                start.ArgumentList.Add(arg);
            }
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"unshare cannot make a private read-only mount here (exit {process.ExitCode}): {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return "unshare cannot be run: " + ex.Message;
        }
        finally
        {
            Directory.Delete(folder);
        }
    }
}
