using System.Diagnostics;
using System.Globalization;
using HotSync.Bench.Update;
using HotSync.TestSupport;

namespace HotSync.Bench.Latency;

/// <summary>
/// Two network namespaces made for one benchmark run, joined by a link delayed in each direction,
/// with nginx serving a folder over HTTPS (TLS 1.3, HTTP/1.1 and, when asked, HTTP/2 offered) in the server's
/// namespace; commands run in the client's. Built by link.sh beside this file; removed on dispose.
/// Needs root.
/// </summary>
internal sealed class DelayedLink : IDisposable
{
    public const string ServerAddress = "10.213.0.1";

    private readonly string _tag;
    private readonly string _work;

    /// <param name="delayMs">The delay of each direction: the round trip is twice this.</param>
    /// <param name="root">The folder nginx serves at "/".</param>
    /// <param name="work">A folder for the server's configuration, keys and logs.</param>
    /// <param name="offerHttp2">True offers HTTP/2 beside HTTP/1.1 in the TLS handshake; false HTTP/1.1 only.</param>
    public DelayedLink(int delayMs, string root, string work, bool offerHttp2 = true)
    {
        // Short and unique: the namespaces' names carry it, and two runs must never share them.
        _tag = "hsl" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        _work = work;
        DelayMs = delayMs;
        try
        {
            ExternalTool.Run("bash", Script, "up", _tag, delayMs.ToString(CultureInfo.InvariantCulture), root, work, offerHttp2 ? "h2" : "h1");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int DelayMs { get; }

    /// <summary>"https://10.213.0.1:8443", without a trailing "/".</summary>
    public static string BaseUrl => $"https://{ServerAddress}:8443";

    /// <summary>The certificate authority of the server's certificate, which names <see cref="ServerAddress"/>.</summary>
    public string CaCertificatePemPath => Path.Combine(_work, "ca.pem");

    /// <summary>link.sh, beside this file in the repository.</summary>
    private static string Script => Path.Combine(LauncherProcess.RepositoryRoot, "bench", "Latency", "link.sh");

    /// <summary>Runs <paramref name="file"/> in the client's namespace; returns its output, fails on a non-zero exit.</summary>
    public string RunInClient(string file, params string[] args) =>
        ExternalTool.Run("ip", ["netns", "exec", _tag + "-cli", file, .. args]);

    /// <summary>Starts <paramref name="file"/> in the client's namespace without waiting for it (its output is not read).</summary>
    public Process StartInClient(string file, params string[] args)
    {
        var start = new ProcessStartInfo("ip") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])["netns", "exec", _tag + "-cli", file, .. args])
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start.");
        // Drained, so that a chatty process never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>nginx's log of what it sent: a line "PATH STATUS BODY_BYTES" per request.</summary>
    public string AccessLogPath => Path.Combine(_work, "access.log");

    /// <summary>Runs <paramref name="file"/> in the server's namespace; returns its output, fails on a non-zero exit.</summary>
    public string RunInServer(string file, params string[] args) =>
        ExternalTool.Run("ip", ["netns", "exec", _tag + "-srv", file, .. args]);

    public void Dispose() => ExternalTool.Run("bash", Script, "down", _tag, _work);
}
