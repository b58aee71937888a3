using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Bench.Update;

/// <summary>
/// A <see cref="PublishedVersion"/> served by nginx over HTTPS on 127.0.0.1: the server side of the
/// update benchmarks (or over plain HTTP, for comparison). A launch with <see cref="Key"/> checks the
/// signatures and each file's SHA-256 besides its MD5; a launch without a key reads the same files unsigned.
/// </summary>
internal sealed class UpdateServer : IDisposable
{
    public const string Platform = PublishedVersion.Platform;
    public const string Version = PublishedVersion.Version;

    private readonly TempDirectory _root = new();

    /// <param name="https">False serves plain HTTP, to tell the cost of TLS apart from the rest.</param>
    public UpdateServer(int fileCount, int fileSize, bool https)
    {
        Content = new PublishedVersion(_root.Combine("server"), _root.Combine("previous"), fileCount, fileSize);
        Nginx = new NginxServer(_root.Combine("server"), https: https);
    }

    public NginxServer Nginx { get; }

    /// <summary>What is served, and the player state one version behind it.</summary>
    public PublishedVersion Content { get; }

    /// <summary>The content key the version is signed with.</summary>
    public ContentSignature Key => Content.Key;

    /// <summary>The published files, in manifest order.</summary>
    public IReadOnlyList<ManifestEntry> Entries => Content.Entries;

    /// <summary>The server location of a published file.</summary>
    public string FileUrl(string name) => Nginx.Url(PublishedVersion.ServerPath(name));

    public void Dispose()
    {
        Nginx.Dispose();
        _root.Dispose();
        Content.Dispose();
    }
}
