using HotSync.Platform.Content;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Bench.Update;

/// <summary>
/// A content version of generated files published signed into a server root, and the previous
/// version as a player one version behind holds it: what the update benchmarks serve and start from,
/// whichever server serves it. The files are random bytes from a fixed seed; the version is 1.0.0 in
/// the platform folder "Android".
/// </summary>
internal sealed class PublishedVersion : IDisposable
{
    public const string Platform = "Android";
    public const string Version = "1.0.0";
    public const string PreviousVersion = "0.9.9";

    /// <param name="serverRoot">The folder to publish into (the server's root).</param>
    /// <param name="scratch">A folder for the previous version's metadata.</param>
    public PublishedVersion(string serverRoot, string scratch, int fileCount, int fileSize)
    {
        var random = new Random(20261223);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (var i = 0; i < fileCount; i++)
        {
            var bytes = new byte[fileSize];
            random.NextBytes(bytes);
            files.Add(fileCount == 1 ? "big.bin" : $"file{i:D3}.bin", bytes);
        }
        Entries = new AssetServerRoot(serverRoot, Platform).PublishSigned(Version, files, Key);

        // The previous version, published signed with the same key: the same names, every file with other digests.
        var previous = new AssetServerRoot(scratch, Platform);
        previous.WriteManifest(PreviousVersion, Entries.Select(e => e with { Md5 = new string('0', 32), Sha256 = new string('0', 64) }),
            versionKey: PreviousVersion, appKey: AssetServerRoot.DefaultAppId, platformKey: Platform);
        previous.WriteVersionFile(PreviousVersion);
        previous.Sign(Key, PreviousVersion);
        var manifestPath = previous.ManifestPath(PreviousVersion);
        PreviousManifest = File.ReadAllBytes(manifestPath);
        PreviousManifestSignature = File.ReadAllBytes(manifestPath + ContentSignature.FileSuffix);
        PreviousVersionFile = File.ReadAllBytes(previous.VersionFilePath);
    }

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

    /// <summary>A published file's path below the server root.</summary>
    public static string ServerPath(string name) => $"{Platform}/{Version}/StreamingAssets/{name}";

    /// <summary>
    /// Leaves the player one version behind with every file changed: the signed local manifest and
    /// version file of 0.9.9 list each file with other digests, and none of the files is present.
    /// Whatever an earlier iteration left goes first, folders included (a staging folder or journal of
    /// a switch that did not finish would otherwise change what the next update does).
    /// </summary>
    public void PreparePlayer(string hotUpdateDirectory)
    {
        Directory.CreateDirectory(hotUpdateDirectory);
        foreach (var entry in new DirectoryInfo(hotUpdateDirectory).EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo folder)
            {
                folder.Delete(recursive: true);
            }
            else
            {
                entry.Delete();
            }
        }
        File.WriteAllBytes(Path.Combine(hotUpdateDirectory, ReservedNames.Manifest), PreviousManifest);
        File.WriteAllBytes(Path.Combine(hotUpdateDirectory, ReservedNames.Manifest + ReservedNames.SignatureSuffix), PreviousManifestSignature);
        File.WriteAllBytes(Path.Combine(hotUpdateDirectory, ReservedNames.VersionFile), PreviousVersionFile);
    }

    /// <summary>Fails unless the update brought this version in whole: the files in place, and no staging folder or journal left.</summary>
    public void CheckInstalled(string hotUpdateDirectory, string what)
    {
        var last = Entries[^1];
        var lastFile = new FileInfo(Path.Combine(hotUpdateDirectory, last.FileName));
        if (!lastFile.Exists || lastFile.Length != last.Size)
        {
            throw new InvalidOperationException($"The update did not bring the files in ({what}).");
        }
        if (Directory.Exists(Path.Combine(hotUpdateDirectory, ReservedNames.StagingFolder))
            || File.Exists(Path.Combine(hotUpdateDirectory, ReservedNames.Journal)))
        {
            throw new InvalidOperationException("The update left its staging folder or journal behind: the switch did not finish.");
        }
    }

    public void Dispose() => Key.Dispose();
}
