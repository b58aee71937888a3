using System.Diagnostics;
using HotSync.TestSupport;

namespace HotSync.Windows.Tests;

/// <summary>
/// The win-x64 launcher, published self-contained from this checkout's sources, and one Wine prefix to
/// run it in: made once per test run (Wine's first start in a prefix takes seconds) and served by one
/// wineserver kept alive for the run, so that each launch starts in well under a second of Wine's own time.
/// </summary>
public sealed class WineLauncher : IDisposable
{
    /// <summary>A published win-x64 launcher folder to use instead of publishing one (its launcher.exe).</summary>
    public const string LauncherVariable = "HOTSYNC_WIN_LAUNCHER";

    private readonly TempDirectory _prefix = new();
    private readonly Dictionary<string, string?> _environment;

    public WineLauncher()
    {
        if (!CommandExists("wine"))
        {
            throw new InvalidOperationException("Wine is not installed: scripts/install-deps.sh --wine installs it (Debian's wine64)");
        }
        Executable = System.Environment.GetEnvironmentVariable(LauncherVariable) is { Length: > 0 } given ? given : Publish();
        _environment = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = _prefix.Path,
            ["WINEDEBUG"] = "-all",
            // No Gecko for the prefix, and no window: the launcher runs headless, and nothing may wait
            // for a dialog. (mscoree stays: Wine's loader needs it for every managed image.)
            ["WINEDLLOVERRIDES"] = "mshtml=",
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            // A fault plan of the test's own environment is never passed on.
            [HotSync.Platform.IO.FaultPoints.VariableName] = null,
        };
        Run("wineboot", ["--init"], TimeSpan.FromMinutes(3));
        // Kept until Dispose: every launch of the run joins this server instead of starting its own.
        _server = Start("wineserver", ["--persistent"]);
    }

    private readonly Process _server;

    /// <summary>launcher.exe of the published folder.</summary>
    public string Executable { get; }

    /// <summary>The prefix's variables for a process run under Wine.</summary>
    public IReadOnlyDictionary<string, string?> Environment => _environment;

    /// <summary>The prefix folder (its server socket is found through it).</summary>
    public string Prefix => _prefix.Path;

    /// <summary>A Linux path as the Windows program sees it (Wine maps "/" to drive Z:).</summary>
    public static string WindowsPath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');

    /// <summary>
    /// Runs launcher.exe with <paramref name="args"/> under Wine; <paramref name="faultPlan"/> sets the
    /// fault plan; <paramref name="wrapper"/> runs wine itself through another command (private mounts).
    /// With <paramref name="ownServerFolder"/>, the launch has a wineserver of its own, found through that
    /// folder (Wine keeps its server's socket below TMPDIR), instead of the run's.
    /// </summary>
    public ProcessResult Run(IEnumerable<string> args, string? faultPlan = null, IReadOnlyList<string>? wrapper = null, TimeSpan? timeout = null,
        string? ownServerFolder = null)
    {
        var environment = new Dictionary<string, string?>(_environment)
        {
            [HotSync.Platform.IO.FaultPoints.VariableName] = faultPlan,
        };
        if (ownServerFolder is not null)
        {
            environment["TMPDIR"] = ownServerFolder;
        }
        return LauncherProcess.Run(args, timeout ?? TimeSpan.FromSeconds(120), environment: environment,
            wrapper: [.. wrapper ?? [], "wine"], executable: Executable);
    }

    public void Dispose()
    {
        // The server ends with its clients killed; its exit code says nothing the run needs.
        using (var kill = Start("wineserver", ["--kill"]))
        {
            kill.WaitForExit(30_000);
        }
        if (!_server.WaitForExit(30_000))
        {
            _server.Kill(entireProcessTree: true);
        }
        _server.Dispose();
        _prefix.Dispose();
    }

    private static string Publish()
    {
        var repository = LauncherProcess.RepositoryRoot;
        var output = Path.Combine(repository, "artifacts", "win-launcher");
        var result = OutsideBuild.Run("dotnet",
            ["publish", Path.Combine(repository, "launcher", "Launcher.csproj"), "-c", "Release", "-r", "win-x64", "--self-contained",
             "-o", output, "-nologo", "-v", "quiet"],
            repository);
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException("Publishing the win-x64 launcher failed:\n" + result);
        }
        return Path.Combine(output, "launcher.exe");
    }

    private void Run(string command, IReadOnlyList<string> args, TimeSpan timeout)
    {
        using var process = Start(command, args);
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{command} {string.Join(' ', args)} did not end within {timeout}");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{command} {string.Join(' ', args)} failed with exit code {process.ExitCode}");
        }
    }

    private Process Start(string command, IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (name, value) in _environment)
        {
            start.Environment[name] = value;
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException(command + " did not start");
        // Drained, so that a chatty Wine never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static bool CommandExists(string command) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, command)));
}
