using System.Text;
using HotSync.Launcher.Update;
using HotSync.Launcher.Update.Install;
using HotSync.Launcher.Update.Locking;
using HotSync.Platform.App;
using HotSync.Platform.Content;
using HotSync.Platform.IO;
using HotSync.Platform.Security;
using Main;

/// <summary>
/// The installed version as the launch may play it without the server: found only when it is whole and
/// signed. A switch an earlier launch left half done is finished first (under the update lock), and then
/// the stored manifest and version file must each match their signature under the content key and name
/// the same version, app and platform. Every read of the installed version for playing it goes through
/// <see cref="Find"/>, so the checks stay in one place.
/// </summary>
internal static class InstalledVersionToPlay
{
    /// <summary>The version folder ("1.0.2") of the whole, signed installed version, or null with the reason in <paramref name="problem"/>.</summary>
    public static string? Find(ContentTrust trust, out string problem)
    {
        ArgumentNullException.ThrowIfNull(trust);
        if (trust.Key is not { } key)
        {
            problem = "without a content key no installed version can be told to be signed";
            return null;
        }
        var directory = HotSyncContent.AppHotfixResPath;
        if (!Settled(directory, out problem))
        {
            return null;
        }
        var manifestPath = Path.Combine(directory, ReservedNames.Manifest);
        if (!SignatureChecks.StoredFileIsSigned(key, manifestPath, UpdateLimits.ManifestBytes, out var manifestBytes, out problem))
        {
            return null;
        }
        var versionPath = Path.Combine(directory, ReservedNames.VersionFile);
        if (ReadVersionFile(versionPath, out problem) is not { } versionBytes)
        {
            return null;
        }
        if (!SignedVersionFile.TryVerify(versionBytes, key, out var claims, out var versionProblem))
        {
            problem = $"the installed {ReservedNames.VersionFile} {versionProblem}";
            return null;
        }
        try
        {
            var folder = VersionInfoFile.Parse(Encoding.UTF8.GetString(versionBytes)).Folder;
            var manifestText = Encoding.UTF8.GetString(manifestBytes);
            ManifestReader.Read(manifestText);
            var signed = SignedManifestFields.Read(manifestText);
            if (signed.Version != folder || signed.App != Application.Identifier || signed.Platform != HotSyncContent.platform
                || claims.AppId != Application.Identifier || claims.Platform != HotSyncContent.platform)
            {
                problem = $"the installed {ReservedNames.Manifest} and {ReservedNames.VersionFile} do not name one version of this app";
                return null;
            }
            problem = "";
            return folder;
        }
        catch (Exception ex) when (ex is VersionInfoFormatException or ManifestFormatException)
        {
            problem = "the installed version cannot be read: " + ex.Message;
            return null;
        }
    }

    /// <summary>True when no switch is left half done in <paramref name="directory"/>, one that was having been finished now.</summary>
    private static bool Settled(string directory, out string problem)
    {
        problem = "";
        var journal = SwitchJournal.PathIn(directory);
        if (!File.Exists(journal) && !Directory.Exists(journal))
        {
            return true;
        }
        try
        {
            using var held = UpdateLock.TryTake(directory);
            if (held is null)
            {
                problem = "another launcher is switching the installed version";
                return false;
            }
            if (!VersionSwitch.Recover(directory, new StagingArea(directory)))
            {
                problem = "a switch an earlier launch began cannot be finished";
                return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "the update lock cannot be taken: " + ex.Message;
            return false;
        }
    }

    private static byte[]? ReadVersionFile(string path, out string problem)
    {
        if (ConfinedPaths.ReadRefusal(path) is { } refusal)
        {
            problem = refusal;
            return null;
        }
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > UpdateLimits.VersionFileBytes)
            {
                problem = $"there is no installed {ReservedNames.VersionFile} of a version file's size";
                return null;
            }
            problem = "";
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the installed {ReservedNames.VersionFile} cannot be read: {ex.Message}";
            return null;
        }
    }
}
