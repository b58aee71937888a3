using HotSync.Platform.IO;
using HotSync.Platform.Security;
using HotSync.Tool.IO;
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
    string? AppId = null);

/// <summary>What a renew wrote.</summary>
/// <param name="VersionFilePath">The live version file, replaced.</param>
/// <param name="Version">The version it names (unchanged), as X.Y.Z.</param>
/// <param name="Claims">Its claims now; only the expiry changed.</param>
/// <param name="PreviousExpiresUtc">The expiry it had before; null when it had none.</param>
internal sealed record RenewResult(string VersionFilePath, string Version, VersionFileClaims Claims, DateTimeOffset? PreviousExpiresUtc);

/// <summary>
/// Gives the live signed version file a new expiry and signs it again, so that players keep taking it
/// for current. Only that file changes, in one atomic rename: its version lines, app and platform stay
/// as they are, and no version folder is touched.
/// </summary>
internal sealed class Renewer
{
    // A version file is a few hundred bytes; anything far larger is not one.
    private const int MaxVersionFileLength = 64 * 1024;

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
    /// or platform than the ones given; or it cannot be read or written.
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
            var live = ReadLive(path);
            if (!SignedVersionFile.TryVerify(live, signer, out var claims, out var problem))
            {
                throw new ToolException($"the live version file {path} {problem}; renew signs again only a version file signed with the same key (publish with --key first)");
            }
            if (claims.Platform != request.Platform)
            {
                throw new ToolException($"the live version file {path} is signed for platform \"{claims.Platform}\", not \"{request.Platform}\"; it is left as it is");
            }
            if (request.AppId != null && claims.AppId != request.AppId)
            {
                throw new ToolException($"the live version file {path} is signed for app \"{claims.AppId}\", not \"{request.AppId}\"; it is left as it is");
            }
            var lines = SignedVersionFile.VersionLines(live);
            var renewed = claims with { ExpiresUtc = ExpiryPeriod.ExpiryAfter(_time.GetUtcNow(), request.ExpiresIn) };
            _files.WriteAllBytes(path, SignedVersionFile.Sign(lines, renewed, signer));
            return new RenewResult(path, FolderText(lines), renewed, claims.ExpiresUtc);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"renewing {path} failed, the live version file is unchanged: {e.Message}", e);
        }
    }

    private static byte[] ReadLive(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxVersionFileLength)
        {
            throw new ToolException($"the live version file {path} is larger than {MaxVersionFileLength / 1024} KiB, so it is not a version file");
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    // The three values as the launcher turns them into the version folder.
    private static string FolderText(string lines) =>
        string.Join('.', lines.Split('\n').Take(3).Select(line => line.Split('=').ElementAtOrDefault(1) ?? ""));
}
