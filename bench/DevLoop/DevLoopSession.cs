using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using HotSync.TestSupport;

namespace HotSync.Bench.DevLoop;

/// <summary>
/// What scripts/dev.sh sets up, run from here so that each line can be stamped as it arrives: the
/// sample game built and published signed (scripts/dev-step.sh), "hotsync serve" on 127.0.0.1, the real
/// launcher playing it headless and following the server, and "hotsync dev" watching the game's sources,
/// which compiles and publishes each save in its one process. A turn is a save of the view module.
/// </summary>
internal sealed partial class DevLoopSession : IDisposable
{
    /// <summary>The view module's file that a turn changes, and the line in it that changes.</summary>
    public const string SavedFile = "samples/game/Mono/Sky.cs";

    private const string ChangedLine = "theme.Star with { A = 0.35f + (size * 0.25f) }";
    private const string OtherLine = "theme.Star with { A = 0.36f + (size * 0.25f) }";

    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(120);

    private readonly TempDirectory _work = new();
    private readonly string _original;
    private readonly Process _server;
    private readonly Process _launcher;
    private readonly Process? _devLoop;
    private readonly List<(long Stamp, string Line)> _launcherLines = [];
    private readonly List<(long Stamp, string Line)> _devLoopLines = [];
    private int _devLoopLinesSeen;
    private bool _flipped;

    /// <param name="watching">Starts "hotsync dev" as dev.sh does; without it, nothing builds or publishes on a save.</param>
    public DevLoopSession(bool watching)
    {
        Root = LauncherProcess.RepositoryRoot;
        _original = File.ReadAllText(SavedPath);
        if (!_original.Contains(ChangedLine, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"{SavedFile} no longer has the line the benchmark changes: {ChangedLine}");
        }
        ServerRoot = _work.Combine("server");
        var keys = _work.Combine("keys");
        Run(HotSyncTool.ExecutablePath, "keygen", "--out", keys);
        PrivateKey = Path.Combine(keys, "content-signing.key.pem");
        // The first version: every module built, as dev.sh starts.
        Step();

        _server = Start(HotSyncTool.ExecutablePath, ["serve", ServerRoot, "--port", "0"], out var serverLines);
        var url = WaitFor(serverLines, ServingLine(), _server).Groups[1].Value;
        _launcher = Start(LauncherProcess.ExecutablePath,
            ["--headless", "--asset-url", url, "--data-dir", _work.Combine("player"), "--content-public-key", Path.Combine(keys, "content-signing.pub.pem"),
             "--check-updates-every", "0.5", "--follow-dev-server", "--max-frames", (60 * 3600).ToString(CultureInfo.InvariantCulture)],
            out var launcherLines);
        _launcherLines = launcherLines;
        WaitFor(_launcherLines, EnteredLine(), _launcher);
        if (watching)
        {
            _devLoop = Start(HotSyncTool.ExecutablePath,
                ["dev", Path.Combine(Root, "samples/game"), "--out", ServerRoot, "--key", PrivateKey, "--full-step", Path.Combine(Root, "scripts/dev-step.sh")],
                out _devLoopLines, Root);
            WaitFor(_devLoopLines, WatchingLine(), _devLoop);
        }
    }

    public string Root { get; }

    public string ServerRoot { get; }

    public string PrivateKey { get; }

    private string SavedPath => Path.Combine(Root, SavedFile);

    /// <summary>Saves the view module with its one line changed (back and forth between two values).</summary>
    public void Save()
    {
        _flipped = !_flipped;
        File.WriteAllText(SavedPath, _flipped ? _original.Replace(ChangedLine, OtherLine, StringComparison.Ordinal) : _original);
    }

    /// <summary>
    /// One turn after a save: "hotsync dev" sees it, compiles and publishes, the launcher learns of the
    /// version from the server and enters it. Returns the phases in milliseconds, each from the end of
    /// the one before: build (from the save to the loop's "Built" line) and publish as the loop's lines
    /// arrive, detection until the reload began, and the reload as the launcher measures it (from the
    /// old generation's last frame to the new entry's first).
    /// </summary>
    public (double Build, double Publish, double Detection, double Reload) Turn(long saved)
    {
        var loop = _devLoop ?? throw new InvalidOperationException("the session was started without hotsync dev");
        var published = WaitFor(_devLoopLines, PublishedLine(), loop, out var publishedAt, _devLoopLinesSeen);
        long built;
        lock (_devLoopLines)
        {
            built = _devLoopLines.Skip(_devLoopLinesSeen).First(l => l.Line.StartsWith("Built ", StringComparison.Ordinal)).Stamp;
            _devLoopLinesSeen = _devLoopLines.FindIndex(_devLoopLinesSeen, l => l.Stamp == publishedAt && PublishedLine().IsMatch(l.Line)) + 1;
        }
        var version = published.Groups[1].Value;
        var reloaded = WaitFor(_launcherLines, new Regex($"^Game code reloaded: version {Regex.Escape(version)} in (\\d+) ms$"), _launcher, out var reloadedAt);
        var reloadMs = double.Parse(reloaded.Groups[1].Value, CultureInfo.InvariantCulture);
        return (Ms(saved, built), Ms(built, publishedAt), Ms(publishedAt, reloadedAt) - reloadMs, reloadMs);
    }

    /// <summary>A plain build of the view module, as a developer without the loop would run it.</summary>
    public void PlainBuild() => Run("dotnet", "build", Path.Combine(Root, "samples/game/Mono/Mono.csproj"), "-c", "Release", "-v", "quiet", "-nologo");

    private (List<(long Stamp, string Line)> Lines, int Exit) Step(params string[] saved)
    {
        var process = Start("bash", [Path.Combine(Root, "scripts/dev-step.sh"), "--server", ServerRoot, "--key", PrivateKey, .. saved], out var lines);
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"dev-step.sh exited with {process.ExitCode}:\n{string.Join('\n', lines.Select(l => l.Line))}");
        }
        lock (lines)
        {
            return ([.. lines], process.ExitCode);
        }
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    private static Process Start(string file, IEnumerable<string> args, out List<(long Stamp, string Line)> lines, string? directory = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (directory != null)
        {
            start.WorkingDirectory = directory;
        }
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        var process = new Process { StartInfo = start };
        var collected = new List<(long, string)>();
        void Add(string? line)
        {
            if (line is null)
            {
                return;
            }
            lock (collected)
            {
                collected.Add((Stopwatch.GetTimestamp(), line.Trim()));
                Monitor.PulseAll(collected);
            }
        }
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        lines = collected;
        return process;
    }

    private static Match WaitFor(List<(long Stamp, string Line)> lines, Regex pattern, Process process) => WaitFor(lines, pattern, process, out _);

    private static Match WaitFor(List<(long Stamp, string Line)> lines, Regex pattern, Process process, out long stamp, int from = 0)
    {
        var deadline = DateTime.UtcNow + s_wait;
        lock (lines)
        {
            while (true)
            {
                foreach (var (at, line) in lines.Skip(from))
                {
                    if (pattern.Match(line) is { Success: true } match)
                    {
                        stamp = at;
                        return match;
                    }
                }
                if (DateTime.UtcNow > deadline || process.HasExited)
                {
                    throw new InvalidOperationException($"No line matched {pattern}:\n{string.Join('\n', lines.Select(l => l.Line))}");
                }
                Monitor.Wait(lines, TimeSpan.FromMilliseconds(200));
            }
        }
    }

    private static void Run(string file, params string[] args) => Update.ExternalTool.Run(file, args);

    [GeneratedRegex(@"^serving .* at (http://127\.0\.0\.1:\d+)/? \(Ctrl\+C stops\)$")]
    private static partial Regex ServingLine();

    [GeneratedRegex(@"^Watching .*: save a source file to see it in the game$")]
    private static partial Regex WatchingLine();

    [GeneratedRegex(@"^Published version ([0-9.]+)$")]
    private static partial Regex PublishedLine();

    [GeneratedRegex(@"^\[Starfall\] Game entered: ")]
    private static partial Regex EnteredLine();

    public void Dispose()
    {
        File.WriteAllText(SavedPath, _original);
        foreach (var process in new[] { _devLoop, _launcher, _server }.OfType<Process>())
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            process.Dispose();
        }
        _work.Dispose();
    }
}
