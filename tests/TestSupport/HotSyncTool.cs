using System.Diagnostics;

namespace HotSync.TestSupport;

/// <summary>How a run of the tool ended.</summary>
/// <param name="ExitCode">The exit code; -1 when the run was stopped for taking too long.</param>
/// <param name="TimedOut">True when the tool did not end in time and was killed.</param>
public sealed record ToolRun(int ExitCode, string Output, string Error, bool TimedOut = false)
{
    public override string ToString() => $"exit {ExitCode}{(TimedOut ? " (killed: it did not end)" : "")}\n{Output}\n{Error}";
}

/// <summary>Runs the real hotsync tool built next to the tests.</summary>
public static class HotSyncTool
{
    /// <summary>How long a run may take before it counts as hung (a publish that waits on a named pipe, say).</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    /// <summary>The built tool of the tests' own configuration.</summary>
    public static string ExecutablePath
    {
        get
        {
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var configuration = framework.Parent!.Name;
            var name = OperatingSystem.IsWindows() ? "hotsync.exe" : "hotsync";
            var path = Path.Combine(LauncherProcess.RepositoryRoot, "tools", "hotsync", "bin", configuration, framework.Name, name);
            return File.Exists(path) ? path : throw new FileNotFoundException($"The hotsync tool is not built: {path}", path);
        }
    }

    /// <summary>
    /// "hotsync publish CONTENT --version VERSION --out ROOT", signed with "--key <paramref name="privateKeyPath"/>"
    /// when given, with "--platform", "--app-id" and "--expires-in" when given; throws with the tool's
    /// output when it fails.
    /// </summary>
    public static void Publish(
        string contentDirectory,
        string version,
        string serverRoot,
        string? privateKeyPath = null,
        string? platform = null,
        string? appId = null,
        string? expiresIn = null)
    {
        List<string> args = ["publish", contentDirectory, "--version", version, "--out", serverRoot];
        AddOption(args, "--key", privateKeyPath);
        AddOption(args, "--platform", platform);
        AddOption(args, "--app-id", appId);
        AddOption(args, "--expires-in", expiresIn);
        var run = Run(args);
        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException($"hotsync publish {version} failed: {run}");
        }
    }

    /// <summary>
    /// Runs "hotsync ARGS" to its end and returns what it printed. <paramref name="faultPlan"/> sets
    /// HOTSYNC_FAULT_PLAN for the run (a plan inherited from the test's own environment is never passed on).
    /// </summary>
    public static ToolRun Run(IEnumerable<string> args, string? faultPlan = null, TimeSpan? timeout = null) =>
        Run(args, faultPlan, atPause: null, timeout);

    /// <summary>
    /// As <see cref="Run(IEnumerable{string}, string?, TimeSpan?)"/> with a "pause@K" plan: the tool stops at
    /// step K, <paramref name="atPause"/> runs (changing the files around it, say), and the tool goes on.
    /// </summary>
    public static ToolRun Run(IEnumerable<string> args, string? faultPlan, Action? atPause, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var start = new ProcessStartInfo(ExecutablePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = atPause is not null,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment.Remove("HOTSYNC_FAULT_PLAN");
        if (faultPlan is not null)
        {
            start.Environment["HOTSYNC_FAULT_PLAN"] = faultPlan;
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("hotsync did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = atPause is null ? process.StandardError.ReadToEndAsync() : ReadErrorResumingAtPause(process, atPause);
        if (!process.WaitForExit(timeout ?? DefaultTimeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new ToolRun(-1, output.Result, error.Result, TimedOut: true);
        }
        process.WaitForExit();
        return new ToolRun(process.ExitCode, output.Result, error.Result);
    }

    // The trace line of the step the plan acts at ends in " <- pause@K"; the tool then waits for a line.
    private static async Task<string> ReadErrorResumingAtPause(Process process, Action atPause)
    {
        var text = new System.Text.StringBuilder();
        var paused = false;
        while (await process.StandardError.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            text.Append(line).Append('\n');
            if (!paused && line.Contains(" <- pause@", StringComparison.Ordinal))
            {
                paused = true;
                try
                {
                    atPause();
                }
                finally
                {
                    await process.StandardInput.WriteLineAsync().ConfigureAwait(false);
                    await process.StandardInput.FlushAsync().ConfigureAwait(false);
                }
            }
        }
        return text.ToString();
    }

    private static void AddOption(List<string> args, string name, string? value)
    {
        if (value is not null)
        {
            args.Add(name);
            args.Add(value);
        }
    }
}
