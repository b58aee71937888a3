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
        var root = _dir.Combine("server");
        Directory.CreateDirectory(root);
        HotSyncTool.Publish(HelloContentSet.Directory, "1.0.0", root);
        Server = new NginxServer(root);
        DataPath = _dir.Combine("player");
    }

    public NginxServer Server { get; }

    public string DataPath { get; }

    public string Combine(string name) => _dir.Combine(name);

    /// <summary>The launcher's arguments that point it at this server and data folder; the content is unsigned, so they allow it.</summary>
    public string[] LauncherArguments =>
        ["--asset-url", Server.BaseUrl, "--trust-cert", Server.CaCertificatePemPath, "--data-dir", DataPath, "--allow-unsigned"];

    public void Dispose()
    {
        Server.Dispose();
        _dir.Dispose();
    }
}
