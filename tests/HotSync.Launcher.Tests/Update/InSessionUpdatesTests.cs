/*
 * Drives the update checks that run during a game, from a published version to the moment it is
 * offered to the reload. A test installs a version, starts the checks with the installed number,
 * publishes something else and then steps frames by hand, while a fake clock decides when a check
 * is due. RecordingReload stands at the end of that path: it keeps each staged version it is
 * offered and answers as the test arranged. Install has to come before Start, because the number
 * on disk becomes the running number that later versions are compared with.
 */
using System.Text;
using HotSync.Launcher.Reload;
using HotSync.Launcher.Tests.Trust;
using HotSync.Launcher.Update;
using HotSync.Launcher.Update.InSession;
using HotSync.Launcher.Update.Install;
using HotSync.Platform.Routines;
using HotSync.Platform.Scene;
using HotSync.Platform.Security;
using Microsoft.Extensions.Time.Testing;

namespace HotSync.Launcher.Tests.Update;

/// <summary>
/// The checks while the game runs, against a server root read through "file://", counted on a clock
/// moved by hand: what a check acts on, what it leaves alone and what it hands to the reload.
/// </summary>
public sealed class InSessionUpdatesTests : IDisposable
{
    private const double IntervalSeconds = 60;
    private static readonly TimeSpan s_interval = TimeSpan.FromSeconds(IntervalSeconds);

    private readonly SignedRig _signed = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
    private readonly RecordingReload _reload = new();

    public InSessionUpdatesTests()
    {
        InSessionUpdates.Clock = _clock;
    }

    private UpdateRig Rig => _signed.Rig;

    public void Dispose()
    {
        // The clock is static, so it has to be put back: later users of the checks would otherwise
        // count on a clock that nobody moves.
        InSessionUpdates.Clock = TimeProvider.System;
        _signed.Dispose();
    }

    /// <summary>
    /// The bytes name both file and version, as in "a.txt of 1.0.1", so a file's content shows
    /// which version it came from and the same name differs between versions.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string version, params string[] names) =>
        names.ToDictionary(n => n, n => Encoding.UTF8.GetBytes($"{n} of {version}"));

    /// <summary>Publishes <paramref name="version"/> signed, and installs it as a launch would have.</summary>
    private void Install(string version, Dictionary<string, byte[]> files)
    {
        Publish(version, files);
        // Exactly one true must come back. Stopping here keeps a failed installation from showing
        // up later as a puzzling result of the checks.
        Assert.Equal([true], Rig.RunAssetUpdate());
    }

    private void Publish(string version, Dictionary<string, byte[]> files) => Rig.Server.PublishSigned(version, files, _signed.Key);

    private InSessionUpdates Start(bool withReload = true)
    {
        // An interval is passed, so the null that stands for disabled checks is not expected. The
        // number given to Begin is read from disk: 100 for version 1.0.0, 101 for 1.0.1.
        var updates = InSessionUpdates.CreateIfEnabled(IntervalSeconds, withReload ? _reload : null)!;
        updates.Begin(InSessionUpdates.InstalledNumber());
        return updates;
    }

    /// <summary>Runs frames until the check under way (if any) has ended, with the clock standing still.</summary>
    private void SettleFrames(InSessionUpdates updates, int checksExpected)
    {
        // Real time bounds the loop, because the fake clock stands still here and a deadline on it
        // would never arrive. A check that hangs ends the loop after 20 seconds.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        do
        {
            // One frame has to run before the condition is tested: a check that is due, or a
            // staged version waiting for the reload, is only acted on from a frame.
            Frame(updates);
            MainThread.RunUntil(DateTime.UtcNow.AddMilliseconds(5));
        }
        while ((updates.ChecksStarted < checksExpected || updates.CheckUnderWay) && DateTime.UtcNow < deadline);
        // Equality catches both directions: too few checks when the deadline ended the loop, too
        // many when one started early.
        Assert.Equal(checksExpected, updates.ChecksStarted);
        // A few more frames: a finished check must not start another before its interval is up.
        for (var i = 0; i < 5; i++)
        {
            Frame(updates);
        }
    }

    /// <summary>
    /// One frame of the checks' object as the frame loop runs it: completions, waiting routines, then its
    /// update. The rig's loading behaviour is left out: it is never started.
    /// </summary>
    private static void Frame(Behaviour updates)
    {
        MainThread.RunPending();
        RoutineScheduler.RunFrame();
        updates.Update();
    }

    private void NextCheck(InSessionUpdates updates)
    {
        // Moves exactly one interval and expects exactly one more check. That does not hold while
        // a failed version waits longer or a staged one waits for permission, so tests of those
        // states move the clock themselves.
        _clock.Advance(s_interval);
        SettleFrames(updates, updates.ChecksStarted + 1);
    }

    [Fact]
    public void CreateIfEnabled_NoInterval_CreatesNothing()
    {
        Assert.Null(InSessionUpdates.CreateIfEnabled(null, _reload));
        Assert.DoesNotContain(ActiveScene.Objects, o => o.Name == InSessionUpdates.ObjectName);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Checks_AreCountedOnTheClock_OnePerIntervalAndNoneBefore(int intervalsPassed, int checksExpected)
    {
        Install("1.0.0", Files("1.0.0", "a.txt"));
        var updates = Start();
        for (var i = 0; i < 30; i++)
        {
            Frame(updates);
        }
        // Thirty frames with the clock standing still start nothing, which shows that time is
        // counted and not frames.
        Assert.Equal(0, updates.ChecksStarted);

        for (var i = 0; i < intervalsPassed; i++)
        {
            NextCheck(updates);
        }
        // Just short of the next interval: still no further check.
        _clock.Advance(s_interval - TimeSpan.FromMilliseconds(1));
        // With three intervals passed, the clock now stands 1 ms short of the fourth and the count
        // must stay 3. With none passed, 59.999 seconds have gone by since the start and the count
        // stays 0.
        SettleFrames(updates, checksExpected);
    }

    [Fact]
    public void CheckNow_BeforeTheInterval_ChecksAtOnce_AndOnceMoreWhenAskedDuringACheck()
    {
        Install("1.0.0", Files("1.0.0", "a.txt"));
        var updates = Start();

        updates.CheckNow();
        SettleFrames(updates, 1);
        // Asked again while a check is under way: another follows it, the clock standing still.
        updates.CheckNow();
        Frame(updates);
        Assert.True(updates.CheckUnderWay);
        updates.CheckNow();
        // Three in all: the first, the one under way when asked again, and the one that request
        // adds. A request made during a check is kept and not merged into the running one.
        SettleFrames(updates, 3);
    }

    [Theory]
    [InlineData("1.0.0")]
    [InlineData("0.9.9")]
    public void Check_ServerNotNewer_LogsNothingAndStagesNothing(string serverVersion)
    {
        Install("1.0.0", Files("1.0.0", "a.txt"));
        // For "1.0.0" the server still names what Install published. "0.9.9" is validly signed, so
        // only its lower number can hold it back.
        if (serverVersion != "1.0.0")
        {
            Publish(serverVersion, Files(serverVersion, "a.txt"));
        }
        // Taken after the installation and before the checks, so a staging file left behind by
        // either check would show as an extra name.
        var before = Rig.LocalFiles();
        var updates = Start();
        Rig.Log.Clear();

        NextCheck(updates);
        NextCheck(updates);

        Assert.Empty(Rig.Log);
        Assert.Empty(_reload.Handed);
        Assert.Equal(before, Rig.LocalFiles());
    }

    [Fact]
    public void Check_NewerVersion_IsStagedNotSwitchedAndHandedWithItsItems()
    {
        Install("1.0.0", Files("1.0.0", "Mono.dll.bytes", "init"));
        var updates = Start();
        // Only Mono.dll.bytes gets new content; init keeps the bytes of 1.0.0. The staged list
        // below must therefore hold one file, although the new version consists of two.
        Publish("1.0.1", new Dictionary<string, byte[]>
        {
            ["Mono.dll.bytes"] = Encoding.UTF8.GetBytes("Mono of 1.0.1"),
            ["init"] = Encoding.UTF8.GetBytes("init of 1.0.0"),
        });
        var installedBefore = Rig.LocalFiles().ToDictionary(n => n, n => File.ReadAllBytes(Rig.Local(n)));

        NextCheck(updates);

        var handed = Assert.Single(_reload.Handed);
        Assert.Equal("1.0.1", handed.Version.Folder);
        Assert.Equal(["Mono.dll.bytes"], handed.StagedFiles);
        // The running game's files are untouched until the reload switches.
        Assert.Equal(installedBefore.Keys, Rig.LocalFiles().Where(n => !n.StartsWith("update.", StringComparison.Ordinal)));
        // Equal names would not reveal a file overwritten in place, so the bytes are compared too.
        foreach (var (name, bytes) in installedBefore)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Rig.Local(name)));
        }
        // The startup items form the complete new version: Mono.dll has its new bytes from
        // staging, while init was not staged and keeps its installed bytes. The keys drop the
        // ".bytes" ending, and a name in neither version gets no entry.
        var items = handed.StartupItems;
        Assert.Equal("Mono of 1.0.1", Encoding.UTF8.GetString(items["Mono.dll"]));
        Assert.Equal("init of 1.0.0", Encoding.UTF8.GetString(items["init"]));
        Assert.False(items.ContainsKey("Model.dll"));

        // Only this call changes the installed files. Afterwards the number on disk equals the
        // handed version's number and nothing remains in staging.
        Assert.Equal(SwitchResult.Switched, handed.SwitchOnDisk());
        Assert.Equal("Mono of 1.0.1", File.ReadAllText(Rig.Local("Mono.dll.bytes")));
        Assert.Equal(InSessionUpdates.InstalledNumber(), handed.Version.Number);
        Assert.DoesNotContain(Rig.LocalFiles(), n => n.StartsWith("update.staging/", StringComparison.Ordinal));
    }

    [Fact]
    public void Check_AfterTheReloadEnteredAVersion_ActsOnlyOnANewerOne()
    {
        Install("1.0.0", Files("1.0.0", "a.txt"));
        var updates = Start();
        Publish("1.0.1", Files("1.0.1", "a.txt"));
        // Queued before the check runs, because the reload is asked during the check's frames and
        // an empty queue answers Refused.
        _reload.Answers.Enqueue(ReloadOutcome.Reloaded);
        NextCheck(updates);

        // RecordingReload never switches the files, so the disk still holds 1.0.0 here. The second
        // check stays quiet because the running number became 101, not because of what is
        // installed.
        NextCheck(updates);
        Assert.Single(_reload.Handed);
        Assert.Equal(101, updates.RunningNumber);

        Publish("1.1.0", Files("1.1.0", "a.txt"));
        NextCheck(updates);
        Assert.Equal(["1.0.1", "1.1.0"], _reload.Handed.Select(h => h.Version.Folder));
    }

    [Theory]
    [InlineData(ReloadOutcome.Refused)]
    [InlineData(ReloadOutcome.FellBack)]
    public void Check_VersionTheReloadDidNotEnter_IsNotStagedAgainButANewerOneIs(ReloadOutcome outcome)
    {
        Install("1.0.0", Files("1.0.0", "a.txt"));
        var updates = Start();
        Publish("1.0.1", Files("1.0.1", "a.txt"));
        _reload.Answers.Enqueue(outcome);
        NextCheck(updates);

        // The running number is still 100 and the server still offers 1.0.1, so comparing numbers
        // alone would stage it again. The version that was not entered has to be remembered apart
        // from the running number.
        NextCheck(updates);
        Assert.Single(_reload.Handed);
        Assert.Equal(100, updates.RunningNumber);

        Publish("1.0.2", Files("1.0.2", "a.txt"));
        NextCheck(updates);
        Assert.Equal(["1.0.1", "1.0.2"], _reload.Handed.Select(h => h.Version.Folder).Distinct());
    }

    [Fact]
    public void Check_VersionMarkedBrokenHere_IsNotFetchedButANewerOneIsAndItsSwitchRemovesTheMark()
    {
        Install("1.0.0", Files("1.0.0", "a.txt"));
        var marker = new BrokenVersionMarker(Rig.HotUpdateDirectory);
        // 1.0.1 is newer than the running 1.0.0, so without this mark the first check would fetch
        // it.
        marker.Mark("1.0.1", "1.0.0");
        var updates = Start();
        Rig.Log.Clear();
        Publish("1.0.1", Files("1.0.1", "a.txt"));

        NextCheck(updates);
        Assert.Empty(_reload.Handed);
        // No download and no staging folder: the mark has to be consulted before anything is
        // fetched, not when the version is handed over.
        Assert.Empty(Rig.Downloaded());
        Assert.False(Directory.Exists(Rig.Local("update.staging")));

        Publish("1.0.2", Files("1.0.2", "a.txt"));
        NextCheck(updates);
        var handed = Assert.Single(_reload.Handed);
        Assert.Equal("1.0.2", handed.Version.Folder);
        // Until the new version is on disk, the mark still tells a cold start what not to fetch.
        Assert.Equal(("1.0.1", "1.0.0"), marker.Read());
        Assert.Equal(SwitchResult.Switched, handed.SwitchOnDisk());
        Assert.Null(marker.Read());
    }

    [Fact]
    public void Check_WithoutAReload_StagesOnceAndLeavesTheVersionForTheNextStart()
    {
        Install("1.0.0", Files("1.0.0", "a.txt"));
        var updates = Start(withReload: false);
        Publish("1.0.1", Files("1.0.1", "a.txt"));

        NextCheck(updates);
        Assert.Contains("Version 1.0.1 is staged: it is entered at the next start", Rig.Log);
        Rig.Log.Clear();
        // The server still names 1.0.1 and the game still runs 1.0.0, yet the version already
        // staged must neither be staged nor reported a second time.
        NextCheck(updates);

        Assert.Empty(Rig.Log);
        Assert.Equal("a.txt of 1.0.0", File.ReadAllText(Rig.Local("a.txt")));
        // Plays the part of the next start: the ordinary update enters what the check staged, and
        // only now does the local file change.
        Assert.Equal([true], Rig.RunAssetUpdate());
        Assert.Equal("a.txt of 1.0.1", File.ReadAllText(Rig.Local("a.txt")));
    }

    [Theory]
    // A genuine older signed version answered to the update's own fetch, after the check saw 1.0.2.
    [InlineData("1.0.0")]
    // The running version answered again: entering it would only reset the round.
    [InlineData("1.0.1")]
    public void Update_ServerAnswersAnotherVersionThanTheCheckVerified_StagesNothing(string answered)
    {
        Install("1.0.1", Files("1.0.1", "a.txt"));
        Publish("1.0.0", Files("1.0.0", "a.txt"));
        Publish("1.0.2", Files("1.0.2", "a.txt"));
        // The last publication decides which version the server names, so 1.0.2 exists there but
        // is no longer the answer.
        Publish(answered, Files(answered, "a.txt"));
        var checkedVersion = VersionInfoFile.Parse("major=1\nminor=0\npatch=2\n");
        StagedVersion? staged = null;
        Rig.Log.Clear();

        // Running the routine directly puts the server's change between the check and the update
        // without any timing. The expected pair holds the version the check found and the running
        // number, 101 for 1.0.1.
        Rig.Run(new AssetUpdateRoutine(_ => { }, ContentTrust.Current, _clock, onStaged: s => staged = s, expected: (checkedVersion, 101)).Run());

        Assert.Null(staged);
        Assert.Contains($"The server's versionInfo.txt names version {answered} now, not the version 1.0.2 the check found: nothing is fetched", Rig.Log);
        Assert.Empty(Rig.Downloaded());
        Assert.Equal("a.txt of 1.0.1", File.ReadAllText(Rig.Local("a.txt")));
    }

    [Fact]
    public void Check_UpdateFailingHalfWay_ChangesNothingAndIsRetriedAtTheNextCheck()
    {
        Install("1.0.0", Files("1.0.0", "a.txt", "b.txt"));
        var updates = Start();
        Publish("1.0.1", Files("1.0.1", "a.txt", "b.txt"));
        var missing = Path.Combine(Rig.Server.StreamingAssets("1.0.1"), "b.txt");
        var kept = File.ReadAllBytes(missing);
        // Removed after publishing, so the signed version still lists b.txt but its download
        // fails, while a.txt can arrive.
        File.Delete(missing);

        NextCheck(updates);

        Assert.Empty(_reload.Handed);
        Assert.Contains(Rig.Log, l => l.StartsWith("The update to version 1.0.1 did not complete", StringComparison.Ordinal));
        Assert.Equal("a.txt of 1.0.0", File.ReadAllText(Rig.Local("a.txt")));
        Assert.Equal("b.txt of 1.0.0", File.ReadAllText(Rig.Local("b.txt")));
        Assert.Equal(100, InSessionUpdates.InstalledNumber());

        File.WriteAllBytes(missing, kept);
        Rig.Log.Clear();
        // A version whose update failed waits twice as long before its next try.
        Assert.Equal(1, updates.FailedAttempts);
        // Together with the step inside NextCheck this makes 120 seconds, the doubled wait. A
        // single interval would start no check and fail the count in SettleFrames.
        _clock.Advance(s_interval);
        NextCheck(updates);

        var handed = Assert.Single(_reload.Handed);
        // What arrived at the first try stays staged: only the missing file is fetched again.
        Assert.Equal(["b.txt"], Rig.Downloaded());
        Assert.Equal(["a.txt", "b.txt"], handed.StagedFiles);
    }

    [Fact]
    public void Check_VersionFileNotSignedWithTheKey_IsNotActedOnAndReportedOnce()
    {
        Install("1.0.0", Files("1.0.0", "a.txt"));
        var updates = Start();
        Publish("1.0.1", Files("1.0.1", "a.txt"));
        using var otherKey = ContentSignature.Generate();
        // Signs the version file with a key other than the rig's, so the higher number must not
        // count.
        Rig.Server.SignVersionFile(otherKey);
        Rig.Log.Clear();

        NextCheck(updates);
        NextCheck(updates);

        Assert.Empty(_reload.Handed);
        Assert.Single(Rig.Log, l => l.StartsWith("A check for a newer version found nothing to act on: the server's versionInfo.txt", StringComparison.Ordinal));
        Assert.Equal("a.txt of 1.0.0", File.ReadAllText(Rig.Local("a.txt")));
    }

    [Fact]
    public void Check_ExpiredVersionFile_IsNotActedOn()
    {
        Install("1.0.0", Files("1.0.0", "a.txt"));
        var updates = Start();
        Publish("1.0.1", Files("1.0.1", "a.txt"));
        // The expiry lies one minute beyond the tolerance on the fake clock, so the tolerance
        // cannot save it. NextCheck then adds another 60 seconds.
        Rig.Server.SignVersionFile(_signed.Key, expiresUtc: _clock.GetUtcNow() - ServerVersionCheck.ClockTolerance - TimeSpan.FromMinutes(1));

        NextCheck(updates);

        Assert.Empty(_reload.Handed);
        Assert.Contains("A check for a newer version found nothing to act on: the server's versionInfo.txt has expired", Rig.Log);
    }

    [Fact]
    public void Check_GameNotAllowingTheReloadYet_IsAskedEachFrameWithoutFetchingAgain()
    {
        Install("1.0.0", Files("1.0.0", "a.txt"));
        var updates = Start();
        Publish("1.0.1", Files("1.0.1", "a.txt"));
        _reload.Refusing = true;
        NextCheck(updates);

        // Intervals pass while the game does not allow it: no check runs, the staged version is asked about.
        _clock.Advance(s_interval * 3);
        // The count stays at 1 although three intervals have passed. SettleFrames runs at least
        // six frames, and the attempts grow with them while nothing new is fetched.
        SettleFrames(updates, 1);
        var asked = _reload.Handed.Count;
        Assert.True(asked > 1, $"asked {asked} time(s)");
        Assert.Equal(100, updates.RunningNumber);

        _reload.Refusing = false;
        _reload.Answers.Enqueue(ReloadOutcome.Reloaded);
        SettleFrames(updates, 1);

        // Exactly one more attempt: once the reload has entered the version it is not offered
        // again, although further frames follow.
        Assert.Equal(asked + 1, _reload.Handed.Count);
        Assert.All(_reload.Handed, h => Assert.Equal("1.0.1", h.Version.Folder));
        Assert.Equal(101, updates.RunningNumber);
    }

    /// <summary>A reload that records each attempt and answers as the test queued (refused once the queue is empty).</summary>
    private sealed class RecordingReload : IInSessionReload
    {
        public List<StagedVersion> Handed { get; } = [];

        public Queue<ReloadOutcome> Answers { get; } = new();

        /// <summary>While true, every attempt is answered <see cref="ReloadOutcome.NotAllowedNow"/>.</summary>
        public bool Refusing { get; set; }

        public ReloadOutcome TryEnter(StagedVersion version)
        {
            // Recorded before the answer is chosen, so attempts that are turned away count too.
            // While Refusing is set the queue is not touched, and a queued answer waits for the
            // first attempt that is allowed.
            Handed.Add(version);
            return Refusing ? ReloadOutcome.NotAllowedNow : Answers.TryDequeue(out var answer) ? answer : ReloadOutcome.Refused;
        }
    }
}
