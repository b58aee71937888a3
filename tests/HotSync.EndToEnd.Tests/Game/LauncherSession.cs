using System.Diagnostics;
using System.Text;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Game;

/// <summary>
/// The real launcher running in the background while a test plays: its output is collected line by
/// line as it comes, so that the test can wait for a line before it sends the next input.
/// </summary>
internal sealed class LauncherSession : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];

    /// <summary>The lines of standard error (warnings and errors, "[ERR] ..."), guarded by the lock on <see cref="_lines"/>.</summary>
    private readonly List<string> _errorLines = [];
    private readonly StringBuilder _errors = new();

    /// <summary>True once the launcher's output has ended (it exited); guarded by the lock on <see cref="_lines"/>.</summary>
    private bool _outputEnded;

    /// <param name="display">The X display of a window; null for a launcher that runs headless.</param>
    /// <param name="executable">A copy of the launcher to run instead of the built one.</param>
    public LauncherSession(IEnumerable<string> args, string? display, string? executable = null)
    {
        var start = new ProcessStartInfo(executable ?? LauncherProcess.ExecutablePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) =>
        {
            lock (_lines)
            {
                if (e.Data is null)
                {
                    _outputEnded = true;
                }
                else
                {
                    _lines.Add(e.Data.Trim());
                }
                Monitor.PulseAll(_lines);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors)
            {
                _errors.AppendLine(e.Data);
            }
            if (e.Data is not null)
            {
                lock (_lines)
                {
                    _errorLines.Add(e.Data.Trim());
                    Monitor.PulseAll(_lines);
                }
            }
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>True once <paramref name="line"/> was printed.</summary>
    public bool HasPrinted(string line)
    {
        lock (_lines)
        {
            return _lines.Contains(line);
        }
    }

    /// <summary>True once the launcher process has ended.</summary>
    public bool HasExited => _process.HasExited;

    /// <summary>Waits until <paramref name="line"/> is printed; fails after <paramref name="timeout"/> or when the launcher exits first.</summary>
    public void WaitFor(string line, TimeSpan timeout) => WaitForLine(l => l == line, $"\"{line}\"", timeout);

    /// <summary>The lines of standard error so far.</summary>
    public IReadOnlyList<string> ErrorLines
    {
        get
        {
            lock (_lines)
            {
                return [.. _errorLines];
            }
        }
    }

    /// <summary>Waits until a line that <paramref name="matches"/> is printed and returns the first such line; fails as <see cref="WaitFor"/> does.</summary>
    /// <param name="onStandardError">Look among the lines of standard error instead of standard output.</param>
    public string WaitForLine(Func<string, bool> matches, string what, TimeSpan timeout, bool onStandardError = false)
    {
        var lines = onStandardError ? _errorLines : _lines;
        var deadline = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            while (true)
            {
                if (lines.FirstOrDefault(matches) is { } found)
                {
                    return found;
                }
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _outputEnded)
                {
                    throw new Xunit.Sdk.XunitException($"The launcher did not print {what} within {timeout}.\n{ToStringLocked()}");
                }
                Monitor.Wait(_lines, left);
            }
        }
    }

    /// <summary>Waits for the launcher to exit and returns its exit code; fails after <paramref name="timeout"/>.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            throw new Xunit.Sdk.XunitException($"The launcher did not exit within {timeout}.\n{this}");
        }
        // Also waits for the end of the redirected output.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Ends the launcher at once, as a player's kill would, and waits until it is gone with its output.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.WaitForExit();
    }

    public override string ToString()
    {
        lock (_lines)
        {
            return ToStringLocked();
        }
    }

    private string ToStringLocked()
    {
        lock (_errors)
        {
            return "--- stdout\n" + string.Join('\n', _lines) + "\n--- stderr\n" + _errors;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
