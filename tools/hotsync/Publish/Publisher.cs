using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using HotSync.Platform.Chunks;
using HotSync.Platform.Content;
using HotSync.Platform.IO;
using HotSync.Platform.Security;
using HotSync.Tool.IO;
using HotSync.Tool.Signing;

namespace HotSync.Tool.Publish;

/// <summary>
/// Lays out a version on a server root so that players only ever see a whole version, the old one or
/// the new one. Everything is checked before anything is written. The version is then built in a
/// staging folder beside the others (its files, then "MD5.txt"), moved under its name
/// &lt;platform&gt;/&lt;X.Y.Z&gt; in one rename, and made live by the last step, the atomic replacement of
/// &lt;platform&gt;/versionInfo.txt. A signed version file carries its own signature, so that last step is
/// one rename too. A failure at any step removes what this publish made; an existing version folder is
/// never written to.
/// </summary>
internal sealed class Publisher
{
    private const int CopyBufferSize = 1 << 20;
    private const int MaxListed = 10;

    private readonly IProgress<PublishProgress>? _progress;
    private readonly Action<string, string>? _beforeCommit;
    private readonly AtomicFile _files;
    private readonly TimeProvider _time;

    /// <param name="progress">Told after every chunk copied; reports arrive on the publishing thread.</param>
    /// <param name="beforeCommit">
    /// Sees each step that brings something nearer to players just before it happens, as (from, to): each
    /// file once its bytes are on disk in the staging folder (to: where it will be published), the staging
    /// folder before it takes the version's name, and the version file's temporary file before it replaces
    /// the live one. A throw fails the publish there.
    /// </param>
    /// <param name="time">The clock an expiry is counted from.</param>
    public Publisher(IProgress<PublishProgress>? progress = null, Action<string, string>? beforeCommit = null, TimeProvider? time = null)
    {
        _progress = progress;
        _beforeCommit = beforeCommit;
        _files = new AtomicFile(beforeCommit);
        _time = time ?? TimeProvider.System;
    }

    /// <exception cref="ToolException">The request is refused, or a file cannot be read or written.</exception>
    public PublishResult Publish(PublishRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        var version = ContentVersion.Parse(request.Version);
        var layout = PublishLayout.Check(request, version);
        return Publish(request, version, layout, () => ContentScanner.Scan(layout.ContentDirectory, cancellationToken), aboveLive: false, cancellationToken);
    }

    /// <summary>
    /// Publishes the files that <paramref name="listSources"/> names (it runs before anything is written)
    /// as <paramref name="version"/> into <paramref name="layout"/>, in the same steps as a content folder.
    /// </summary>
    /// <param name="aboveLive">
    /// Refuse a number equal to the live one as well as a lower one: a version that replaces the live
    /// one must rise, or players who have the live number would keep it.
    /// </param>
    /// <param name="sourcesChanged">
    /// Makes the error for sources that were published before and no longer copy to their signed entries
    /// (given the list of them); null uses a plain one.
    /// </param>
    /// <exception cref="ToolException">The request is refused, or a file cannot be read or written.</exception>
    public PublishResult Publish(PublishRequest request, ContentVersion version, PublishLayout layout, Func<List<ContentFile>> listSources, bool aboveLive, CancellationToken cancellationToken = default, Func<string, Exception>? sourcesChanged = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(listSources);
        if (request.ExpiresIn != null && request.SigningKeyPath == null)
        {
            throw new ToolException("an expiry needs --key: only a signed version file carries one");
        }
        // The key is read before anything is written, so a bad key leaves the server root untouched.
        using var signer = request.SigningKeyPath == null ? null : SigningKeyFile.Load(request.SigningKeyPath);
        var claims = signer == null
            ? null
            : new VersionFileClaims(request.AppId, request.Platform, request.ExpiresIn is { } period ? ExpiryPeriod.ExpiryAfter(_time.GetUtcNow(), period) : null);
        try
        {
            var needed = ContentFramework.Read(layout.ContentDirectory);
            claims = claims == null ? null : claims with { HotSync = needed };
            var sources = listSources();
            RefuseOverPublished(layout, version, aboveLive, CheckLive(layout, request, signer));
            using var publishLock = PublishLock.Acquire(layout.PlatformDirectory);
            // Checked again with the lock held: another publish may have finished in between.
            var live = CheckLive(layout, request, signer);
            RefuseOverPublished(layout, version, aboveLive, live);
            var removed = VersionStaging.RemoveLeftovers(layout.PlatformDirectory);
            var entries = Build(layout, version, sources, signer, claims, needed, sourcesChanged, request, cancellationToken);
            return new PublishResult(version, layout.StreamingAssetsDirectory, layout.VersionFilePath, entries, signer?.PublicKeyFingerprint, claims, removed)
            {
                HotSync = needed,
                LiveHotSync = live.HotSync,
                ReplacedLive = live.Problem,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"publishing {version} failed, the published version is unchanged: {e.Message}", e);
        }
    }

    // The live number is what the new one must rise above, and with a key the live file must be this
    // publisher's own for this app and platform: a file that is neither is replaced on purpose only.
    private static LiveVersion CheckLive(PublishLayout layout, PublishRequest request, ContentSignature? signer)
    {
        var live = LiveVersionFile.Read(layout.PlatformDirectory, signer, request.AppId, request.Platform);
        if (live.Problem != null && !request.Force)
        {
            throw new ToolException(
                $"the live version file {live.Path} {live.Problem}, so it is not known what players have now; nothing was written. "
                + "Check how it came there; --force replaces it on purpose.");
        }
        return live;
    }

    private List<ManifestEntry> Build(PublishLayout layout, ContentVersion version, List<ContentFile> sources, ContentSignature? signer, VersionFileClaims? claims, string? needed, Func<string, Exception>? sourcesChanged, PublishRequest request, CancellationToken cancellationToken)
    {
        var staging = VersionStaging.Create(layout.PlatformDirectory, version);
        var moved = false;
        try
        {
            var stagedAssets = Path.Combine(staging, PublishLayout.StreamingAssetsFolder);
            // The files are cut into chunks as they are copied; the store fills on the other cores meanwhile.
            using var chunker = request.Chunks ? VersionChunker.Start(layout.PlatformDirectory, cancellationToken) : null;
            var entries = CopyAll(sources, stagedAssets, layout.StreamingAssetsDirectory, withSha256: signer != null, sourcesChanged, chunker, cancellationToken);
            var manifest = ManifestWriter.ToUtf8(entries, claims == null ? null : new ManifestClaims(version.ToString(), claims.AppId, claims.Platform));
            if (chunker != null)
            {
                var index = chunker.Finish(new ManifestClaims(version.ToString(), request.AppId, request.Platform));
                WriteIndex(staging, layout.VersionDirectory, ChunkIndexFormat.Pack(index), signer);
            }
            if (signer != null)
            {
                WriteStaged(stagedAssets, layout.StreamingAssetsDirectory, ManifestWriter.FileName + ContentSignature.FileSuffix, signer.Sign(manifest));
            }
            WriteStaged(stagedAssets, layout.StreamingAssetsDirectory, ManifestWriter.FileName, manifest);
            _beforeCommit?.Invoke(staging, layout.VersionDirectory);
            VersionStaging.MoveIntoPlace(staging, layout.VersionDirectory);
            moved = true;
            var versionLines = version.ToVersionFile();
            var versionFile = signer == null
                ? Encoding.UTF8.GetBytes(needed == null ? versionLines : versionLines + FrameworkRequirement.VersionFileLine(needed))
                : SignedVersionFile.Sign(versionLines, claims!, signer);
            _files.WriteAllBytes(layout.VersionFilePath, versionFile);
            return entries;
        }
        catch
        {
            RemoveWhatWasMade(layout, version, staging, moved);
            throw;
        }
    }

    // Until the version file names it, the new folder reached no player, so taking it away again keeps
    // the server as it was. A removal that fails too leaves a folder the next publish removes (staging)
    // or refuses to overwrite (a version folder); the error that stopped the publish is the one reported.
    private static void RemoveWhatWasMade(PublishLayout layout, ContentVersion version, string staging, bool moved)
    {
        try
        {
            if (moved)
            {
                VersionStaging.Withdraw(layout.PlatformDirectory, layout.VersionDirectory, version);
            }
            else if (Directory.Exists(staging))
            {
                VersionStaging.Remove(staging);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reported by the caller's error instead.
        }
    }

    // A published folder is what players may be downloading right now, and a lower number than the live
    // one reaches nobody who already updated.
    private static void RefuseOverPublished(PublishLayout layout, ContentVersion version, bool aboveLive, LiveVersion live)
    {
        var published = live.Number;
        if (published > version.Number || (aboveLive && published == version.Number))
        {
            var relation = published == version.Number ? "not above" : "lower than";
            throw new ToolException(
                $"version {version} (number {version.Number}) is {relation} the published version (number {published}) in {layout.VersionFilePath}; "
                + "players who have the published version would never download it. Publish under a higher version.");
        }
        if (FileKinds.Of(layout.VersionDirectory) != FileKind.Missing)
        {
            var which = published == version.Number
                ? "it is the live version"
                : "the live version file does not name it: a publish that was stopped before its last step left it, and it reached no player";
            throw new ToolException(
                $"version {version} is already published in {layout.VersionDirectory} ({which}); a published version never changes, "
                + "because players may be downloading it. Publish under a higher version.");
        }
    }

    // Beside StreamingAssets, so no manifest lists it, and inside the version folder, so it appears with it.
    private void WriteIndex(string staging, string versionDirectory, byte[] index, ContentSignature? signer)
    {
        if (signer != null)
        {
            WriteStaged(staging, versionDirectory, ChunkIndex.FileName + ContentSignature.FileSuffix, signer.Sign(index));
        }
        WriteStaged(staging, versionDirectory, ChunkIndex.FileName, index);
    }

    private void WriteStaged(string stagedDirectory, string publishedDirectory, string name, byte[] bytes)
    {
        var path = Path.Combine(stagedDirectory, name);
        using (var stream = FileOperations.OpenWrite(path, FileMode.CreateNew))
        {
            FileOperations.Write(stream, bytes);
            FileOperations.FlushToDisk(stream);
        }
        _beforeCommit?.Invoke(path, Path.Combine(publishedDirectory, name));
    }

    // Each file is read once, from one handle that followed no link: what is hashed, searched for keys and
    // signed is exactly what was written to the staging folder. A file published before must copy to its
    // signed entry; any that does not stops the publish once all are copied, so every such file is named.
    // With a chunker, the same bytes are cut into chunks as they pass, and every file's SHA-256 (the index
    // names it) is taken even when the manifest leaves it out.
    private List<ManifestEntry> CopyAll(List<ContentFile> sources, string stagedDirectory, string publishedDirectory, bool withSha256, Func<string, Exception>? sourcesChanged, VersionChunker? chunker, CancellationToken cancellationToken)
    {
        var bytesTotal = sources.Sum(source => source.Length);
        long bytesDone = 0;
        var entries = new List<ManifestEntry>(sources.Count);
        var changed = new List<string>();
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            FileOperations.CreateDirectory(stagedDirectory);
            for (var i = 0; i < sources.Count; i++)
            {
                var source = sources[i];
                var relative = source.Name.Replace('/', Path.DirectorySeparatorChar);
                var target = Path.Combine(stagedDirectory, relative);
                var folder = Path.GetDirectoryName(target)!;
                if (!Directory.Exists(folder))
                {
                    FileOperations.CreateDirectory(folder);
                }
                _progress?.Report(new PublishProgress(i + 1, sources.Count, bytesDone, bytesTotal, source.Name));
                using var digests = new FileDigests(withSha256 || chunker != null || source.Published?.Sha256 != null);
                var keys = new PrivateKeyDetector();
                FileStream input;
                try
                {
                    input = source.OpenRead();
                }
                catch (IOException e) when (source.Published != null)
                {
                    // No longer the file that was listed (a link or a folder now, or gone): named with the others.
                    changed.Add($"  \"{source.Name}\": {e.Message}");
                    continue;
                }
                using (input)
                using (var output = FileOperations.OpenWrite(target, FileMode.CreateNew))
                {
                    int read;
                    while ((read = input.Read(buffer, 0, CopyBufferSize)) > 0)
                    {
                        cancellationToken.ThrowIfCancellationRequested();
                        FaultPoints.ThrowIfFailing(target);
                        output.Write(buffer, 0, read);
                        digests.Append(buffer.AsSpan(0, read));
                        keys.Append(buffer.AsSpan(0, read));
                        chunker?.Append(buffer.AsSpan(0, read));
                        bytesDone += read;
                        _progress?.Report(new PublishProgress(i + 1, sources.Count, bytesDone, bytesTotal, source.Name));
                        if (source.Published is { } listed && digests.Size > listed.Size)
                        {
                            // Already not the signed file; a file that keeps growing is not read to its end.
                            break;
                        }
                    }
                    // Beyond the part searched before the publish started; the staging folder goes with it.
                    if (keys.Found is { } marker)
                    {
                        throw new ToolException($"\"{source.Name}\" in {Path.GetDirectoryName(source.Path)} cannot be published: {ContentScanner.PrivateKeyReason(marker)}; nothing was published");
                    }
                    FileOperations.FlushToDisk(output);
                }
                _beforeCommit?.Invoke(target, Path.Combine(publishedDirectory, relative));
                var entry = digests.ToEntry(source.Name);
                chunker?.EndFile(entry);
                if (source.Published is { } published && FileDigests.Mismatch(published, entry) is { } why)
                {
                    changed.Add($"  \"{source.Name}\": {why}");
                }
                entries.Add(withSha256 ? entry : entry with { Sha256 = null });
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (changed.Count > 0)
        {
            var more = changed.Count > MaxListed ? $"{Environment.NewLine}  ... and {changed.Count - MaxListed} more" : "";
            var listing = $"{changed.Count} listed file(s) do not match the manifest as they are copied:{Environment.NewLine}{string.Join(Environment.NewLine, changed.Take(MaxListed))}{more}";
            throw sourcesChanged?.Invoke(listing) ?? new ToolException($"{listing}; nothing was published");
        }
        return entries;
    }
}
