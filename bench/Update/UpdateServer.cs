using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Bench.Update;

/// <summary>
/// A published content version of generated files, served by nginx over HTTPS on 127.0.0.1: the
/// server side of the update benchmarks (or over plain HTTP, for comparison). The files are random
/// bytes from a fixed seed; the version is 1.0.0 in the platform folder "Android". The version is
/// published signed, as a real release is: a launch with <see cref="Key"/> checks the signatures and
/// each file's SHA-256 besides its MD5; a launch without a key reads the same files unsigned.
/// </summary>
internal sealed class UpdateServer : IDisposable
{
    public const string Platform = "Android";
    public const string Version = "1.0.0";
    public const string PreviousVersion = "0.9.9";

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
        Entries = new AssetServerRoot(_root.Combine("server"), Platform).PublishSigned(Version, files, Key);

        // The previous version as a player one version behind holds it, published signed with the same key:
        // the same names, every file with other digests.
        var previous = new AssetServerRoot(_root.Combine("previous"), Platform);
        previous.WriteManifest(PreviousVersion, Entries.Select(e => e with { Md5 = new string('0', 32), Sha256 = new string('0', 64) }),
            versionKey: PreviousVersion, appKey: AssetServerRoot.DefaultAppId, platformKey: Platform);
        previous.WriteVersionFile(PreviousVersion);
        previous.Sign(Key, PreviousVersion);
        var manifestPath = previous.ManifestPath(PreviousVersion);
        PreviousManifest = File.ReadAllBytes(manifestPath);
        PreviousManifestSignature = File.ReadAllBytes(manifestPath + ContentSignature.FileSuffix);
        PreviousVersionFile = File.ReadAllBytes(previous.VersionFilePath);

        Nginx = new NginxServer(_root.Combine("server"), https: https);
    }

    public NginxServer Nginx { get; }

    /// <summary>The content key the version is signed with.</summary>
    public ContentSignature Key { get; } = ContentSignature.Generate();

    /// <summary>The published files, in manifest order.</summary>
    public IReadOnlyList<ManifestEntry> Entries { get; }

    /// <summary>Version 0.9.9's signed manifest, which lists the same files with other digests.</summary>
    public byte[] PreviousManifest { get; }

    /// <summary>The detached signature of <see cref="PreviousManifest"/>, stored beside it as a signed launch stores it.</summary>
    public byte[] PreviousManifestSignature { get; }

    /// <summary>Version 0.9.9's version file, signed inline.</summary>
    public byte[] PreviousVersionFile { get; }

    /// <summary>The server location of a published file.</summary>
    public string FileUrl(string name) => Nginx.Url($"{Platform}/{Version}/StreamingAssets/{name}");

    public void Dispose()
    {
        Nginx.Dispose();
        _root.Dispose();
        Key.Dispose();
    }
}
