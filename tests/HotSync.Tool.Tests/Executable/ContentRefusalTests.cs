using System.Net.Sockets;
using System.Text;
using HotSync.TestSupport;

namespace HotSync.Tool.Tests.Executable;

/// <summary>
/// Content the real tool must refuse before it writes anything: what a link reaches (the private key,
/// another folder, itself), special files (a named pipe would hang the publish), private keys, and the
/// names the launcher keeps for itself.
/// </summary>
public sealed class ContentRefusalTests : IDisposable
{
    // Long enough for any publish of this small content; a publish that reads a named pipe never ends.
    private static readonly TimeSpan s_hang = TimeSpan.FromSeconds(60);

    private readonly ToolSite _site = new();

    public ContentRefusalTests()
    {
        _site.Add("Mono.dll.bytes", 500);
        _site.Add("sub/init", 300, seed: 2);
    }

    public void Dispose() => _site.Dispose();

    [Theory]
    [InlineData("link to the private key", "key.pem", "it is a symbolic link to ")]
    [InlineData("link to an outside folder", "outside", "it is a symbolic link to ")]
    [InlineData("link to a folder in the content", "sub/again", "it is a symbolic link to ")]
    [InlineData("link to itself", "loop", "it is a symbolic link to ")]
    [InlineData("dangling link", "sub/gone", "it is a symbolic link to ")]
    [InlineData("named pipe", "sub/pipe", "it is a named pipe (FIFO), not a regular file")]
    [InlineData("socket", "sock", "it is a socket, not a regular file")]
    public void Publish_ContentWithLinkOrSpecialFile_RefusesNamingItBeforeWritingAnything(string variant, string name, string expected)
    {
        var path = Path.Combine(_site.Content, name.Replace('/', Path.DirectorySeparatorChar));
        using var socket = variant == "socket" ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) : null;
        switch (variant)
        {
            case "link to the private key":
                File.CreateSymbolicLink(path, _site.PrivateKey);
                break;
            case "link to an outside folder":
                Directory.CreateDirectory(_site.Combine("elsewhere"));
                File.WriteAllText(_site.Combine("elsewhere", "secret.txt"), "not content");
                Directory.CreateSymbolicLink(path, _site.Combine("elsewhere"));
                break;
            case "link to a folder in the content":
                Directory.CreateSymbolicLink(path, Path.Combine(_site.Content, "sub"));
                break;
            case "link to itself":
                File.CreateSymbolicLink(path, path);
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, _site.Combine("nothing-here"));
                break;
            case "named pipe":
                Run("mkfifo", path);
                break;
            case "socket":
                socket!.Bind(new UnixDomainSocketEndPoint(path));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(variant));
        }

        var run = HotSyncTool.Run(["publish", _site.Content, "--version", "1.0.0", "--out", _site.ServerRoot, "--key", _site.PrivateKey], timeout: s_hang);

        Assert.False(run.TimedOut, $"the publish hung: {run}");
        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith($"hotsync: error: 1 file(s) in {_site.Content} cannot be published, nothing was written:", run.Error, StringComparison.Ordinal);
        Assert.Contains($"  \"{name}\": {expected}", run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_site.ServerRoot));
    }

    [Theory]
    [InlineData("-----BEGIN PRIVATE KEY-----")]
    [InlineData("-----BEGIN EC PRIVATE KEY-----")]
    [InlineData("-----BEGIN RSA PRIVATE KEY-----")]
    [InlineData("-----BEGIN ENCRYPTED PRIVATE KEY-----")]
    [InlineData("-----BEGIN OPENSSH PRIVATE KEY-----")]
    public void Publish_FileHoldingAPrivateKey_RefusesNamingItAndWritesNothing(string marker)
    {
        _site.Add("config/notes.txt", Encoding.ASCII.GetBytes($"settings for the build\n\n{marker}\nMIGHAgEAMBMGByqGSM49AgEGCCqGSM49AwEHBG0wawIBAQQg\n-----END PRIVATE KEY-----\n"));

        var run = HotSyncTool.Run(["publish", _site.Content, "--version", "1.0.0", "--out", _site.ServerRoot, "--key", _site.PrivateKey]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"  \"config/notes.txt\": it holds a PEM private key ({marker}); a private key must never be published", run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_site.ServerRoot));
    }

    [Fact]
    public void Publish_CopyOfTheSigningKey_IsRefused()
    {
        File.Copy(_site.PrivateKey, Path.Combine(_site.Content, "content-signing.key.pem"));

        var run = HotSyncTool.Run(["publish", _site.Content, "--version", "1.0.0", "--out", _site.ServerRoot, "--key", _site.PrivateKey]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("\"content-signing.key.pem\": it holds a PEM private key (-----BEGIN PRIVATE KEY-----)", run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_site.ServerRoot));
    }

    [Fact]
    public void Publish_PrivateKeyDeepInALargeFile_IsRefusedAndNothingReachesPlayers()
    {
        _site.PublishOrFail("1.0.0");
        var before = _site.Snapshot();
        var bytes = new byte[3 << 20];
        new Random(4).NextBytes(bytes);
        // Across the boundary of two copy buffers, far beyond the part read before the publish starts.
        var marker = Encoding.ASCII.GetBytes("-----BEGIN PRIVATE KEY-----");
        marker.CopyTo(bytes, (2 << 20) - 10);
        _site.Add("big.bin", bytes);

        var run = _site.Publish("1.0.1");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("\"big.bin\"", run.Error, StringComparison.Ordinal);
        Assert.Contains("it holds a PEM private key (-----BEGIN PRIVATE KEY-----)", run.Error, StringComparison.Ordinal);
        Assert.Equal(before, _site.Snapshot());
    }

    [Fact]
    public void Publish_PublicKeyAndPemCertificate_AreNotMistakenForPrivateKeys()
    {
        File.Copy(_site.PublicKeyPath, Path.Combine(_site.Content, "content-signing.pub.pem"));
        _site.Add("ca.pem", Encoding.ASCII.GetBytes("-----BEGIN CERTIFICATE-----\nMIIB\n-----END CERTIFICATE-----\n"));
        _site.Add("notes.txt", Encoding.ASCII.GetBytes("the PRIVATE KEY----- is kept elsewhere; -----BEGIN private key-----"));

        var run = _site.Publish("1.0.0");

        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [Theory]
    [InlineData("update.lock", "the launcher keeps its own file \"update.lock\" there")]
    [InlineData("MD5.txt.pending", "the launcher keeps its own file \"MD5.txt.pending\" there")]
    [InlineData("MD5.txt.incoming", "the launcher keeps its own file")]
    [InlineData("update.journal", "the launcher keeps its own file")]
    [InlineData("update.staging/Mono.dll.bytes", "the launcher keeps its own folder \"update.staging\" there")]
    [InlineData("versionInfo.txt", "the launcher keeps its own file")]
    [InlineData("MD5.TXT", "the launcher keeps its own file")]
    [InlineData("versionInfo.txt.sig", "the launcher keeps its own file")]
    [InlineData("x.partial-0123456789abcdef", "names ending \".partial-\" and 16 hex digits are the launcher's temporary files")]
    [InlineData("sub/Mono.dll.bytes.partial-0123456789abcdef", "names ending \".partial-\" and 16 hex digits are the launcher's temporary files")]
    public void Publish_NameTheLauncherKeepsForItself_RefusesNamingItAndWritesNothing(string name, string expected)
    {
        _site.Add(name, 10);

        var run = _site.Publish("1.0.0");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"  \"{name}\": {expected}", run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_site.ServerRoot));
    }

    [Fact]
    public void Publish_SeveralProblems_ListsEveryOneAtOnce()
    {
        File.CreateSymbolicLink(Path.Combine(_site.Content, "key.pem"), _site.PrivateKey);
        Run("mkfifo", Path.Combine(_site.Content, "pipe"));
        _site.Add("update.lock", 1);

        var run = HotSyncTool.Run(["publish", _site.Content, "--version", "1.0.0", "--out", _site.ServerRoot], timeout: s_hang);

        Assert.False(run.TimedOut, run.ToString());
        Assert.Contains("3 file(s) in ", run.Error, StringComparison.Ordinal);
        Assert.Contains("\"key.pem\": it is a symbolic link", run.Error, StringComparison.Ordinal);
        Assert.Contains("\"pipe\": it is a named pipe", run.Error, StringComparison.Ordinal);
        Assert.Contains("\"update.lock\": the launcher keeps", run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_site.ServerRoot));
    }

    private static void Run(string command, params string[] args)
    {
        using var process = System.Diagnostics.Process.Start(command, args);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{command} {string.Join(' ', args)} failed with exit {process.ExitCode}");
    }
}
