using HotSync.Launcher.Reload;
using HotSync.Platform.App;
using HotSync.Platform.Http;
using HotSync.Platform.Logging;
using HotSync.Platform.Security;
using Main;

namespace HotSync.Launcher.Update;

/// <summary>What the gate decided about the server's version file.</summary>
internal enum GateOutcome
{
    /// <summary>Every check passed: the update may take the lock and fetch the version's manifest.</summary>
    Passed,

    /// <summary>The file was not received, not trusted or not readable: the update stops, and there is no version to act on.</summary>
    Stopped,

    /// <summary>A version was read but must not be fetched (expired, needs a newer framework, marked broken, nowhere to write it): the installed version plays.</summary>
    PlaysInstalled,
}

/// <summary>Which of the gate's checks failed.</summary>
internal enum GateCheck
{
    None,
    Received,
    Signature,
    Lines,
    Expiry,
    Framework,
    MarkedBroken,
    DataFolder,
}

/// <summary>The gate's verdict: the outcome, the version when one was read, and for a failed check what to log.</summary>
/// <param name="Outcome">What the update does next.</param>
/// <param name="Version">The server's version file as read; null when it was not received, trusted or readable.</param>
/// <param name="Message">The line the launch logs for a failed check (at <paramref name="Level"/>); empty when passed.</param>
/// <param name="Level">0 information, 1 warning, 2 error.</param>
/// <param name="Problem">The reason in a few words, for a check while the game runs to report once.</param>
/// <param name="Failed">The check that failed; <see cref="GateCheck.None"/> when passed.</param>
internal sealed record GateVerdict(GateOutcome Outcome, ServerVersion? Version, string Message, int Level, string Problem, GateCheck Failed)
{
    /// <summary>Writes <see cref="Message"/> at its level.</summary>
    public void Log()
    {
        switch (Level)
        {
            case 0:
                EngineLog.Info(Message);
                break;
            case 1:
                EngineLog.Warning(Message);
                break;
            default:
                EngineLog.Error(Message);
                break;
        }
    }
}

/// <summary>
/// The server version's checks as one gate, in order, shared by the launch's update and the checks while
/// the game runs so that both act on exactly the same files: received; with a content key its own
/// signature, naming this app and platform; its three lines; an expiry not yet past; a framework
/// requirement this launcher meets; not the version marked broken here; and a data folder that can be
/// written. The first check that fails decides the outcome.
/// </summary>
internal static class ServerVersionGate
{
    private const string VersionName = VersionInfoFile.FileName;

    public static GateVerdict Judge(HttpRequest request, ContentSignature? key, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(clock);
        if (request.Result != RequestResult.Success)
        {
            return Stop(GateCheck.Received, request.Error, 0, "the server's version file cannot be fetched: " + request.Error);
        }
        VersionFileClaims? claims = null;
        if (key is not null && ServerVersionCheck.SignatureProblem(request.Bytes, key, out claims) is { } signatureProblem)
        {
            return Stop(GateCheck.Signature, "The asset update stopped: " + signatureProblem, 2, signatureProblem);
        }
        if (!ServerVersionCheck.TryRead(request.Text, out var info, out var versionProblem))
        {
            return Stop(GateCheck.Lines, "The asset update stopped: " + versionProblem, 2, versionProblem);
        }
        var version = new ServerVersion(request.Bytes, info);
        if (ServerVersionCheck.HasExpired(claims, clock, out var expires))
        {
            return Plays(GateCheck.Expiry, version, FormattableString.Invariant(
                $"The server's metadata has expired: its {VersionName} was current until {expires.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC, so no update runs and the installed version plays"),
                2, $"the server's {VersionName} has expired");
        }
        if (FrameworkCheck.Refusal(request.Text, info.Folder) is { } refusal)
        {
            return Plays(GateCheck.Framework, version, refusal, 2, refusal);
        }
        if (MarkedBroken(info) is { } marked)
        {
            return Plays(GateCheck.MarkedBroken, version, $"Version {info.Folder} failed to start on this machine ({marked.Path}): nothing is downloaded and the installed version plays",
                1, $"version {info.Folder} is marked broken");
        }
        if (!Application.DataFolderWritable)
        {
            return Plays(GateCheck.DataFolder, version, $"The asset update did not run: the data folder {Application.PersistentDataPath} cannot be written "
                + $"({Application.DataFolderWriteError}); the installed version plays", 2, "the data folder cannot be written");
        }
        return new GateVerdict(GateOutcome.Passed, version, "", 0, "", GateCheck.None);
    }

    private static GateVerdict Stop(GateCheck check, string message, int level, string problem) => new(GateOutcome.Stopped, null, message, level, problem, check);

    private static GateVerdict Plays(GateCheck check, ServerVersion version, string message, int level, string problem) =>
        new(GateOutcome.PlaysInstalled, version, message, level, problem, check);

    /// <summary>
    /// The marker when it names exactly <paramref name="version"/>, a version whose entry failed in a
    /// running game here: fetching it again would only install a game that does not start.
    /// </summary>
    private static BrokenVersionMarker? MarkedBroken(VersionInfo version)
    {
        var marker = BrokenVersionMarker.Installed;
        try
        {
            return marker.IsMarkedBroken(version.Folder) ? marker : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The marker {marker.Path} cannot be read ({ex.Message}): it counts as absent");
            return null;
        }
    }
}
