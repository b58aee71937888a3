using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using HotSync.Platform.Security;
using HotSync.Tool.IO;
using HotSync.Tool.Signing;

namespace HotSync.Tool.Publish;

/// <summary>
/// Lays out a version on a server root: the files under &lt;platform&gt;/&lt;X.Y.Z&gt;/StreamingAssets/, then
/// the manifest "MD5.txt" beside them, then &lt;platform&gt;/versionInfo.txt. Every file is written
/// atomically and the version file goes last, so a player's launcher never sees a version whose files
/// are not all in place. A signed publish writes each signature file just before the file it signs,
/// so a launcher that reads the new file finds its signature already there.
/// </summary>
internal sealed class Publisher
{
    private const int CopyBufferSize = 1 << 20;

    private readonly IProgress<PublishProgress>? _progress;
    private readonly AtomicFile _files;

    /// <param name="progress">Told after every chunk copied; reports arrive on the publishing thread.</param>
    /// <param name="beforeCommit">Passed to <see cref="AtomicFile"/>: sees each file just before it is renamed into place.</param>
    public Publisher(IProgress<PublishProgress>? progress = null, Action<string, string>? beforeCommit = null)
    {
        _progress = progress;
        _files = new AtomicFile(beforeCommit);
    }

    /// <exception cref="ToolException">The request is refused, or a file cannot be read or written.</exception>
    public PublishResult Publish(PublishRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        var version = ContentVersion.Parse(request.Version);
        var layout = PublishLayout.Check(request, version);
        // The key is read before anything is written, so a bad key leaves the server root untouched.
        using var signer = request.SigningKeyPath == null ? null : SigningKeyFile.Load(request.SigningKeyPath);
        try
        {
            var sources = ListSources(layout.ContentDirectory);
            RefuseDowngrade(layout.VersionFilePath, version);
            var entries = CopyAll(sources, layout.StreamingAssetsDirectory, withSha256: signer != null, cancellationToken);
            WriteSigned(Path.Combine(layout.StreamingAssetsDirectory, ManifestWriter.FileName), ManifestWriter.ToUtf8(entries, signer == null ? null : version.ToString()), signer);
            WriteSigned(layout.VersionFilePath, Encoding.UTF8.GetBytes(version.ToVersionFile()), signer);
            return new PublishResult(version, layout.StreamingAssetsDirectory, layout.VersionFilePath, entries, signer?.PublicKeyFingerprint);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"publishing {version} failed, the published version is unchanged: {e.Message}", e);
        }
    }

    // Every file below the content directory, hidden ones included, in ordinal name order so that the
    // same content always gives the same manifest.
    private static List<(string Name, FileInfo File)> ListSources(string contentDirectory)
    {
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = 0,
            IgnoreInaccessible = false,
        };
        var sources = new DirectoryInfo(contentDirectory)
            .EnumerateFiles("*", options)
            .Select(file => (Name: Path.GetRelativePath(contentDirectory, file.FullName).Replace(Path.DirectorySeparatorChar, '/'), File: file))
            .OrderBy(source => source.Name, StringComparer.Ordinal)
            .ToList();
        var refused = sources
            .Select(source => (source.Name, Reason: ContentNames.Refusal(source.Name)))
            .Where(check => check.Reason != null)
            .ToList();
        if (refused.Count > 0)
        {
            const int MaxListed = 10;
            var listed = string.Join(Environment.NewLine, refused.Take(MaxListed).Select(r => $"  \"{r.Name}\": {r.Reason}"));
            var more = refused.Count > MaxListed ? $"{Environment.NewLine}  ... and {refused.Count - MaxListed} more" : "";
            throw new ToolException($"{refused.Count} file name(s) in {contentDirectory} cannot be published:{Environment.NewLine}{listed}{more}");
        }
        return sources;
    }

    // A player whose launcher holds a higher number never asks for a lower one, so such a version would
    // reach nobody who already updated.
    private static void RefuseDowngrade(string versionFilePath, ContentVersion version)
    {
        var published = PublishedVersion.ReadNumber(versionFilePath);
        if (published > version.Number)
        {
            throw new ToolException(
                $"version {version} (number {version.Number}) is lower than the published version (number {published}) in {versionFilePath}; "
                + "players who have the published version would never download it. Publish under a higher version.");
        }
    }

    // The signature covers the exact bytes written, and lands first: until the signed file's own rename,
    // a reader sees the old file with a signature that does not match it and refuses it, never a new
    // file without its signature.
    private void WriteSigned(string path, byte[] bytes, ContentSignature? signer)
    {
        if (signer != null)
        {
            _files.WriteAllBytes(path + ContentSignature.FileSuffix, signer.Sign(bytes));
        }
        _files.WriteAllBytes(path, bytes);
    }

    private List<ManifestEntry> CopyAll(List<(string Name, FileInfo File)> sources, string targetDirectory, bool withSha256, CancellationToken cancellationToken)
    {
        var bytesTotal = sources.Sum(source => source.File.Length);
        long bytesDone = 0;
        var entries = new List<ManifestEntry>(sources.Count);
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            for (var i = 0; i < sources.Count; i++)
            {
                var (name, file) = sources[i];
                var target = Path.Combine(targetDirectory, name.Replace('/', Path.DirectorySeparatorChar));
                _progress?.Report(new PublishProgress(i + 1, sources.Count, bytesDone, bytesTotal, name));
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                using var sha256 = withSha256 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
                long size = 0;
                _files.Write(target, output =>
                {
                    using var input = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
                    int read;
                    while ((read = input.Read(buffer, 0, CopyBufferSize)) > 0)
                    {
                        cancellationToken.ThrowIfCancellationRequested();
                        output.Write(buffer, 0, read);
                        // Hashing the bytes as they are written: the digest is that of the published copy.
                        md5.AppendData(buffer, 0, read);
                        sha256?.AppendData(buffer, 0, read);
                        size += read;
                        bytesDone += read;
                        _progress?.Report(new PublishProgress(i + 1, sources.Count, bytesDone, bytesTotal, name));
                    }
                });
                entries.Add(new ManifestEntry(
                    name,
                    Convert.ToHexStringLower(md5.GetHashAndReset()),
                    size,
                    sha256 == null ? null : Convert.ToHexStringLower(sha256.GetHashAndReset())));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return entries;
    }
}
