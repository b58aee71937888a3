using HotSync.TestSupport;

namespace HotSync.Samples.Tests;

/// <summary>
/// The "hello" content set published as 1.0.0 with the real hotsync tool and served by nginx over
/// HTTPS on 127.0.0.1, with a player data folder of its own.
/// </summary>
internal sealed class PublishedHello : IDisposable
{
    private readonly TempDirectory _dir = new();

    public PublishedHello()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var tool = Path.Combine(LauncherProcess.RepositoryRoot, "tools", "hotsync", "bin", configuration, "net10.0", "hotsync");
        var root = _dir.Combine("server");
        Directory.CreateDirectory(root);
        // Unsigned: the warning it prints is expected here.
        Run(tool, "publish", HelloContentSet.Directory, "--version", "1.0.0", "--out", root);
        Server = new NginxServer(root);
        DataPath = _dir.Combine("player");
    }

    public NginxServer Server { get; }

    public string DataPath { get; }

    public string Combine(string name) => _dir.Combine(name);

    /// <summary>The launcher's arguments that point it at this server and data folder.</summary>
    public string[] LauncherArguments => ["--asset-url", Server.BaseUrl, "--trust-cert", Server.CaCertificatePemPath, "--data-dir", DataPath];

    public void Dispose()
    {
        Server.Dispose();
        _dir.Dispose();
    }

    private static void Run(string file, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = System.Diagnostics.Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{file} {string.Join(' ', args)}: exit {process.ExitCode}\n{output}\n{error.Result}");
    }
}
