using System.Text;
using HotSync.Platform.App;
using HotSync.Platform.Content;
using HotSync.Platform.Logging;
using HotSync.Platform.Security;
using Main;

namespace HotSync.Launcher.Update.Install;

/// <summary>
/// The local copies of the version file and the manifest read as claims, checked as the server's are:
/// with a content key each must carry a valid signature that names this app and platform (the manifest
/// its version folder too), both must name the same version, and the version's framework requirement
/// must be one this launcher meets. Without a key the claims a copy carries are checked. A copy that
/// fails counts as absent, with one warning that says which claim failed.
/// </summary>
internal static class LocalCopyClaims
{
    /// <summary>
    /// The version <paramref name="bytes"/> (the local version file) claim; null when they do not stand
    /// as a claim of this launcher's install. A copy the app package shipped (<paramref name="stored"/>
    /// false) is the package's own and carries no signature.
    /// </summary>
    public static VersionInfo? Version(byte[] bytes, ContentSignature? key, bool stored)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var name = ReservedNames.VersionFile;
        if (key is not null && stored)
        {
            if (!SignedVersionFile.TryVerify(bytes, key, out var claims, out var problem))
            {
                return Absent(name, "it " + problem);
            }
            if (claims.AppId != Application.Identifier || claims.Platform != HotSyncContent.platform)
            {
                return Absent(name, $"it is signed for app \"{claims.AppId}\" on platform \"{claims.Platform}\", not for this launcher's app \"{Application.Identifier}\" on platform \"{HotSyncContent.platform}\"");
            }
        }
        var text = Encoding.UTF8.GetString(bytes);
        VersionInfo version;
        try
        {
            version = VersionInfoFile.Parse(VersionInfoFile.SplitLines(text));
        }
        catch (VersionInfoFormatException ex)
        {
            return Absent(name, ex.Message);
        }
        if (FrameworkCheck.Refusal(text, version.Folder) is not null)
        {
            return Absent(name, $"version {version.Folder} needs a newer HotSync than this launcher's {FrameworkCheck.Carried}");
        }
        return version;
    }

    /// <summary>
    /// Null when the manifest text <paramref name="text"/> (its signature already checked when there is a
    /// key) claims this app, platform and <paramref name="versionFolder"/>; otherwise the failed claim. A
    /// claim the manifest does not carry is only missing when it must be signed.
    /// </summary>
    public static string? ManifestProblem(string text, string? versionFolder, bool signed)
    {
        var fields = SignedManifestFields.Read(text);
        if ((signed || fields.App is not null) && fields.App != Application.Identifier
            || (signed || fields.Platform is not null) && fields.Platform != HotSyncContent.platform)
        {
            return $"it is signed for app \"{fields.App ?? "(none)"}\" on platform \"{fields.Platform ?? "(none)"}\", not for this launcher's app \"{Application.Identifier}\" on platform \"{HotSyncContent.platform}\"";
        }
        if (versionFolder is null)
        {
            return signed ? $"there is no local {ReservedNames.VersionFile} that stands as the installed version's" : null;
        }
        if ((signed || fields.Version is not null) && fields.Version != versionFolder)
        {
            return $"it names version \"{fields.Version ?? "(none)"}\", but the local {ReservedNames.VersionFile} names \"{versionFolder}\"";
        }
        return null;
    }

    /// <summary>Writes the warning for a local copy that counts as absent.</summary>
    public static void WarnAbsent(string name, string why) =>
        EngineLog.Warning($"The local {name} is not used ({why}): it counts as absent");

    private static VersionInfo? Absent(string name, string why)
    {
        WarnAbsent(name, why);
        return null;
    }
}
