using System.Diagnostics;
using HotSync.TestSupport;

namespace HotSync.Bench.DevLoop;

/// <summary>
/// The two peers of the developer's loop, on one small console program whose loop prints what a method
/// returns whenever it changes: .NET's hot reload of that method's body under "dotnet watch", and a
/// plain build of the program and a start of it until it prints. A turn changes the method's body and
/// waits for the new text.
/// </summary>
internal sealed class HotReloadPeers : IDisposable
{
    private const string Project = """
        <Project Sdk="Microsoft.NET.Sdk">
          <PropertyGroup>
            <OutputType>Exe</OutputType>
            <TargetFramework>net10.0</TargetFramework>
            <ImplicitUsings>enable</ImplicitUsings>
            <Nullable>enable</Nullable>
          </PropertyGroup>
        </Project>
        """;

    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(120);

    private readonly TempDirectory _work = new();
    private readonly Process _watch;
    private readonly BlockingLines _watchLines;
    private int _turn;

    public HotReloadPeers()
    {
        foreach (var name in new[] { "watched", "rebuilt" })
        {
            Directory.CreateDirectory(_work.Combine(name));
            File.WriteAllText(_work.Combine(name, name + ".csproj"), Project);
            Write(name, "start");
        }
        // As a developer starts it; the first build is not timed.
        Run("dotnet", "build", _work.Combine("rebuilt"), "-c", "Release", "-nologo", "-v", "quiet");
        _watchLines = new BlockingLines();
        _watch = Start("dotnet", ["watch", "--non-interactive", "run"], _work.Combine("watched"), _watchLines);
        _watchLines.WaitFor("value: start", _watch);
        // A save before the watcher watches would go unseen; it says when it does, before or after the
        // program's first line.
        _watchLines.WaitForEver(line => line.EndsWith("Waiting for changes", StringComparison.Ordinal), _watch);
    }

    /// <summary>Changes the watched program's method body and waits until the running program prints the new text.</summary>
    public void HotReload()
    {
        var text = "turn" + ++_turn;
        Write("watched", text);
        _watchLines.WaitFor("value: " + text, _watch);
    }

    /// <summary>Changes the other copy, builds it and starts it, until it prints the new text.</summary>
    public void BuildAndRestart()
    {
        var text = "turn" + ++_turn;
        Write("rebuilt", text);
        Run("dotnet", "build", _work.Combine("rebuilt"), "-c", "Release", "-nologo", "-v", "quiet");
        var lines = new BlockingLines();
        using var program = Start("dotnet", [_work.Combine("rebuilt", "bin", "Release", "net10.0", "rebuilt.dll"), "--once"], _work.Combine("rebuilt"), lines);
        lines.WaitFor("value: " + text, program);
        program.WaitForExit();
    }

    public void Dispose()
    {
        if (!_watch.HasExited)
        {
            _watch.Kill(entireProcessTree: true);
            _watch.WaitForExit();
        }
        _watch.Dispose();
        _work.Dispose();
    }

    private void Write(string name, string text) => File.WriteAllText(_work.Combine(name, "Program.cs"), $$"""
        var once = args.Contains("--once");
        var last = "";
        while (true)
        {
            var value = Value();
            if (value != last)
            {
                Console.WriteLine("value: " + value);
                last = value;
                if (once)
                {
                    return;
                }
            }
            Thread.Sleep(1);
        }

        static string Value() => "{{text}}";
        """);

    private static void Run(string file, params string[] args) => Update.ExternalTool.Run(file, args);

    private static Process Start(string file, IEnumerable<string> args, string folder, BlockingLines lines)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DOTNET_WATCH_SUPPRESS_EMOJIS"] = "1";
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => lines.Add(e.Data);
        process.ErrorDataReceived += (_, e) => lines.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>A process's output lines, waited on as they arrive.</summary>
    private sealed class BlockingLines
    {
        private readonly List<string> _lines = [];

        /// <summary>Where the next <see cref="WaitFor"/> looks from: the line after the last one it found.</summary>
        private int _from;

        public void Add(string? line)
        {
            if (line is null)
            {
                return;
            }
            lock (_lines)
            {
                _lines.Add(line.Trim());
                Monitor.PulseAll(_lines);
            }
        }

        /// <summary>Waits for <paramref name="line"/> after the last line found.</summary>
        public void WaitFor(string line, Process process) => Wait(line.Equals, process, fromStart: false);

        /// <summary>Waits for a line that <paramref name="match"/> takes, among all the process printed.</summary>
        public void WaitForEver(Predicate<string> match, Process process) => Wait(match, process, fromStart: true);

        private void Wait(Predicate<string> match, Process process, bool fromStart)
        {
            var deadline = DateTime.UtcNow + s_wait;
            lock (_lines)
            {
                while (true)
                {
                    var found = _lines.FindIndex(fromStart ? 0 : _from, match);
                    if (found >= 0)
                    {
                        _from = Math.Max(_from, found + 1);
                        return;
                    }
                    // An exited process's last lines may still be on their way: a second for them.
                    if (process.HasExited && deadline > DateTime.UtcNow.AddSeconds(1))
                    {
                        deadline = DateTime.UtcNow.AddSeconds(1);
                    }
                    if (DateTime.UtcNow > deadline)
                    {
                        throw new InvalidOperationException($"The line waited for did not come:\n{string.Join('\n', _lines)}");
                    }
                    Monitor.Wait(_lines, TimeSpan.FromMilliseconds(100));
                }
            }
        }
    }
}
