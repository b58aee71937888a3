using System.Diagnostics.CodeAnalysis;
using HotSync.Platform.App;
using HotSync.Platform.Security;
using Main;

namespace HotSync.Launcher.Update;

/// <summary>
/// The checks a server's version file must pass before anything is done with it, shared by the launch's
/// asset update and the checks while the game runs so that both trust exactly the same files: with a
/// content key its own signature, naming this launcher's application identifier and platform folder;
/// then its three lines; and, when it carries one, an expiry not yet past.
/// </summary>
internal static class ServerVersionCheck
{
    /// <summary>How far a player's clock may be ahead of the publisher's before metadata counts as expired.</summary>
    public static readonly TimeSpan ClockTolerance = TimeSpan.FromHours(1);

    private const string VersionName = VersionInfoFile.FileName;

    /// <summary>Null when <paramref name="bytes"/> carry a valid signature of <paramref name="key"/> for this app and platform; otherwise why not.</summary>
    public static string? SignatureProblem(byte[] bytes, ContentSignature key, out VersionFileClaims? claims)
    {
        claims = null;
        if (!SignedVersionFile.TryVerify(bytes, key, out var verified, out var problem))
        {
            return $"the server's {VersionName} {problem}";
        }
        if (verified.AppId != Application.Identifier || verified.Platform != HotSyncContent.platform)
        {
            return $"the server's {VersionName} is signed for app \"{verified.AppId}\" on platform \"{verified.Platform}\", "
                + $"not for this launcher's app \"{Application.Identifier}\" on platform \"{HotSyncContent.platform}\"";
        }
        claims = verified;
        return null;
    }

    /// <summary>Reads the version number and folder of <paramref name="text"/>; on failure <paramref name="problem"/> says why.</summary>
    public static bool TryRead(string text, [NotNullWhen(true)] out VersionInfo? version, out string problem)
    {
        try
        {
            version = VersionInfoFile.Parse(VersionInfoFile.SplitLines(text));
            problem = "";
            return true;
        }
        catch (VersionInfoFormatException ex)
        {
            version = null;
            problem = "the server's " + ex.Message;
            return false;
        }
    }

    /// <summary>True when <paramref name="claims"/> carry an expiry that <paramref name="clock"/> is past, beyond the tolerance.</summary>
    public static bool HasExpired(VersionFileClaims? claims, TimeProvider clock, out DateTimeOffset expires)
    {
        ArgumentNullException.ThrowIfNull(clock);
        expires = claims?.ExpiresUtc ?? default;
        // Compared as "now less the tolerance", which cannot leave the calendar: an expiry near its end
        // (9999-12-31) plus the tolerance can.
        return claims?.ExpiresUtc is not null && clock.GetUtcNow() - ClockTolerance > expires;
    }
}
