using System.Diagnostics;
using System.Text;

namespace HotSync.TestSupport;

/// <summary>What a finished launcher process printed and returned.</summary>
public sealed record ProcessResult(int ExitCode, string StandardOutput, string StandardError)
{
    public string[] OutputLines => StandardOutput.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Everything the process printed, for assertion messages.</summary>
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StandardOutput}\n--- stderr\n{StandardError}";
}

/// <summary>Runs the real launcher executable built next to the tests.</summary>
public static class LauncherProcess
{
    /// <summary>The built launcher executable of the tests' own configuration (override: HOTSYNC_LAUNCHER).</summary>
    public static string ExecutablePath
    {
        get
        {
            var fromEnvironment = Environment.GetEnvironmentVariable("HOTSYNC_LAUNCHER");
            if (!string.IsNullOrEmpty(fromEnvironment))
            {
                return fromEnvironment;
            }
            // Tests run from tests/<Project>/bin/<Configuration>/<framework>/.
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var configuration = framework.Parent!.Name;
            var name = OperatingSystem.IsWindows() ? "launcher.exe" : "launcher";
            var path = Path.Combine(RepositoryRoot, "launcher", "bin", configuration, framework.Name, name);
            return File.Exists(path) ? path : throw new FileNotFoundException($"The launcher is not built: {path}", path);
        }
    }

    /// <summary>
    /// Copies the built launcher, its app package included, into <paramref name="folder"/> and returns
    /// the copy's executable, for a test that changes the app package (its settings file).
    /// </summary>
    public static string CopyTo(string folder)
    {
        var built = Path.GetDirectoryName(ExecutablePath)!;
        foreach (var file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(target, File.GetUnixFileMode(file));
            }
        }
        return Path.Combine(folder, Path.GetFileName(ExecutablePath));
    }

    /// <summary>The folder holding HotSync.sln.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "HotSync.sln")))
                {
                    return dir.FullName;
                }
            }
            throw new DirectoryNotFoundException("HotSync.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Runs the launcher with <paramref name="args"/> and waits for it to exit; kills it and
    /// fails after <paramref name="timeout"/>. With <paramref name="needsDisplay"/> and no
    /// DISPLAY set, runs it under xvfb-run. <paramref name="environment"/> sets (or, with null,
    /// removes) variables for the child. <paramref name="wrapper"/> is a command that runs the launcher
    /// for it (<see cref="PrivateMounts"/>); it cannot be combined with <paramref name="needsDisplay"/>.
    /// <paramref name="executable"/> replaces <see cref="ExecutablePath"/> (a copy of the launcher).
    /// </summary>
    public static ProcessResult Run(IEnumerable<string> args, TimeSpan timeout, bool needsDisplay = false,
        IReadOnlyDictionary<string, string?>? environment = null, IReadOnlyList<string>? wrapper = null, string? executable = null)
    {
        executable ??= ExecutablePath;
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        if (wrapper is not null)
        {
            start.FileName = wrapper[0];
            foreach (var arg in wrapper.Skip(1).Append(executable))
            {
                start.ArgumentList.Add(arg);
            }
        }
        else if (needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // -noreset: the launcher checks the display with a connection of its own and closes it
            // before its window connects; as the server's only client it would otherwise reset it in between.
            start.FileName = "xvfb-run";
            foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x720x24 -noreset", executable })
            {
                start.ArgumentList.Add(arg);
            }
        }
        else
        {
            start.FileName = executable;
        }
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The launcher did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The launcher did not exit within {timeout}.\n{stdout.Result}\n{stderr.Result}");
        }
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}
