using System.Text;
using HotSync.Platform.Content;
using HotSync.Platform.Logging;
using HotSync.Platform.Security;

namespace HotSync.Launcher.Update.Install;

/// <summary>How settling a switch's journal ended.</summary>
internal enum Settlement
{
    /// <summary>There was no journal, or the switch it records is finished now: the installed files are one version.</summary>
    Settled,

    /// <summary>
    /// The switch can never be finished (a staged file missing or damaged, its manifest not trusted, the
    /// journal unreadable): the journal is gone, and the update checks every installed file by digest.
    /// </summary>
    Dropped,

    /// <summary>An I/O error stopped it: the journal stays, nothing may play, and the next launch tries again.</summary>
    NotNow,
}

/// <summary>
/// Settles the journal a switch left after a crash or an I/O error, under the update lock. A journal is
/// finished only when every file it names is either still staged with the digest its version's signed
/// manifest lists, or already installed with it: the moves it still needs are then made, and the files
/// it says the version no longer has are removed. A journal that names a version marked broken is
/// finished as well: the previous version's files it overwrote are gone, and only its version can still
/// be made whole; the marker then keeps that version from being entered again in a running game, and
/// the version is not fetched again.
/// </summary>
internal static class JournalSettlement
{
    /// <summary>Settles the journal of <paramref name="hotUpdateDirectory"/>, if any; the caller holds the update lock.</summary>
    /// <param name="problem">Why the journal was dropped or cannot be settled now.</param>
    public static Settlement Settle(string hotUpdateDirectory, ContentSignature? key, out string? problem)
    {
        problem = null;
        var path = SwitchJournal.PathIn(hotUpdateDirectory);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return Settlement.Settled;
        }
        var staging = new StagingArea(hotUpdateDirectory);
        // A link in place of the staging folder holds nothing staged here: what the journal lists is then missing.
        staging.PutRight();
        var journal = SwitchJournal.Read(hotUpdateDirectory, out var readProblem);
        if (journal is null)
        {
            return Drop(hotUpdateDirectory, $"the record of an interrupted switch cannot be read ({readProblem})", out problem);
        }
        string? unfinishable;
        try
        {
            unfinishable = Unfinishable(journal, hotUpdateDirectory, staging, key);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the switch to version {journal.Version} cannot be checked now: {ex.Message}";
            EngineLog.Error($"The launch does not go on: {problem}; the next launch tries again");
            return Settlement.NotNow;
        }
        if (unfinishable is not null)
        {
            return Drop(hotUpdateDirectory, $"the switch to version {journal.Version} cannot be finished: {unfinishable}", out problem);
        }
        EngineLog.Info($"Finishing the switch to version {journal.Version} that an earlier launch began");
        try
        {
            journal.RollForward(hotUpdateDirectory, staging);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the switch to version {journal.Version} cannot be finished now: {ex.Message}";
            EngineLog.Error($"The launch does not go on: {problem}; the next launch tries again");
            return Settlement.NotNow;
        }
        VersionSwitch.Finish(hotUpdateDirectory, staging);
        return Settlement.Settled;
    }

    private static Settlement Drop(string hotUpdateDirectory, string why, out string? problem)
    {
        problem = why;
        EngineLog.Warning($"{char.ToUpperInvariant(why[0])}{why[1..]}; the record is dropped and every installed file is checked against the manifest instead");
        // The installed files may be of two versions now: the next update hashes each one before trusting it.
        PendingUpdateMarker.Set(hotUpdateDirectory);
        if (!SwitchJournal.TryRemove(hotUpdateDirectory))
        {
            problem = why + "; the record cannot be removed";
            return Settlement.NotNow;
        }
        return Settlement.Dropped;
    }

    /// <summary>Null when every file of the journal is staged or installed with its digest; otherwise why the switch can never be finished.</summary>
    /// <exception cref="IOException">A file could not be read now.</exception>
    private static string? Unfinishable(SwitchJournal journal, string hotUpdateDirectory, StagingArea staging, ContentSignature? key)
    {
        var manifestName = ReservedNames.Manifest;
        var manifestPath = Where(manifestName, hotUpdateDirectory, staging);
        if (manifestPath is null)
        {
            return $"its {manifestName} is neither staged nor installed";
        }
        var manifestBytes = File.ReadAllBytes(manifestPath);
        if (key is not null)
        {
            var signatureName = manifestName + ReservedNames.SignatureSuffix;
            var signaturePath = Where(signatureName, hotUpdateDirectory, staging);
            if (signaturePath is null || !key.Verify(manifestBytes, File.ReadAllBytes(signaturePath)))
            {
                return $"its {manifestName} does not match a signature under the content key";
            }
        }
        var text = Encoding.UTF8.GetString(manifestBytes);
        Main.AssetMD5Info manifest;
        try
        {
            manifest = ManifestReader.Read(text);
        }
        catch (ManifestFormatException ex)
        {
            return ex.Message;
        }
        if (LocalCopyClaims.ManifestProblem(text, journal.Version, signed: key is not null) is { } claim)
        {
            return $"its {manifestName} fails a claim: {claim}";
        }
        var digests = ContentDigests.ByName(manifest, key is null ? null : SignedManifestFields.Read(text));
        foreach (var name in journal.Files)
        {
            if (name is ReservedNames.Manifest || name == manifestName + ReservedNames.SignatureSuffix)
            {
                continue;
            }
            if (name == ReservedNames.VersionFile)
            {
                if (VersionFileProblem(journal.Version, hotUpdateDirectory, staging, key) is { } versionProblem)
                {
                    return versionProblem;
                }
                continue;
            }
            if (!digests.TryGetValue(name, out var digest))
            {
                return $"{name} has no entry in its {manifestName}";
            }
            if (!HasDigest(staging.PathOf(name), digest) && !(HotUpdateNames.Resolve(hotUpdateDirectory, name) is { } installed && HasDigest(installed, digest)))
            {
                return $"{name} is neither staged nor installed with its entry's digest";
            }
        }
        return null;
    }

    private static string? VersionFileProblem(string version, string hotUpdateDirectory, StagingArea staging, ContentSignature? key)
    {
        var path = Where(ReservedNames.VersionFile, hotUpdateDirectory, staging);
        if (path is null)
        {
            return $"its {ReservedNames.VersionFile} is neither staged nor installed";
        }
        var bytes = File.ReadAllBytes(path);
        if (key is not null && !SignedVersionFile.TryVerify(bytes, key, out _, out var problem))
        {
            return $"its {ReservedNames.VersionFile} {problem}";
        }
        try
        {
            var folder = VersionInfoFile.Parse(VersionInfoFile.SplitLines(Encoding.UTF8.GetString(bytes))).Folder;
            return folder == version ? null : $"its {ReservedNames.VersionFile} names version {folder}";
        }
        catch (VersionInfoFormatException ex)
        {
            return $"its {ReservedNames.VersionFile}: {ex.Message}";
        }
    }

    /// <summary>The staged copy of <paramref name="name"/> when there is one, else the installed one, else null.</summary>
    private static string? Where(string name, string hotUpdateDirectory, StagingArea staging)
    {
        var staged = staging.PathOf(name);
        if (LocalState.IsRegularFile(staged))
        {
            return staged;
        }
        var installed = Path.Combine(hotUpdateDirectory, name);
        return LocalState.IsRegularFile(installed) ? installed : null;
    }

    private static bool HasDigest(string path, (string? Md5, string? Sha256) digest) =>
        LocalState.IsRegularFile(path) && ContentDigests.FileMismatch(path, digest.Md5, digest.Sha256) is null;
}
