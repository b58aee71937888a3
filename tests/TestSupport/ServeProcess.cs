using System.Diagnostics;

namespace HotSync.TestSupport;

/// <summary>
/// A running "hotsync serve ROOT --port 0" of the real tool, once it has printed its address. It starts
/// with SIGINT and SIGTERM at their defaults, as a command typed at a terminal does, even where this
/// process inherited SIGINT ignored (a background job of a script), which the child would inherit too.
/// Disposing kills it if it still runs.
/// </summary>
public sealed class ServeProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _error;

    private ServeProcess(Process process)
    {
        _process = process;
        _error = process.StandardError.ReadToEndAsync();
    }

    /// <summary>Where it serves, as it printed it.</summary>
    public Uri Address { get; private set; } = null!;

    /// <summary>Starts serving <paramref name="root"/> and waits for the line that names the address.</summary>
    /// <exception cref="InvalidOperationException">The tool printed no address within <paramref name="timeout"/>, or ended first.</exception>
    public static ServeProcess Start(string root, TimeSpan timeout)
    {
        // coreutils' env resets the dispositions before it runs the tool in its place (same process id).
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--default-signal=INT,TERM", HotSyncTool.ExecutablePath, "serve", root, "--port", "0" })
        {
            start.ArgumentList.Add(arg);
        }
        var serve = new ServeProcess(Process.Start(start) ?? throw new InvalidOperationException("hotsync did not start"));
        var read = serve._process.StandardOutput.ReadLineAsync();
        var line = read.Wait(timeout) ? read.Result : null;
        var at = line?.IndexOf(" at ", StringComparison.Ordinal) ?? -1;
        var end = line?.IndexOf(" (Ctrl+C", StringComparison.Ordinal) ?? -1;
        if (line is null || at < 0 || end < at)
        {
            var run = serve.WaitForExit(TimeSpan.Zero);
            serve.Dispose();
            throw new InvalidOperationException($"serve printed no address: {line}\n{run}");
        }
        serve.Address = new Uri(line[(at + 4)..end]);
        return serve;
    }

    /// <summary>Sends <paramref name="signal"/> (see <see cref="ProcessSignals"/>) to the tool.</summary>
    public void Signal(int signal)
    {
        if (!ProcessSignals.Send(_process.Id, signal))
        {
            throw new InvalidOperationException($"signal {signal} could not be sent to hotsync serve (pid {_process.Id})");
        }
    }

    /// <summary>
    /// Waits for the tool to end and returns how it ended, with what it printed after its address; kills
    /// it and returns a run marked <see cref="ToolRun.TimedOut"/> (its output unread) when it does not end
    /// in <paramref name="timeout"/>.
    /// </summary>
    public ToolRun WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            return new ToolRun(-1, "", _error.Result, TimedOut: true);
        }
        _process.WaitForExit();
        return new ToolRun(_process.ExitCode, _process.StandardOutput.ReadToEnd(), _error.Result);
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
