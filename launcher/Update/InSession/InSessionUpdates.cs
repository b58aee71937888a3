using System.Collections;
using System.Globalization;
using HotSync.Launcher.Reload;
using HotSync.Launcher.Update;
using HotSync.Launcher.Update.Install;
using HotSync.Platform.App;
using HotSync.Platform.Http;
using HotSync.Platform.Logging;
using HotSync.Platform.Routines;
using HotSync.Platform.Scene;
using HotSync.Platform.Security;
using Main;

namespace HotSync.Launcher.Update.InSession;

/// <summary>
/// The checks for a newer version while the game runs, off unless an interval is set. Every interval
/// (counted from the answer to the previous check) it fetches the server's version file and puts it
/// through the checks of a launch; only a version newer than the one running is acted on, and a check
/// that finds none logs nothing. A newer version is brought into the staging folder by the launch's
/// update, checked file by file but not switched in, and handed to the reload, which switches it in on
/// disk once the new entry has run its first frame. An update that stops half way leaves the running game and
/// the installed files as they were, and the next check tries again.
/// </summary>
internal sealed class InSessionUpdates : Behaviour
{
    /// <summary>The scene object that carries the checks; it survives scene loads.</summary>
    public const string ObjectName = "InSessionUpdates";

    private const string VersionName = VersionInfoFile.FileName;

    /// <summary>The clock the checks are counted on; tests drive it by hand.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    private TimeSpan _interval;

    /// <summary>What enters a staged version in place; null: the game's reload, when it was entered with one.</summary>
    private IInSessionReload? _reload;

    /// <summary>A staged version waiting for the game to allow its reload; null while none waits.</summary>
    private StagedVersion? _waiting;

    /// <summary>True while an attempt to enter <see cref="_waiting"/> is queued for between frames.</summary>
    private bool _attemptQueued;

    /// <summary>When the next check is due, on <see cref="Clock"/>.</summary>
    private DateTimeOffset _due;

    /// <summary>The check under way, or null between checks.</summary>
    private Routine? _check;

    /// <summary>True when a check was asked for before its time (<see cref="CheckNow"/>) and has not begun yet.</summary>
    private bool _askedNow;

    /// <summary>The last problem logged for a check, so that a server that stays broken is not reported every interval.</summary>
    private string? _lastProblem;

    /// <summary>Updates of <see cref="_failedVersion"/> in a row that did not complete; each doubles the wait before the next.</summary>
    private int _failedAttempts;

    /// <summary>The version whose update last failed; null while none has.</summary>
    private string? _failedVersion;

    /// <summary>The longest wait between two tries of a version whose update keeps failing, in intervals.</summary>
    internal const int MaxBackOffIntervals = 64;

    /// <summary>The number of the version the game runs: only a greater one is acted on.</summary>
    internal int RunningNumber { get; private set; }

    /// <summary>
    /// The number of a newer version that is not to be acted on again in this session: one the reload
    /// refused or that waits for the next launch. Null while there is none.
    /// </summary>
    internal int? SettledNumber { get; private set; }

    /// <summary>True while a check (or the update it started) is under way.</summary>
    internal bool CheckUnderWay => _check is { IsFinished: false };

    /// <summary>Checks begun so far (the version file fetched).</summary>
    internal int ChecksStarted { get; private set; }

    /// <summary>
    /// Makes the checks every <paramref name="intervalSeconds"/> (none when null), on an object of the
    /// launcher's own that a reload leaves in place; they wait for <see cref="Begin"/>.
    /// <paramref name="reload"/> replaces the game's reload (tests).
    /// </summary>
    public static InSessionUpdates? CreateIfEnabled(double? intervalSeconds, IInSessionReload? reload = null)
    {
        if (intervalSeconds is not double seconds)
        {
            return null;
        }
        var carrier = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(carrier);
        carrier.SetActive(false);
        var updates = carrier.AddBehaviour<InSessionUpdates>();
        updates._interval = TimeSpan.FromSeconds(seconds);
        updates._reload = reload;
        return updates;
    }

    /// <summary>Starts the checks for a game entered at version <paramref name="runningNumber"/>; the first is one interval away.</summary>
    public void Begin(int runningNumber)
    {
        RunningNumber = runningNumber;
        _due = Clock.GetUtcNow() + _interval;
        SceneObject.SetActive(true);
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"Checking for a newer version every {_interval.TotalSeconds} s while the game runs"));
    }

    /// <summary>
    /// Runs the next check now rather than when it is due (the server told of a new version); one asked
    /// for while a check is under way follows it at once, so a version published meanwhile is not missed.
    /// </summary>
    public void CheckNow() => _askedNow = true;

    /// <summary>The number of the version installed in the hot-update directory (or shipped in the app package); int.MinValue when none can be read.</summary>
    public static int InstalledNumber() => InstalledVersion.OpenNow(ContentTrust.Current, out _)?.Number ?? int.MinValue;

    protected internal override void Update()
    {
        if (_waiting is not null)
        {
            QueueAttempt();
            return;
        }
        if (_check is { IsFinished: false } || (!_askedNow && Clock.GetUtcNow() < _due))
        {
            return;
        }
        _askedNow = false;
        _check = StartRoutine(Check());
    }

    private IEnumerator Check()
    {
        ChecksStarted++;
        // Step 0, before any request: a switch another launcher left half way is settled first.
        var opening = new DoorOpening();
        foreach (var wait in InstalledVersion.Open(ContentTrust.Current, opening))
        {
            yield return wait;
        }
        if (opening.Installed is null)
        {
            _due = Clock.GetUtcNow() + _interval;
            yield break;
        }
        var request = HttpRequest.Get(AssetLocations.VersionFile(VersionName), UpdateLimits.VersionFileBytes).Send();
        yield return request;
        // Counted from the answer: a slow server is never asked again before it has answered.
        _due = Clock.GetUtcNow() + _interval;
        if (NewerVersion(request) is not { } version)
        {
            yield break;
        }

        EngineLog.Info($"Version {version.Folder} is on the server: it is fetched while the game runs");
        StagedVersion? staged = null;
        // Only the version this check verified is staged, and nothing at or below the running one.
        var update = new AssetUpdateRoutine(_ => { }, ContentTrust.Current, Clock, onStaged: s => staged = s, expected: (version, RunningNumber)).Run();
        while (update.MoveNext())
        {
            yield return update.Current;
        }
        if (staged is null)
        {
            BackOff(version);
            yield break;
        }
        _failedAttempts = 0;
        Hand(staged);
    }

    /// <summary>The server's version when it passes the launch's checks and is newer than the running one and not settled; null otherwise.</summary>
    private VersionInfo? NewerVersion(HttpRequest request)
    {
        var verdict = ServerVersionGate.Judge(request, ContentTrust.Current.Key, Clock);
        // A version whose entry failed here is not fetched again, and needs no word: the reload would refuse it.
        if (verdict.Failed == GateCheck.MarkedBroken)
        {
            return null;
        }
        if (verdict.Outcome != GateOutcome.Passed)
        {
            ReportOnce(verdict.Problem);
            return null;
        }
        _lastProblem = null;
        var version = verdict.Version!.Info;
        return version.Number > RunningNumber && version.Number != SettledNumber ? version : null;
    }

    /// <summary>
    /// An update that did not complete: the next try of the same version waits twice as long as the
    /// last (up to <see cref="MaxBackOffIntervals"/> intervals), and only the first failure of a version
    /// is reported; later ones are counted, and the count is reported when the version changes.
    /// </summary>
    private void BackOff(VersionInfo version)
    {
        if (_failedVersion != version.Folder)
        {
            if (_failedVersion is not null && _failedAttempts > 1)
            {
                EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"The update to version {_failedVersion} failed {_failedAttempts} times in all"));
            }
            _failedVersion = version.Folder;
            _failedAttempts = 0;
            EngineLog.Info($"The update to version {version.Folder} did not complete: the game goes on as it is, and later checks try again, each after a longer wait");
        }
        _failedAttempts++;
        var intervals = 1L << Math.Min(_failedAttempts, 6);
        _due = Clock.GetUtcNow() + _interval * Math.Min(intervals, MaxBackOffIntervals);
    }

    /// <summary>Updates of the same version in a row that did not complete.</summary>
    internal int FailedAttempts => _failedAttempts;

    private void Hand(StagedVersion staged)
    {
        _reload ??= GameReloadHandOff.ForCurrent();
        if (_reload is null)
        {
            EngineLog.Info($"Version {staged.Version.Folder} is staged: it is entered at the next start");
            SettledNumber = staged.Version.Number;
            return;
        }
        _waiting = staged;
        QueueAttempt();
    }

    // The reload ends the running generation, so it runs between frames, never inside a behaviour's
    // update; asked once a frame, it catches a game that marks its safe points now and then.
    private void QueueAttempt()
    {
        if (_attemptQueued)
        {
            return;
        }
        _attemptQueued = true;
        MainThread.Post(() =>
        {
            _attemptQueued = false;
            if (_waiting is { } staged && _reload is { } reload)
            {
                Attempt(reload, staged);
            }
        });
    }

    private void Attempt(IInSessionReload reload, StagedVersion staged)
    {
        var outcome = reload.TryEnter(staged);
        if (outcome == ReloadOutcome.NotAllowedNow)
        {
            return;
        }
        _waiting = null;
        _due = Clock.GetUtcNow() + _interval;
        // Whatever came of it, this version is not fetched again in this session: one that did not
        // load or whose entry failed would fail again, and one that runs is no longer newer.
        SettledNumber = staged.Version.Number;
        if (outcome == ReloadOutcome.Reloaded)
        {
            RunningNumber = staged.Version.Number;
        }
    }

    private void ReportOnce(string problem)
    {
        if (problem != _lastProblem)
        {
            _lastProblem = problem;
            EngineLog.Warning("A check for a newer version found nothing to act on: " + problem);
        }
    }
}
