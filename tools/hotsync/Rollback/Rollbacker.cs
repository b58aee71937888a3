using HotSync.Platform.Security;
using HotSync.Tool.Publish;
using HotSync.Tool.Signing;

namespace HotSync.Tool.Rollback;

/// <summary>What to roll back: the content of an earlier version, published again under a new, higher number.</summary>
/// <param name="EarlierVersion">The version whose files players should get back, as X.Y.Z; it must be on the server whole.</param>
/// <param name="Version">The new version X.Y.Z, above the live one.</param>
/// <param name="ServerRoot">The directory the asset server serves.</param>
/// <param name="Platform">The platform folder under the server root.</param>
/// <param name="SigningKeyPath">The private key that signs the new version and whose signature the earlier one must carry; null publishes unsigned.</param>
/// <param name="AppId">The application identifier the versions are for; null takes the one the earlier version's manifest names (the default id when it names none).</param>
/// <param name="ExpiresIn">How long the new signed version file stays current; null when it never expires.</param>
internal sealed record RollbackRequest(
    string EarlierVersion,
    string Version,
    string ServerRoot,
    string Platform = PublishRequest.DefaultPlatform,
    string? SigningKeyPath = null,
    string? AppId = null,
    TimeSpan? ExpiresIn = null)
{
    /// <summary>Replace a live version file that does not read or verify, on purpose (see <see cref="PublishRequest.Force"/>).</summary>
    public bool Force { get; init; }
}

/// <summary>
/// Takes players back to an earlier version's files. A launcher installs only versions that rise, so a
/// rollback cannot make an earlier number live again: it publishes the earlier version's files as a new
/// version above the live one, with a manifest of its own, signed anew. A player on the bad version
/// compares that manifest with the bad one and downloads only the files that differ; a player who never
/// took the bad version finds every digest unchanged and downloads nothing. The new version is made by
/// the publish steps themselves: built aside, moved into place whole, the version file last.
/// </summary>
internal sealed class Rollbacker(IProgress<PublishProgress>? progress = null, Action<string, string>? beforeCommit = null, TimeProvider? time = null)
{
    /// <exception cref="ToolException">
    /// The earlier version is not on the server whole (a listed file missing or not matching its digests,
    /// or its manifest's signature not verifying with the key), the new number is not above the live one,
    /// or a file cannot be read or written.
    /// </exception>
    public PublishResult Rollback(RollbackRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        var earlier = ContentVersion.Parse(request.EarlierVersion);
        var version = ContentVersion.Parse(request.Version);
        PlainFolderName.Require(request.Platform, "platform");
        var platformDirectory = Path.Combine(Path.GetFullPath(request.ServerRoot), request.Platform);
        var earlierAssets = Path.Combine(platformDirectory, earlier.ToString(), PublishLayout.StreamingAssetsFolder);
        var appId = request.AppId ?? PublishedContent.NamedAppId(earlierAssets) ?? PublishRequest.DefaultAppId;
        PlainFolderName.Require(appId, "app id");
        var layout = new PublishLayout(
            earlierAssets,
            platformDirectory,
            Path.Combine(platformDirectory, version.ToString()),
            Path.Combine(platformDirectory, PublishedVersion.FileName));
        var publish = new PublishRequest(earlierAssets, request.Version, request.ServerRoot, request.Platform, request.SigningKeyPath, appId, request.ExpiresIn)
        {
            Force = request.Force,
        };
        // The key is read once here for the check, and again by the publish that signs.
        using var key = request.SigningKeyPath == null ? null : SigningKeyFile.Load(request.SigningKeyPath);
        return new Publisher(progress, beforeCommit, time).Publish(
            publish,
            version,
            layout,
            // Listed and checked here; the bytes are read once, by the copy, which compares each file with
            // its signed entry as it goes, so a file changed after this look is never signed anew.
            () => PublishedContent.ReadListed(earlierAssets, earlier, key, appId, request.Platform, cancellationToken),
            aboveLive: true,
            cancellationToken,
            sourcesChanged: why => PublishedContent.NotWhole(earlier, why));
    }
}
