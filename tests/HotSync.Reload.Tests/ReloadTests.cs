/*
 * Drives live reload with the sample game in a headless launcher: reloads that succeed, versions
 * refused before they are entered, entries that fail, and the moments at which a game allows a
 * reload. A test typically builds a ReloadHost, steps some frames, sets state in the running game,
 * reloads, and compares the game, the log and the launcher's state. TryReload returns its outcome
 * at once, while the switch on disk and the report come in a later frame; ReloadTo adds one such
 * frame itself. The loaded modules, the scene and the LiveReload flags are process-wide, so the
 * tests rely on running one at a time and on each new host resetting what the last one left.
 */
using System.Text.RegularExpressions;
using Core;
using HotSync.Launcher.Reload;
using HotSync.Platform.App;
using HotSync.Platform.Bundles;
using HotSync.Platform.Modules;
using HotSync.Platform.Scene;
using HotSync.Platform.Tests.Modules;

namespace HotSync.Reload.Tests;

/// <summary>A reload from bytes, in the launcher in-process, with the sample game as the running game.</summary>
public sealed partial class ReloadTests
{
    [Fact]
    public void TryReload_NewerVersion_EntersItWithTheFiguresInItsOwnColours()
    {
        using var host = new ReloadHost(SampleContent.Game);
        host.Step(30);
        // Taken before the reload, because SampleGame.Entry gives the new entry afterwards.
        var oldEntry = SampleGame.Entry;
        // Three different figures, so that a mix-up between them in the carry-over would show.
        SampleGame.Score.Set("Score", 420);
        SampleGame.Score.Set("Level", 3);
        SampleGame.Score.Set("Best", 900);

        var outcome = host.ReloadTo("1.0.1", SampleContent.DuskUpdate);
        host.Step();

        Assert.Equal(ReloadOutcome.Reloaded, outcome);
        Assert.NotNull(oldEntry);
        Assert.False(oldEntry.SceneObject.IsAlive);
        // A type loaded again in another context is a different Type object, even under the same
        // name. This tells newly loaded code from a new instance of the old class.
        Assert.NotSame(oldEntry.GetType(), SampleGame.Entry!.GetType());
        Assert.Equal("dusk", SampleGame.ThemeName);
        Assert.Equal([420, 3, 900], [SampleGame.Score.Get("Score"), SampleGame.Score.Get("Level"), SampleGame.Score.Get("Best")]);
        // A new round: the first of this generation, counting down.
        Assert.Equal(1, SampleGame.Round.Get("Round"));
        Assert.Contains("[Starfall] Game reloaded: theme dusk, score 420, level 3, best score 900", host.Log);
        Assert.Matches(ReloadedLine(), Assert.Single(host.Log, l => l.StartsWith("Game code reloaded", StringComparison.Ordinal)));
        Assert.Equal("1.0.1", host.Reload.RunningVersion);
        Assert.True(SceneObject.Exists(host.LoadingObject), "The launcher's own object was ended with the game.");
    }

    [Fact]
    public void TryReload_Reloaded_EveryLookupSeesTheNewGenerationOnly()
    {
        using var host = new ReloadHost(SampleContent.Game);
        host.Step(5);
        // Both generations have a module named "Mono", so the old one is held here and compared by
        // reference later.
        var oldMono = ModuleLoader.LoadedModules.Single(m => m.GetName().Name == "Mono");

        host.ReloadTo("1.0.1", SampleContent.DuskUpdate);

        var mono = ModuleLoader.LoadedModules.Single(m => m.GetName().Name == "Mono");
        Assert.NotSame(oldMono, mono);
        // Six is the size of one generation; a list that still held old modules beside the new
        // ones would be longer.
        Assert.Equal(6, ModuleLoader.LoadedModules.Count);
        // This and the next checks reach the module by separate routes: the event system, the type
        // search, the type registry and a behaviour in the live scene. One route left on the old
        // generation would hand out types that do not match the others', despite equal names.
        Assert.Same(mono, EventSystem.Instance.GetAssembly("Mono.dll"));
        Assert.Same(mono, ModuleLoader.FindType("Starfall.View.Theme")!.Assembly);
        Assert.DoesNotContain(TypeRegistry.LoadedModules(), m => ReferenceEquals(m, oldMono));
        Assert.Same(mono, SampleGame.Entry!.SceneObject.Behaviours.Single(b => b.GetType().Name == "GameView").GetType().Assembly);
        // Compares the static instance with the component in the running entry's scene, so a
        // static left over from the old generation would fail here.
        Assert.Same(TimerComponent(), Mono.TimerComponent.Instance);
    }

    [Fact]
    public void TryReload_GameChangedTheFrameRate_TheNewGenerationStartsAtTheLaunchersRate()
    {
        using var host = new ReloadHost(SampleContent.Game);
        host.Step(5);
        // A setting on the platform, which outlives the game's modules, so the reload has to put
        // it back itself.
        HotSync.Platform.Engine.GameTime.TargetFrameRate = 24;

        host.ReloadTo("1.0.1", SampleContent.DuskUpdate);

        Assert.Equal(HotSync.Platform.Engine.GameTime.DefaultFrameRate, HotSync.Platform.Engine.GameTime.TargetFrameRate);
    }

    [Fact]
    public void TryReload_SwitchOnDisk_RunsOnceTheNewEntryHasRunItsFirstFrameAndBeforeItIsReported()
    {
        using var host = new ReloadHost(SampleContent.Game);
        host.Step(5);
        var oldEntry = SampleGame.Entry!;
        (bool OldAlive, string? Theme, bool Reported)? seen = null;

        // Calls TryReload directly, because ReloadTo would step the next frame itself and hide
        // that the switch has not yet run when the call returns.
        var outcome = host.Reload.TryReload("1.0.1", name => SampleContent.DuskUpdate[name],
            () => seen = (oldEntry.SceneObject.IsAlive, SampleGame.ThemeName, host.Log.Any(l => l.StartsWith("Game code reloaded", StringComparison.Ordinal))));
        Assert.Equal(ReloadOutcome.Reloaded, outcome);
        Assert.Null(seen);
        host.Step();

        // The new entry's first frame has drawn in its colours; the old game was gone before.
        Assert.Equal((false, "dusk", false), seen);
        Assert.Contains(host.Log, l => l.StartsWith("Game code reloaded: version 1.0.1", StringComparison.Ordinal));
    }

    [Fact]
    public void TryReload_ObjectTheLauncherKeeps_SurvivesWhileTheGamesLaterObjectsEnd()
    {
        using var host = new ReloadHost(SampleContent.Game);
        var checker = new SceneObject("Update check");
        // Both objects are made after the game was entered and differ only in this registration,
        // so it alone decides which one survives.
        host.Reload.KeepAcrossReloads(checker);
        var madeByTheGame = new SceneObject("[Effect]");

        host.ReloadTo("1.0.1", SampleContent.DuskUpdate);

        Assert.True(checker.IsAlive);
        Assert.False(madeByTheGame.IsAlive);
    }

    /// <summary>
    /// Each row replaces one start-up item. The empty array stands for a missing item, which is
    /// also what ReloadTo supplies for a name it does not find.
    /// </summary>
    public static TheoryData<string, string, Func<byte[]>> UnloadableVersions => new()
    {
        { "a module that is not code", "Mono.dll", () => [0x4D, 0x5A, 1, 2, 3] },
        { "a module that is missing", "Common.dll", () => [] },
        { "a bundle that does not parse", "init", () => [1, 2, 3, 4] },
        { "a bundle without the entry object", "init", BundleWithoutEntry },
    };

    [Theory]
    [MemberData(nameof(UnloadableVersions))]
    public void TryReload_VersionThatDoesNotLoad_LeavesTheRunningGameUntouched(string what, string item, Func<byte[]> bytes)
    {
        using var host = new ReloadHost(SampleContent.Game);
        host.Step(5);
        var entry = SampleGame.Entry;
        var context = ModuleLoader.CurrentContext;
        SampleGame.Score.Set("Score", 77);

        // The other items stay valid, so the refusal can only come from the replaced one.
        var outcome = host.ReloadTo("1.0.1", SampleContent.DuskUpdate.With(item, bytes()));
        // More frames, so that work put off by the refused reload would also have shown its effect
        // on the running game.
        host.Step(5);

        Assert.True(outcome == ReloadOutcome.Refused, what);
        Assert.Same(entry, SampleGame.Entry);
        Assert.Same(context, ModuleLoader.CurrentContext);
        Assert.Equal(77, SampleGame.Score.Get("Score"));
        Assert.Equal("night", SampleGame.ThemeName);
        Assert.Equal("1.0.0", host.Reload.RunningVersion);
        Assert.Contains(host.Log, l => l.StartsWith("Game code of version 1.0.1 was not loaded; version 1.0.0 goes on: ", StringComparison.Ordinal));
        // A refused version is dropped and not kept waiting, unlike one that the game merely does
        // not allow at the moment.
        Assert.False(LiveReload.IsPending);
    }

    /// <summary>
    /// Both sources compile and load as modules, so these versions pass the loading checks and fail
    /// only when their entry is made or run.
    /// </summary>
    public static TheoryData<string, string> BrokenEntries => new()
    {
        // Throws in its first frame.
        { "throws", "namespace Starfall; public sealed class Init : HotSync.Platform.Scene.Behaviour { protected override void Start() => throw new System.InvalidOperationException(\"broken entry\"); }" },
        // The bundle's entry type is not there: the entry object cannot be made.
        { "missing", "namespace Starfall.Elsewhere; public sealed class Init : HotSync.Platform.Scene.Behaviour { }" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void TryReload_EntryThatFails_EntersThePreviousVersionAgainAndMarksTheBrokenOne(string what, string entrySource)
    {
        using var host = new ReloadHost(SampleContent.Game);
        host.Step(5);
        SampleGame.Score.Set("Score", 250);
        // Only the entry module is exchanged. It compiles without references to other game
        // modules, since the sources use platform types alone.
        var broken = SampleContent.DuskUpdate.With("Assembly-CSharp.dll", ModuleCompiler.Compile("Assembly-CSharp", entrySource));
        (string, string)? told = null;
        host.Reload.EntryFailed += (failed, instead) => told = (failed, instead);
        var switched = 0;

        // The outcome is not asserted, because an entry that throws in its first frame fails after
        // TryReload has returned. The counter must stay at 0, since the switch on disk waits for a
        // first frame that succeeds.
        host.ReloadTo("1.0.1", broken, () => switched++);
        host.Step(3);

        Assert.True(switched == 0, $"The files of a version whose entry {what} were switched in.");
        Assert.True(SampleGame.Entry is not null, $"The previous version is not running after an entry that {what}.");
        Assert.Equal("night", SampleGame.ThemeName);
        // The score was set in the first generation and has to outlast two changes: into the
        // broken version and back to 1.0.0.
        Assert.Equal(250, SampleGame.Score.Get("Score"));
        Assert.Equal("1.0.0", host.Reload.RunningVersion);
        Assert.Contains(host.Log, l => l.StartsWith("The entry of version 1.0.1 failed; version 1.0.0 is entered again", StringComparison.Ordinal));
        // The pair names the failed version first and the one running in its place second; the
        // EntryFailed event passes them in the same order.
        Assert.Equal(("1.0.1", "1.0.0"), host.Reload.Marker.Read());
        Assert.Equal(("1.0.1", "1.0.0"), told);

        // The same version once more is not tried again.
        var entry = SampleGame.Entry;
        // The same bytes are now refused outright, so the running entry stays the same object and
        // is not entered anew.
        Assert.Equal(ReloadOutcome.Refused, host.ReloadTo("1.0.1", broken));
        Assert.Same(entry, SampleGame.Entry);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Game code reloaded: version 1.0.1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("enospc@1+")]
    [InlineData("eacces@1+")]
    public void TryReload_EntryFailsAndTheMarkerCannotBeWritten_EntersThePreviousVersionAgainAllTheSame(string plan)
    {
        using var host = new ReloadHost(SampleContent.Game);
        host.Step(5);
        SampleGame.Score.Set("Score", 250);
        // Takes the source from the first row of BrokenEntries, the entry that throws in Start;
        // reordering the rows would change what is tested here.
        var broken = SampleContent.DuskUpdate.With("Assembly-CSharp.dll", ModuleCompiler.Compile("Assembly-CSharp", BrokenEntries.First()[1].ToString()!));

        // From here every write fails: the marker is written from work queued for the main thread, where
        // an escaping error once ended the frame before the previous version was entered again.
        HotSync.Platform.IO.FaultPoints.Install(HotSync.Platform.IO.FaultPlan.Parse(plan));
        try
        {
            host.ReloadTo("1.0.1", broken);
            host.Step(3);
        }
        finally
        {
            // Lifted before the assertions, since the plan is process-wide and would otherwise
            // also affect later tests.
            HotSync.Platform.IO.FaultPoints.Install(null);
        }

        Assert.True(SampleGame.Entry is not null, "The previous version is not running after the marker could not be written.");
        Assert.Equal("night", SampleGame.ThemeName);
        Assert.Equal(250, SampleGame.Score.Get("Score"));
        Assert.Equal("1.0.0", host.Reload.RunningVersion);
        Assert.Contains(host.Log, l => l.StartsWith($"The marker {host.Reload.Marker.Path} saying that version 1.0.1 failed cannot be written (", StringComparison.Ordinal));
        Assert.Null(host.Reload.Marker.Read());
        // The wildcard also covers names that begin like the marker's, so a partly written or
        // temporary file would be found.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(host.Reload.Marker.Path)!, "version.broken*"));
    }

    [Fact]
    public void TryReload_ThreadTheOldGenerationStartedStillRuns_IsNamedInOneWarning()
    {
        // An entry that starts a thread of its own and never stops it.
        var leaking = SampleContent.Game.With("Assembly-CSharp.dll", ModuleCompiler.Compile("Assembly-CSharp", """
            namespace Starfall;

            public sealed class Init : HotSync.Platform.Scene.Behaviour
            {
                protected override void Start()
                {
                    HotSync.Platform.App.LiveReload.AllowAnyFrame = true;
                    new System.Threading.Thread(() => { while (true) { System.Threading.Thread.Sleep(20); } }) { IsBackground = true, Name = "starfall-music" }.Start();
                }
            }
            """));
        // The leaking game is the first version here, so its thread belongs to the generation that
        // the reload ends. Its entry allows any frame, without which the reload would only be left
        // pending. The thread is a background one and does not keep the test process alive.
        using var host = new ReloadHost(leaking);
        host.Step(3);

        Assert.Equal(ReloadOutcome.Reloaded, host.ReloadTo("1.0.1", SampleContent.DuskUpdate));
        host.Step(3);

        // Three more frames have passed by now, and the warning must still have been logged only
        // once.
        var warning = Assert.Single(host.Log, l => l.StartsWith("Threads that version 1.0.0 started are still running after it ended: ", StringComparison.Ordinal));
        Assert.Contains("\"starfall-music\"", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void TryReload_SwitchOnDiskFails_KeepsTheNewVersionRunningAndSaysTheNextLaunchInstallsIt()
    {
        using var host = new ReloadHost(SampleContent.Game);
        host.Step(5);
        var reloaded = new List<string>();
        host.Reload.Reloaded += (version, _) => reloaded.Add(version);

        // The exception comes from the switch, which runs after the new entry's first frame. By
        // then the new version has proved that it runs, so it is kept and not rolled back.
        var outcome = host.ReloadTo("1.0.1", SampleContent.DuskUpdate, () => throw new IOException("disk full"));
        host.Step();

        Assert.Equal(ReloadOutcome.Reloaded, outcome);
        Assert.Equal("dusk", SampleGame.ThemeName);
        Assert.Equal("1.0.1", host.Reload.RunningVersion);
        Assert.Equal(["1.0.1"], reloaded);
        Assert.Contains(host.Log, l => l.StartsWith(
            "The files of version 1.0.1 were not switched in on disk; version 1.0.1 goes on running, and the next launch installs it", StringComparison.Ordinal));
        Assert.Matches(ReloadedLine(), Assert.Single(host.Log, l => l.StartsWith("Game code reloaded", StringComparison.Ordinal)));
        // The marker is for versions whose entry failed. Had one been written here, this working
        // version would be refused later.
        Assert.Null(host.Reload.Marker.Read());
    }

    /// <summary>
    /// The last column says whether a reload asked for in the same frame goes ahead.
    /// </summary>
    public static TheoryData<string, Action, bool> Leaves => new()
    {
        { "never says so", () => { }, false },
        { "marks a safe point this frame", LiveReload.MarkSafePoint, true },
        { "allows any frame", () => LiveReload.AllowAnyFrame = true, true },
    };

    [Theory]
    [MemberData(nameof(Leaves))]
    public void TryReload_GameLeave_DecidesWhetherTheReloadHappensNow(string what, Action leave, bool reloads)
    {
        using var host = new ReloadHost(SampleContent.Game);
        host.Step(5);
        // The sample game allows any frame; this game has not said anything yet.
        LiveReload.AllowAnyFrame = false;
        var entry = SampleGame.Entry;
        // Has to follow the line that clears AllowAnyFrame, which would otherwise undo the third
        // case.
        leave();

        var outcome = host.ReloadTo("1.0.1", SampleContent.DuskUpdate);

        Assert.True((outcome == ReloadOutcome.Reloaded) == reloads, $"A game that {what}: {outcome}");
        // A reload that is not allowed stays pending. For the game that never says so, IsPending
        // is true and the entry is still the same object; in the other two cases both are the
        // other way round.
        Assert.Equal(!reloads, LiveReload.IsPending);
        Assert.Equal(!reloads, ReferenceEquals(entry, SampleGame.Entry));
    }

    [Fact]
    public void TryReload_TwiceBetweenTwoFrames_ReportsTheLastVersionOnceAndLetsTheFirstGo()
    {
        using var host = new ReloadHost(SampleContent.Game);
        host.Step(5);
        // Only a weak reference is held. A local with an entry, module or type of either
        // generation could keep its context alive and fail the collection checks at the end.
        var first = ReloadHost.CurrentContext();

        // No frame is stepped between the two calls, so the entry of 1.0.1 is replaced before it
        // has run one.
        Assert.Equal(ReloadOutcome.Reloaded, host.Reload.TryReload("1.0.1", name => SampleContent.DuskUpdate[name]));
        var second = ReloadHost.CurrentContext();
        // As a game would that allows any frame from the moment its code is loaded, before its entry has run.
        LiveReload.AllowAnyFrame = true;
        // Version 1.0.2 carries the first game's content, so the night theme shows which of the
        // two versions is running.
        Assert.Equal(ReloadOutcome.Reloaded, host.Reload.TryReload("1.0.2", name => SampleContent.Game[name]));
        host.Step(3);

        Assert.Equal("night", SampleGame.ThemeName);
        // Cuts each line before its duration: "Game code reloaded: version 1.0.2 in 35 ms" becomes
        // "Game code reloaded: version 1.0.2". The one-element list also shows that 1.0.1 was not
        // reported.
        Assert.Equal(["Game code reloaded: version 1.0.2"], host.Log.Where(l => l.StartsWith("Game code reloaded", StringComparison.Ordinal)).Select(l => l[..l.IndexOf(" in ", StringComparison.Ordinal)]));
        Assert.True(Collection.Collected(first));
        Assert.True(Collection.Collected(second));
    }

    [Fact]
    public void TryReload_SafePointOfAnEarlierFrame_DoesNotAllowIt()
    {
        using var host = new ReloadHost(SampleContent.Game);
        host.Step(5);
        LiveReload.AllowAnyFrame = false;
        LiveReload.MarkSafePoint();
        // Moves past the marked frame. ReloadTo asks before it steps, so without these frames the
        // request would still fall in the frame of the safe point.
        host.Step(3);

        Assert.Equal(ReloadOutcome.NotAllowedNow, host.ReloadTo("1.0.1", SampleContent.DuskUpdate));
    }

    /// <summary>
    /// Builds a well-formed bundle with one unrelated template, so that the refusal comes from the
    /// missing entry object and not from parsing.
    /// </summary>
    private static byte[] BundleWithoutEntry()
    {
        var bundle = new AssetBundleBuilder();
        bundle.AddTemplate("Other.prefab", "Other");
        return bundle.ToBytes();
    }

    /// <summary>
    /// Finds the component through the running entry's own scene and not through the static
    /// Instance it is compared with. The Scene property is read by reflection on the entry's
    /// run-time type, so it has to be public. The method needs a running entry and fails with an
    /// exception if there is none.
    /// </summary>
    private static Mono.TimerComponent TimerComponent()
    {
        var entry = SampleGame.Entry!;
        var scene = (Entity)entry.GetType().GetProperty("Scene")!.GetValue(entry)!;
        return (Mono.TimerComponent)scene.Components[typeof(Mono.TimerComponent)];
    }

    /// <summary>
    /// Matches the whole line and leaves only the number of milliseconds open. The version is
    /// fixed, so it suits only tests that reload to 1.0.1.
    /// </summary>
    [GeneratedRegex(@"^Game code reloaded: version 1\.0\.1 in \d+ ms$")]
    private static partial Regex ReloadedLine();
}
