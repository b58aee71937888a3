using System.Security.Cryptography;
using System.Text.Json;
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
    public const string VersionFolder = "1.0.0";

    private readonly TempDirectory _root = new();

    /// <param name="https">False serves plain HTTP, to tell the cost of TLS apart from the rest.</param>
    public UpdateServer(int fileCount, int fileSize, bool https)
    {
        var content = Path.Combine(_root.Path, Platform, VersionFolder, "StreamingAssets");
        Directory.CreateDirectory(content);
        var random = new Random(20261223);
        var buffer = new byte[Math.Min(fileSize, 1 << 20)];
        var entries = new List<ManifestEntry>();
        for (var i = 0; i < fileCount; i++)
        {
            var name = fileCount == 1 ? "big.bin" : $"file{i:D3}.bin";
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using (var file = File.Create(Path.Combine(content, name)))
            {
                for (var left = fileSize; left > 0; left -= buffer.Length)
                {
                    var chunk = buffer.AsSpan(0, Math.Min(left, buffer.Length));
                    random.NextBytes(chunk);
                    md5.AppendData(chunk);
                    file.Write(chunk);
                }
            }
            entries.Add(new ManifestEntry(name, Convert.ToHexStringLower(md5.GetHashAndReset()), fileSize));
        }
        Entries = entries;
        File.WriteAllText(Path.Combine(content, "MD5.txt"), ManifestJson(entries));
        File.WriteAllText(Path.Combine(_root.Path, Platform, "versionInfo.txt"), "major=1\nminor=0\npatch=0\n");
        Nginx = new NginxServer(_root.Path, https: https);
    }

    public NginxServer Nginx { get; }

    /// <summary>The published files, in manifest order.</summary>
    public IReadOnlyList<ManifestEntry> Entries { get; }

    /// <summary>The server location of a published file.</summary>
    public string FileUrl(string name) => Nginx.Url($"{Platform}/{VersionFolder}/StreamingAssets/{name}");

    /// <summary>The manifest text for <paramref name="entries"/>, keys in the published order.</summary>
    public static string ManifestJson(IEnumerable<ManifestEntry> entries) =>
        JsonSerializer.Serialize(new { fileInfo = entries.Select(e => new { fileName = e.FileName, md5 = e.Md5, size = e.Size }) });

    public void Dispose()
    {
        Nginx.Dispose();
        _root.Dispose();
    }
}

/// <summary>One manifest entry: a file's name relative to the version's folder, its MD5 (lowercase hex) and size.</summary>
internal sealed record ManifestEntry(string FileName, string Md5, long Size);
