using HotSync.Platform.IO;
using HotSync.Platform.Security;
using HotSync.Tool.IO;
using HotSync.Tool.Rollback;
using HotSync.Tool.Signing;

namespace HotSync.Tool.Publish;

/// <summary>What to renew: the live version file of one platform folder, signed again with a new expiry.</summary>
/// <param name="ServerRoot">The directory the asset server serves.</param>
/// <param name="Platform">The platform folder whose version file is renewed.</param>
/// <param name="SigningKeyPath">The private key that signed the live version file.</param>
/// <param name="ExpiresIn">The new expiry, counted from now.</param>
/// <param name="AppId">The app the live file must be signed for; null takes the one it names.</param>
internal sealed record RenewRequest(
    string ServerRoot,
    string Platform,
    string SigningKeyPath,
    TimeSpan ExpiresIn,
    string? AppId = null)
{
    /// <summary>Renew a live version file that is expired, older than a whole version on the server, or names no whole version, on purpose.</summary>
    public bool Force { get; init; }
}

/// <summary>What a renew wrote.</summary>
/// <param name="VersionFilePath">The live version file, replaced.</param>
/// <param name="Version">The version it names (unchanged), as X.Y.Z.</param>
/// <param name="Claims">Its claims now; only the expiry changed.</param>
/// <param name="PreviousExpiresUtc">The expiry it had before; null when it had none.</param>
/// <param name="Overridden">What a forced renew found wrong with the live file and renewed anyway; empty otherwise.</param>
internal sealed record RenewResult(string VersionFilePath, string Version, VersionFileClaims Claims, DateTimeOffset? PreviousExpiresUtc, IReadOnlyList<string> Overridden);

/// <summary>
/// Gives the live signed version file a new expiry and signs it again, so that players keep taking it
/// for current. Only that file changes, in one atomic rename: its version lines, app and platform stay
/// as they are, and no version folder is touched. A new signature vouches for the file again, so it is
/// given only to a file that is still what the publisher made live: not expired, naming a version that
/// is on the server whole, and not below a whole version published after it (an older file put back over
/// the live one would otherwise get a fresh lease, and players would be sent back to it).
/// </summary>
internal sealed class Renewer
{
    private readonly AtomicFile _files;
    private readonly TimeProvider _time;

    /// <param name="beforeCommit">Passed to <see cref="AtomicFile"/>: sees the new file just before it replaces the live one.</param>
    public Renewer(Action<string, string>? beforeCommit = null, TimeProvider? time = null)
    {
        _files = new AtomicFile(beforeCommit);
        _time = time ?? TimeProvider.System;
    }

    /// <exception cref="ToolException">
    /// There is no live version file, it is not signed with this key, or it is signed for another app
    /// or platform than the ones given; without <see cref="RenewRequest.Force"/>, it has expired, names a
    /// version that is not on the server whole, or is below a whole version; or it cannot be read or written.
    /// </exception>
    public RenewResult Renew(RenewRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        PlainFolderName.Require(request.Platform, "platform");
        if (request.AppId != null)
        {
            PlainFolderName.Require(request.AppId, "app id");
        }
        using var signer = SigningKeyFile.Load(request.SigningKeyPath);
        var platformDirectory = Path.Combine(Path.GetFullPath(request.ServerRoot), request.Platform);
        var path = Path.Combine(platformDirectory, PublishedVersion.FileName);
        try
        {
            switch (FileKinds.Of(path))
            {
                case FileKind.Regular:
                    break;
                case FileKind.Missing:
                    throw new ToolException($"there is no live version file {path} to renew; publish a signed version first");
                case var kind:
                    throw new ToolException($"the live version file {path} is {FileKinds.Describe(kind)}, not a version file; it is left as it is");
            }
            // Read with the lock held, so a publish that ends meanwhile is not undone by the old file.
            using var publishLock = PublishLock.Acquire(platformDirectory);
            var live = LiveVersionFile.Read(platformDirectory, signer, appId: null, request.Platform);
            if (live.Bytes == null || live.Number == null || live.Claims is not { } claims)
            {
                throw new ToolException($"the live version file {path} {live.Problem ?? "is missing"}; renew signs again only a version file signed with the same key (publish with --key first)");
            }
            if (claims.Platform != request.Platform)
            {
                throw new ToolException($"the live version file {path} is signed for platform \"{claims.Platform}\", not \"{request.Platform}\"; it is left as it is");
            }
            if (request.AppId != null && claims.AppId != request.AppId)
            {
                throw new ToolException($"the live version file {path} is signed for app \"{claims.AppId}\", not \"{request.AppId}\"; it is left as it is");
            }
            var lines = SignedVersionFile.VersionLines(live.Bytes);
            var folder = FolderText(lines);
            var now = _time.GetUtcNow();
            var found = Findings(platformDirectory, folder, live.Number.Value, claims, signer, now);
            if (found.Count > 0 && !request.Force)
            {
                throw new ToolException(
                    $"the live version file {path} is not renewed: {string.Join("; ", found)}. Nothing was written; "
                    + "renew only the version players should stay on, or publish it anew (--force renews it on purpose)");
            }
            var renewed = claims with { ExpiresUtc = ExpiryPeriod.ExpiryAfter(now, request.ExpiresIn) };
            _files.WriteAllBytes(path, SignedVersionFile.Sign(lines, renewed, signer));
            return new RenewResult(path, folder, renewed, claims.ExpiresUtc, found);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"renewing {path} failed, the live version file is unchanged: {e.Message}", e);
        }
    }

    // What a new signature would vouch for wrongly: a lease already run out, a version that players could
    // not download whole, or one that a whole, later version has replaced.
    private static List<string> Findings(string platformDirectory, string folder, int number, VersionFileClaims claims, ContentSignature signer, DateTimeOffset now)
    {
        var found = new List<string>();
        if (claims.ExpiresUtc is { } expires && expires <= now)
        {
            found.Add($"it expired at {ExpiryPeriod.Format(expires)}");
        }
        var version = ContentVersion.TryParse(folder);
        if (version == null)
        {
            found.Add($"it names the version folder \"{folder}\", which no publish makes");
        }
        else if (PublishedContent.WhyNotWhole(Path.Combine(platformDirectory, folder, PublishLayout.StreamingAssetsFolder), version, signer, claims.AppId, claims.Platform) is { } why)
        {
            found.Add($"the version it names, {folder}, is not on the server whole: {why}");
        }
        // From the highest down: the first whole one decides, and most roots have none above the live one.
        foreach (var later in VersionFolders(platformDirectory).Where(v => v.Number > number).OrderByDescending(v => v.Number))
        {
            var assets = Path.Combine(platformDirectory, later.ToString(), PublishLayout.StreamingAssetsFolder);
            if (PublishedContent.WhyNotWhole(assets, later, signer, claims.AppId, claims.Platform) == null)
            {
                found.Add($"it names version {folder} (number {number}), below version {later} (number {later.Number}), which is on the server whole");
                break;
            }
        }
        return found;
    }

    private static IEnumerable<ContentVersion> VersionFolders(string platformDirectory) =>
        Directory.EnumerateDirectories(platformDirectory)
            .Select(path => ContentVersion.TryParse(Path.GetFileName(path)))
            .OfType<ContentVersion>();

    // The three values as the launcher turns them into the version folder.
    private static string FolderText(string lines) =>
        string.Join('.', lines.Split('\n').Take(3).Select(line => line.Split('=').ElementAtOrDefault(1) ?? ""));
}
