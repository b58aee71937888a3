using HotSync.TestSupport;

namespace HotSync.Bench.Update;

/// <summary>
/// A published content version of generated files, served by nginx over HTTPS on 127.0.0.1: the
/// server side of the update benchmarks (or over plain HTTP, for comparison). The files are random
/// bytes from a fixed seed; the version is 1.0.0 in the platform folder "Android".
/// </summary>
internal sealed class UpdateServer : IDisposable
{
    public const string Platform = "Android";
    public const string Version = "1.0.0";

    private readonly TempDirectory _root = new();

    /// <param name="https">False serves plain HTTP, to tell the cost of TLS apart from the rest.</param>
    public UpdateServer(int fileCount, int fileSize, bool https)
    {
        var random = new Random(20261223);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (var i = 0; i < fileCount; i++)
        {
            var bytes = new byte[fileSize];
            random.NextBytes(bytes);
            files.Add(fileCount == 1 ? "big.bin" : $"file{i:D3}.bin", bytes);
        }
        Entries = new AssetServerRoot(_root.Combine("server"), Platform).Publish(Version, files);

        // The previous version's manifest, as a player one version behind holds it: every file with another digest.
        var previous = new AssetServerRoot(_root.Combine("previous"), Platform);
        previous.WriteManifest("0.9.9", Entries.Select(e => e with { Md5 = new string('0', 32) }));
        PreviousManifest = File.ReadAllText(Path.Combine(previous.StreamingAssets("0.9.9"), "MD5.txt"));

        Nginx = new NginxServer(_root.Combine("server"), https: https);
    }

    public NginxServer Nginx { get; }

    /// <summary>The published files, in manifest order.</summary>
    public IReadOnlyList<ManifestEntry> Entries { get; }

    /// <summary>The text of version 0.9.9's manifest, which lists the same files with other digests.</summary>
    public string PreviousManifest { get; }

    /// <summary>The server location of a published file.</summary>
    public string FileUrl(string name) => Nginx.Url($"{Platform}/{Version}/StreamingAssets/{name}");

    public void Dispose()
    {
        Nginx.Dispose();
        _root.Dispose();
    }
}
