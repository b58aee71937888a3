using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using HotSync.Platform.Security;

namespace HotSync.TestSupport;

/// <summary>One entry of a test manifest; <see cref="Md5"/> or <see cref="Sha256"/> may be set to a wrong digest on purpose.</summary>
public sealed record ManifestEntry(string FileName, string Md5, long Size, string? Sha256 = null);

/// <summary>
/// An asset server's directory tree as the launcher addresses it: &lt;platform&gt;/versionInfo.txt and
/// &lt;platform&gt;/&lt;X.Y.Z&gt;/StreamingAssets/ with the files and their manifest "MD5.txt". Tests write
/// versions straight into it, including broken ones a real publisher would refuse.
/// </summary>
public sealed class AssetServerRoot(string root, string platform = "Android")
{
    public string Root { get; } = Path.GetFullPath(root);

    public string Platform { get; } = platform;

    /// <summary>The folder of a version's files and manifest.</summary>
    public string StreamingAssets(string version) => Path.Combine(Root, Platform, version, "StreamingAssets");

    public static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Sha256Hex(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The version file's path.</summary>
    public string VersionFilePath => Path.Combine(Root, Platform, "versionInfo.txt");

    /// <summary>The manifest's path of a version.</summary>
    public string ManifestPath(string version) => Path.Combine(StreamingAssets(version), "MD5.txt");

    /// <summary>The application identifier a signed publish names unless told otherwise (the launcher's default).</summary>
    public const string DefaultAppId = "com.hotsync.game";

    /// <summary>
    /// As a signed publish lays a version out: the files, a manifest naming <paramref name="version"/>, the
    /// app and the platform, with each entry's SHA-256 and its detached signature "MD5.txt.sig", and the
    /// version file carrying its own signature with the app, platform and expiry. The claims default to
    /// <see cref="DefaultAppId"/> and this root's <see cref="Platform"/>; other values make content signed
    /// for another app or platform (still laid out under this root's platform folder), and a past
    /// <paramref name="expiresUtc"/> an expired version file.
    /// </summary>
    public IReadOnlyList<ManifestEntry> PublishSigned(
        string version,
        IReadOnlyDictionary<string, byte[]> files,
        ContentSignature key,
        string? appId = null,
        string? platform = null,
        DateTimeOffset? expiresUtc = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        var entries = Publish(version, files)
            .Select(e => e with { Sha256 = Sha256Hex(files[e.FileName]) })
            .ToList();
        WriteManifest(version, entries, versionKey: version, appKey: appId ?? DefaultAppId, platformKey: platform ?? Platform);
        Sign(key, version, appId, platform, expiresUtc);
        return entries;
    }

    /// <summary>
    /// Signs the manifest of <paramref name="version"/> as it now is ("MD5.txt.sig") and the version file's
    /// first three lines as they now are, with the claims (see <see cref="SignVersionFile"/>).
    /// </summary>
    public void Sign(ContentSignature key, string version, string? appId = null, string? platform = null, DateTimeOffset? expiresUtc = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        SignFile(key, ManifestPath(version));
        SignVersionFile(key, appId, platform, expiresUtc);
    }

    /// <summary>
    /// Replaces the version file with its first three lines signed inline, as the tool writes it: claims
    /// for <paramref name="appId"/> (default <see cref="DefaultAppId"/>) and <paramref name="platform"/>
    /// (default this root's), with <paramref name="expiresUtc"/> when given. Earlier claims and signature
    /// lines are dropped.
    /// </summary>
    public void SignVersionFile(ContentSignature key, string? appId = null, string? platform = null, DateTimeOffset? expiresUtc = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        var lines = SignedVersionFile.VersionLines(File.ReadAllBytes(VersionFilePath));
        var claims = new VersionFileClaims(appId ?? DefaultAppId, platform ?? Platform, expiresUtc);
        File.WriteAllBytes(VersionFilePath, SignedVersionFile.Sign(lines, claims, key));
    }

    /// <summary>Writes "&lt;path&gt;.sig" for the file's present bytes.</summary>
    public static void SignFile(ContentSignature key, string path)
    {
        ArgumentNullException.ThrowIfNull(key);
        File.WriteAllBytes(path + ContentSignature.FileSuffix, key.Sign(File.ReadAllBytes(path)));
    }

    /// <summary>Writes the files of <paramref name="version"/>, then its manifest, then the version file; returns the manifest entries.</summary>
    public IReadOnlyList<ManifestEntry> Publish(string version, IReadOnlyDictionary<string, byte[]> files)
    {
        var entries = new List<ManifestEntry>();
        foreach (var (name, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            var path = Path.Combine(StreamingAssets(version), name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            entries.Add(new ManifestEntry(name, Md5Hex(bytes), bytes.Length));
        }
        WriteManifest(version, entries);
        WriteVersionFile(version);
        return entries;
    }

    /// <summary>
    /// Replaces the manifest of <paramref name="version"/> with these entries, in this order; with
    /// <paramref name="versionKey"/>, <paramref name="appKey"/> and <paramref name="platformKey"/>, the root
    /// keys "version", "app" and "platform" a signed manifest carries, in that order before "fileInfo".
    /// </summary>
    public void WriteManifest(string version, IEnumerable<ManifestEntry> entries, string? versionKey = null, string? appKey = null, string? platformKey = null)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            if (versionKey is not null)
            {
                json.WriteString("version", versionKey);
            }
            if (appKey is not null)
            {
                json.WriteString("app", appKey);
            }
            if (platformKey is not null)
            {
                json.WriteString("platform", platformKey);
            }
            json.WriteStartArray("fileInfo");
            foreach (var entry in entries)
            {
                json.WriteStartObject();
                json.WriteString("fileName", entry.FileName);
                json.WriteString("md5", entry.Md5);
                json.WriteNumber("size", entry.Size);
                json.WriteString("md5Verification", "");
                if (entry.Sha256 is not null)
                {
                    json.WriteString("sha256", entry.Sha256);
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        WriteManifestText(version, Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>Replaces the manifest of <paramref name="version"/> with any text (not JSON, say).</summary>
    public void WriteManifestText(string version, string text)
    {
        Directory.CreateDirectory(StreamingAssets(version));
        File.WriteAllText(Path.Combine(StreamingAssets(version), "MD5.txt"), text);
    }

    /// <summary>Writes the version file "major=X\nminor=Y\npatch=Z\n" for "X.Y.Z".</summary>
    public void WriteVersionFile(string version)
    {
        var parts = version.Split('.');
        WriteVersionFileText($"major={parts[0]}\nminor={parts[1]}\npatch={parts[2]}\n");
    }

    /// <summary>Replaces the version file with any text (a malformed one, say).</summary>
    public void WriteVersionFileText(string text)
    {
        Directory.CreateDirectory(Path.Combine(Root, Platform));
        File.WriteAllText(Path.Combine(Root, Platform, "versionInfo.txt"), text);
    }
}
