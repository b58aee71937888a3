using System.Text.Json;
using HotSync.Platform.IO;
using HotSync.Platform.Security;
using HotSync.Tool.IO;
using HotSync.Tool.Publish;

namespace HotSync.Tool.Rollback;

/// <summary>
/// Reads a version already on the server and proves it whole before its files are published again:
/// its manifest parses, every file it lists is there as a regular file with the listed size and
/// digests, and, with a key, the manifest's signature verifies and names this version, app and
/// platform. A version that fails any of these is never republished: players would be sent files that
/// do not match what they are told to expect.
/// </summary>
internal static class PublishedContent
{
    // A manifest of a hundred thousand entries is some twenty megabytes; anything far larger is not one.
    private const int MaxManifestLength = 64 << 20;

    private const int MaxListed = 10;

    /// <summary>
    /// The files that the manifest in <paramref name="streamingAssets"/> lists, in ordinal name order, each
    /// with its entry (<see cref="ContentFile.Published"/>) and found as a regular file of the listed size.
    /// Their bytes are not read here: whoever reads them next compares them with the entry as it reads.
    /// </summary>
    /// <param name="version">The version folder's name, which a signed manifest must name.</param>
    /// <param name="key">The key whose signature the manifest must carry; null checks the digests only.</param>
    /// <exception cref="ToolException">The version is not on the server whole; the message says what is wrong.</exception>
    public static List<ContentFile> ReadListed(string streamingAssets, ContentVersion version, ContentSignature? key, string appId, string platform, CancellationToken cancellationToken = default)
    {
        try
        {
            return Listed(streamingAssets, version, key, appId, platform, cancellationToken);
        }
        catch (Unproven e)
        {
            throw NotWhole(version, e.Message);
        }
    }

    /// <summary>
    /// Why the version in <paramref name="streamingAssets"/> is not on the server whole, or null when it is: as
    /// <see cref="ReadListed"/>, and every file's bytes read (once, following no link) and found to have its
    /// entry's size and digests.
    /// </summary>
    public static string? WhyNotWhole(string streamingAssets, ContentVersion version, ContentSignature? key, string appId, string platform, CancellationToken cancellationToken = default)
    {
        try
        {
            Whole(Listed(streamingAssets, version, key, appId, platform, cancellationToken), cancellationToken);
            return null;
        }
        catch (Unproven e)
        {
            return e.Message;
        }
    }

    private static List<ContentFile> Listed(string streamingAssets, ContentVersion version, ContentSignature? key, string appId, string platform, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(streamingAssets);
        ArgumentNullException.ThrowIfNull(version);
        var versionDirectory = Path.GetDirectoryName(streamingAssets)!;
        try
        {
            if (FileKinds.Of(versionDirectory) != FileKind.Directory || FileKinds.Of(streamingAssets) != FileKind.Directory)
            {
                throw new Unproven($"there is no version folder {streamingAssets}");
            }
            var manifestPath = Path.Combine(streamingAssets, ManifestWriter.FileName);
            var manifest = ReadRegular(manifestPath, MaxManifestLength) ?? throw new Unproven($"its manifest {manifestPath} is missing");
            if (key != null)
            {
                var signaturePath = manifestPath + ContentSignature.FileSuffix;
                var signature = ReadRegular(signaturePath, 1024);
                if (signature == null || !key.Verify(manifest, signature))
                {
                    throw new Unproven($"its manifest's signature {signaturePath} is {(signature == null ? "missing" : "not one of this key")}");
                }
            }
            var entries = Parse(manifest, manifestPath, version);
            if (key != null)
            {
                RequireClaims(manifest, manifestPath, version, appId, platform);
            }
            return Check(streamingAssets, version, entries, requireSha256: key != null, cancellationToken);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new Unproven(e.Message);
        }
    }

    /// <summary>
    /// The app id the manifest in <paramref name="streamingAssets"/> names; null when there is no
    /// readable manifest or it names none (an unsigned one). Only a default: <see cref="ReadListed"/>
    /// still proves the manifest, and its signature covers the id.
    /// </summary>
    public static string? NamedAppId(string streamingAssets)
    {
        try
        {
            var manifest = ReadRegular(Path.Combine(streamingAssets, ManifestWriter.FileName), MaxManifestLength);
            if (manifest == null)
            {
                return null;
            }
            using var document = JsonDocument.Parse(manifest);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(ManifestWriter.AppKey, out var app)
                && app.ValueKind == JsonValueKind.String ? app.GetString() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // ReadListed reports what is wrong with the manifest.
            return null;
        }
    }

    private static void Whole(List<ContentFile> files, CancellationToken cancellationToken)
    {
        var problems = new List<string>();
        var buffer = new byte[1 << 20];
        foreach (var file in files)
        {
            cancellationToken.ThrowIfCancellationRequested();
            try
            {
                using var stream = file.OpenRead();
                using var digests = new FileDigests(file.Published!.Sha256 != null);
                int read;
                while (digests.Size <= file.Published.Size && (read = stream.Read(buffer)) > 0)
                {
                    digests.Append(buffer.AsSpan(0, read));
                }
                if (FileDigests.Mismatch(file.Published, digests.ToEntry(file.Name)) is { } why)
                {
                    problems.Add($"  \"{file.Name}\": {why}");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"  \"{file.Name}\": {e.Message}");
            }
        }
        if (problems.Count > 0)
        {
            throw new Unproven(Listing(problems));
        }
    }

    /// <summary>The refusal of <paramref name="version"/> because <paramref name="why"/>.</summary>
    public static ToolException NotWhole(ContentVersion version, string why) =>
        new($"version {version} is not on the server whole, so it cannot be published again: {why}; nothing was written");

    private static byte[]? ReadRegular(string path, int maxLength)
    {
        if (FileKinds.Of(path) != FileKind.Regular)
        {
            return null;
        }
        using var stream = LinkFreeFile.OpenRead(Path.GetDirectoryName(path)!, Path.GetFileName(path));
        if (stream.Length > maxLength)
        {
            throw new IOException($"{path} is larger than {maxLength} bytes");
        }
        // The bytes read are the ones checked: a file that changes meanwhile is judged by what was read.
        var bytes = new byte[stream.Length];
        var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return bytes[..read];
    }

    private static List<ManifestEntry> Parse(byte[] manifest, string manifestPath, ContentVersion version)
    {
        try
        {
            using var document = JsonDocument.Parse(manifest);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("fileInfo", out var list)
                || list.ValueKind != JsonValueKind.Array)
            {
                throw new Unproven($"its manifest {manifestPath} has no \"fileInfo\" list");
            }
            var entries = new List<ManifestEntry>();
            foreach (var item in list.EnumerateArray())
            {
                entries.Add(new ManifestEntry(
                    item.GetProperty("fileName").GetString()!,
                    item.GetProperty("md5").GetString()!,
                    item.GetProperty("size").GetInt64(),
                    item.TryGetProperty("sha256", out var sha256) ? sha256.GetString() : null));
            }
            return entries;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new Unproven($"its manifest {manifestPath} does not read as one ({e.Message})");
        }
    }

    // A manifest signed for another folder, app or platform was never this version's, whatever its
    // signature says.
    private static void RequireClaims(byte[] manifest, string manifestPath, ContentVersion version, string appId, string platform)
    {
        using var document = JsonDocument.Parse(manifest);
        var root = document.RootElement;
        foreach (var (name, expected) in new[] { (ManifestWriter.VersionKey, version.ToString()), (ManifestWriter.AppKey, appId), (ManifestWriter.PlatformKey, platform) })
        {
            var actual = root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            if (actual != expected)
            {
                throw new Unproven($"its manifest {manifestPath} names {name} \"{actual}\", not \"{expected}\"");
            }
        }
    }

    private static List<ContentFile> Check(string streamingAssets, ContentVersion version, List<ManifestEntry> entries, bool requireSha256, CancellationToken cancellationToken)
    {
        var files = new List<ContentFile>(entries.Count);
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Checked before any file is read: a name some player's system cannot hold refuses the version whole.
        var notPortable = PortableContent.Refusals(entries.ConvertAll(entry => entry.FileName));
        if (notPortable.Count > 0)
        {
            throw NotWhole(version, $"{notPortable.Count} listed name(s) are not held as themselves on every player's system:{Environment.NewLine}"
                + string.Join(Environment.NewLine, notPortable.Take(MaxListed).Select(r => $"  \"{r.Name}\": {r.Reason}")));
        }
        foreach (var entry in entries)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var problem = Problem(streamingAssets, entry, requireSha256, seen, out var path);
            if (problem != null)
            {
                problems.Add($"  \"{entry.FileName}\": {problem}");
                continue;
            }
            files.Add(new ContentFile(entry.FileName, path!, entry.Size) { Root = streamingAssets, Published = entry });
        }
        if (problems.Count > 0)
        {
            throw new Unproven(Listing(problems));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return files;
    }

    private static string? Problem(string streamingAssets, ManifestEntry entry, bool requireSha256, HashSet<string> seen, out string? path)
    {
        path = null;
        // The name came from a file on the server: it is joined to a path only once it is one a publish takes.
        if (ContentNames.Refusal(entry.FileName) is { } refusal)
        {
            return refusal;
        }
        if (!seen.Add(entry.FileName))
        {
            return "it is listed twice";
        }
        if (requireSha256 && entry.Sha256 == null)
        {
            return "its entry has no sha256, which a signed manifest gives every file";
        }
        path = Path.Combine(streamingAssets, entry.FileName.Replace('/', Path.DirectorySeparatorChar));
        // Every folder on the way is a plain folder: a link inside the version could reach any file.
        var folder = streamingAssets;
        foreach (var segment in entry.FileName.Split('/').SkipLast(1))
        {
            folder = Path.Combine(folder, segment);
            if (FileKinds.Of(folder) != FileKind.Directory)
            {
                return $"its folder {folder} is not a plain folder";
            }
        }
        var kind = FileKinds.Of(path);
        if (kind != FileKind.Regular)
        {
            return kind == FileKind.Missing ? "it is missing" : $"it is {FileKinds.Describe(kind)}, not a regular file";
        }
        // The size tells a truncated or grown file without reading it; its bytes are compared as they are read.
        var length = new FileInfo(path).Length;
        if (length != entry.Size)
        {
            return $"it has {length} bytes, the manifest lists {entry.Size}";
        }
        return null;
    }

    private static string Listing(List<string> problems)
    {
        var more = problems.Count > MaxListed ? $"{Environment.NewLine}  ... and {problems.Count - MaxListed} more" : "";
        return $"{problems.Count} listed file(s) do not match the manifest:{Environment.NewLine}{string.Join(Environment.NewLine, problems.Take(MaxListed))}{more}";
    }

    // What is wrong with a version, on its way to the caller's refusal.
    private sealed class Unproven(string why) : Exception(why);
}
