using HotSync.Platform.Security;

namespace HotSync.Tool.Publish;

/// <summary>What to publish, and where.</summary>
/// <param name="ContentDirectory">The files of the version; every file below it is published under its relative name.</param>
/// <param name="Version">The version text X.Y.Z.</param>
/// <param name="ServerRoot">The directory the asset server serves.</param>
/// <param name="Platform">The platform folder under the server root.</param>
/// <param name="SigningKeyPath">
/// The PEM file of the private signing key; when given, the manifest gets a signature file, the version
/// file carries its own signature, and every entry its SHA-256. Null publishes unsigned.
/// </param>
/// <param name="AppId">The application identifier a signed version is published for.</param>
/// <param name="ExpiresIn">How long the signed version file stays current; null when it never expires. Needs a key.</param>
internal sealed record PublishRequest(
    string ContentDirectory,
    string Version,
    string ServerRoot,
    string Platform = PublishRequest.DefaultPlatform,
    string? SigningKeyPath = null,
    string AppId = PublishRequest.DefaultAppId,
    TimeSpan? ExpiresIn = null)
{
    /// <summary>The platform folder the launcher asks for.</summary>
    public const string DefaultPlatform = "Android";

    /// <summary>The application identifier a launcher has unless its settings name another one.</summary>
    public const string DefaultAppId = "com.hotsync.game";

    /// <summary>
    /// Replace a live version file that does not read, or is not signed with the key for this app and
    /// platform, on purpose; the result names it.
    /// </summary>
    public bool Force { get; init; }
}

/// <summary>What a publish wrote.</summary>
/// <param name="Version">The published version.</param>
/// <param name="StreamingAssetsDirectory">The version's folder of files and manifest.</param>
/// <param name="VersionFilePath">The platform's version file, written last.</param>
/// <param name="Entries">The manifest's entries, in manifest order.</param>
/// <param name="PublicKeyFingerprint">The fingerprint of the signing key's public key, or null when the version is unsigned.</param>
/// <param name="Claims">What the signed version file says it is for; null when the version is unsigned.</param>
/// <param name="RemovedLeftovers">What killed publishes had left in the platform folder and this one removed.</param>
internal sealed record PublishResult(
    ContentVersion Version,
    string StreamingAssetsDirectory,
    string VersionFilePath,
    IReadOnlyList<ManifestEntry> Entries,
    string? PublicKeyFingerprint = null,
    VersionFileClaims? Claims = null,
    IReadOnlyList<string>? RemovedLeftovers = null)
{
    /// <summary>The HotSync version the published content needs (its content set's record); null when it names none.</summary>
    public string? HotSync { get; init; }

    /// <summary>The HotSync version the version this publish replaced needed; null when it named none or there was none.</summary>
    public string? LiveHotSync { get; init; }

    /// <summary>Why the live version file that a forced publish replaced could not be taken for the live version; null when it could.</summary>
    public string? ReplacedLive { get; init; }

    /// <summary>The bytes of all published files.</summary>
    public long TotalBytes => Entries.Sum(e => e.Size);
}
