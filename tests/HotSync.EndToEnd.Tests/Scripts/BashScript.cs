using System.Diagnostics;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Scripts;

/// <summary>Runs one of the repository's scripts with bash, from the repository root, with stand-in tools first on PATH.</summary>
internal static class BashScript
{
    /// <summary>Runs <paramref name="script"/> with <paramref name="args"/> to its end; <paramref name="standIns"/> goes first on PATH.</summary>
    public static (int Code, string Output, string Error) Run(string script, IEnumerable<string> args, string standIns)
    {
        var start = new ProcessStartInfo("bash")
        {
            WorkingDirectory = LauncherProcess.RepositoryRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(script);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["PATH"] = standIns + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{script} did not end: {output.Result}\n{error.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }
}
