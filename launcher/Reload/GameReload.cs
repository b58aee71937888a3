using System.Diagnostics.CodeAnalysis;
using Core;
using HotSync.Platform.App;
using HotSync.Platform.Bundles;
using HotSync.Platform.Engine;
using HotSync.Platform.Logging;
using HotSync.Platform.Modules;
using HotSync.Platform.Scene;

namespace HotSync.Launcher.Reload;

/// <summary>
/// Replaces the running game code with another version while the process runs (live reload). The new
/// generation is loaded into a context of its own first, so a module that does not load leaves the running
/// game untouched; then the old generation is ended (its scene objects, routines and queued work, and the
/// framework's world) and the new entry object "Init.prefab" is instantiated as at start-up. Only once that
/// entry has run its first frame does the caller switch the files on disk; when it fails, the previous
/// version is entered again and the disk keeps it whole.
/// </summary>
/// <remarks>
/// From the entry into the game on, this object owns the checked bytes of the running version (the
/// loading view that fetched them is gone by then): they are what a failed reload enters again. Main
/// thread only, between frames (from main-thread work, never from a behaviour's callback).
/// </remarks>
public sealed class GameReload
{
    /// <summary>The entry object's template in the bundle "init".</summary>
    internal const string EntryTemplate = "Init.prefab";

    private readonly HashSet<SceneObject> _launcherObjects;
    private readonly TimeProvider _clock;
    private IReadOnlyDictionary<string, byte[]> _runningItems;

    /// <summary>The watch over the latest entry's first frame, until that frame has run; none otherwise.</summary>
    private SceneObject? _probe;

    /// <summary>The deadline of the watched first frame; none while no new version's first frame is awaited.</summary>
    private FirstFrameDeadline? _deadline;

    /// <summary>The threads that ran when the running generation began: those it started are named when it ends.</summary>
    private GenerationThreads _threads = GenerationThreads.Snapshot();

    private GameReload(string version, IReadOnlyDictionary<string, byte[]> items, IEnumerable<SceneObject> launcherObjects, TimeProvider clock)
    {
        RunningVersion = version;
        _runningItems = items;
        _launcherObjects = [.. launcherObjects];
        _clock = clock;
    }

    /// <summary>The reload of this process: none until the game was entered with live reload on.</summary>
    public static GameReload? Current { get; private set; }

    /// <summary>The version whose game code runs.</summary>
    public string RunningVersion { get; private set; }

    /// <summary>The marker that names a version whose entry failed, written when the previous version is entered again.</summary>
    public BrokenVersionMarker Marker { get; init; } = BrokenVersionMarker.InHotUpdateDirectory;

    /// <summary>Raised after each reload's new entry object has run its first frame, with the version and the milliseconds the reload took.</summary>
    public event Action<string, long>? Reloaded;

    /// <summary>
    /// Raised when a new version's entry failed, with the broken version and the one entered again, once the
    /// marker is written and before the previous version is entered. The files on disk are still the
    /// previous version's: the failed one was never switched in.
    /// </summary>
    public event Action<string, string>? EntryFailed;

    /// <summary>
    /// Called by the entry into the game when live reload is on: <paramref name="items"/> are the checked
    /// bytes just entered, and every scene object alive before the entry object is the launcher's own.
    /// </summary>
    internal static GameReload Begin(string version, IReadOnlyDictionary<string, byte[]> items, IEnumerable<SceneObject> launcherObjects, TimeProvider? clock = null)
    {
        Current = new GameReload(version, new Dictionary<string, byte[]>(items, StringComparer.Ordinal), launcherObjects, clock ?? TimeProvider.System);
        return Current;
    }

    /// <summary>
    /// Makes <paramref name="launcherObject"/>, created after the entry into the game (the in-session update
    /// check's own object), one of the launcher's: a reload ends every other object made since the entry.
    /// </summary>
    public void KeepAcrossReloads(SceneObject launcherObject)
    {
        ArgumentNullException.ThrowIfNull(launcherObject);
        _launcherObjects.Add(launcherObject);
    }

    /// <summary>Forgets the process's reload (tests).</summary>
    internal static void ResetForTests()
    {
        Current?._deadline?.Dispose();
        Current = null;
    }

    /// <summary>
    /// Reloads the game code as <paramref name="version"/> from the eleven start-up items that
    /// <paramref name="readItem"/> gives by item name ("init", "Mono.dll" ...). When the game does not allow
    /// a reload now nothing happens (<see cref="LiveReload.IsPending"/> turns true; ask again later). Logs
    /// "Game code reloaded: version X.Y.Z in N ms" once the new entry object has run its first frame.
    /// </summary>
    /// <param name="switchOnDisk">
    /// Runs once the new entry object has run its first frame without throwing (the old generation has ended
    /// by then): where the caller switches the new version's files in, so that the running game never sees
    /// them and a version whose entry fails never reaches the disk. When it throws, the new version goes on
    /// running from its checked bytes and the next launch installs it.
    /// </param>
    public ReloadOutcome TryReload(string version, Func<string, byte[]> readItem, Action? switchOnDisk = null)
    {
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(readItem);
        if (Marker.IsMarkedBroken(version))
        {
            // It failed to start once already; entering it again would only fail again.
            EngineLog.Error($"Version {version} is marked broken ({Marker.Path}); version {RunningVersion} goes on");
            return ReloadOutcome.Refused;
        }
        if (!LiveReloadHost.AskLeave())
        {
            return ReloadOutcome.NotAllowedNow;
        }
        var items = GameItems.Read(readItem);
        if (!TryLoad(items, out var next, out var entry, out var failure))
        {
            EngineLog.Error($"Game code of version {version} was not loaded; version {RunningVersion} goes on: {failure.Message}");
            LiveReloadHost.ClearPending();
            return ReloadOutcome.Refused;
        }

        // The old generation's last frame has ended: the reload's time runs from here.
        var started = _clock.GetTimestamp();
        var ended = RunningVersion;
        var handOver = EndRunningGeneration(next);
        _threads.WarnStillRunning(ended);
        _threads = GenerationThreads.Snapshot();
        var previous = new Fallback(RunningVersion, _runningItems, handOver);
        RunningVersion = version;
        _runningItems = items;
        return Enter(entry, started, previous, switchOnDisk) ? ReloadOutcome.Reloaded : ReloadOutcome.FellBack;
    }

    /// <summary>Lets the old generation put its state aside, ends it and makes <paramref name="next"/> current; returns the state put aside.</summary>
    private ReloadState? EndRunningGeneration(GameCodeGeneration next)
    {
        ReloadState? state = null;
        try
        {
            state = LiveReloadHost.CollectState();
        }
        catch (Exception ex)
        {
            EngineLog.Error("The game failed while it put its state aside for a reload; nothing is handed over", ex);
        }
        EndGeneration(next, state);
        return state;
    }

    /// <summary>Ends the current generation's hold on the engine and the framework, and makes <paramref name="next"/> current with <paramref name="state"/>.</summary>
    private void EndGeneration(GameCodeGeneration next, ReloadState? state)
    {
        // A watch over an entry that is ending with its generation has nothing left to report.
        if (_probe is not null)
        {
            _launcherObjects.Remove(_probe);
            LiveReloadHost.CancelWatch(_probe);
            _probe = null;
        }
        _deadline?.Dispose();
        _deadline = null;
        LiveReloadHost.EndScene(_launcherObjects);
        FrameworkReset.ResetForReload();
        ModuleLoader.MakeCurrent(next);
        LiveReloadHost.BeginGeneration(state);
    }

    /// <summary>
    /// Instantiates the entry object of the generation just made current and watches its first frame;
    /// when it cannot be instantiated the previous version is entered again at once.
    /// </summary>
    /// <param name="fallback">The version to enter again when this entry fails; none when this already is the fallback.</param>
    /// <param name="switchOnDisk">What puts this version's files in place once its first frame has run; none for the fallback, whose files never left.</param>
    private bool Enter(ObjectTemplate entry, long started, Fallback? fallback, Action? switchOnDisk = null)
    {
        _launcherObjects.RemoveWhere(o => !o.IsAlive);
        SceneObject entryObject;
        try
        {
            entryObject = entry.Instantiate();
        }
        catch (TemplateBindingException ex)
        {
            OnEntryFailed(ex, fallback, started);
            return false;
        }
        // Only a new version has a deadline: the fallback is the version that ran before.
        var deadline = fallback is null ? null : FirstFrameDeadline.Start(RunningVersion, fallback.Version, Marker);
        _deadline = deadline;
        _probe = LiveReloadHost.WatchFirstFrame(entryObject, failure =>
        {
            deadline?.Dispose();
            // The watch has destroyed its own object; it leaves the launcher's objects with it.
            _launcherObjects.RemoveWhere(o => !o.IsAlive);
            _probe = null;
            if (failure is null)
            {
                var ms = (long)_clock.GetElapsedTime(started).TotalMilliseconds;
                SwitchIn(RunningVersion, switchOnDisk);
                EngineLog.Info($"Game code reloaded: version {RunningVersion} in {ms} ms");
                Reloaded?.Invoke(RunningVersion, ms);
            }
            else
            {
                // Between frames: the failed generation ends as any other would.
                HotSync.Platform.Routines.MainThread.Post(() => OnEntryFailed(failure, fallback, _clock.GetTimestamp()));
            }
        });
        _launcherObjects.Add(_probe);
        return true;
    }

    /// <summary>Switches the files of <paramref name="version"/>, whose entry has run, in on disk; a failure leaves the new code running.</summary>
    private static void SwitchIn(string version, Action? switchOnDisk)
    {
        try
        {
            switchOnDisk?.Invoke();
        }
        catch (Exception ex)
        {
            // The new code runs from its checked bytes already; the next launch's update installs this
            // version as any other, finishing first whatever switch this one left half way.
            EngineLog.Error($"The files of version {version} were not switched in on disk; version {version} goes on running, and the next launch installs it", ex);
        }
    }

    /// <summary>The new entry failed: says why, marks its version broken and enters the previous one again.</summary>
    private void OnEntryFailed(Exception failure, Fallback? fallback, long started)
    {
        var broken = RunningVersion;
        if (fallback is null)
        {
            EngineLog.Error($"The entry of version {broken} failed again; the game is not running", failure);
            return;
        }
        EngineLog.Error($"The entry of version {broken} failed; version {fallback.Version} is entered again", failure);
        Marker.Mark(broken, fallback.Version);
        EntryFailed?.Invoke(broken, fallback.Version);
        RunningVersion = fallback.Version;
        _runningItems = fallback.Items;
        EnterPrevious(fallback.HandOver, started);
    }

    /// <summary>Ends whatever generation is current and enters <see cref="RunningVersion"/> again from its checked bytes.</summary>
    private bool EnterPrevious(ReloadState? handOver, long started)
    {
        if (!TryLoad(_runningItems, out var again, out var entry, out var failure))
        {
            EngineLog.Error($"Version {RunningVersion} could not be entered again", failure);
            return false;
        }
        EndGeneration(again, handOver);
        return Enter(entry, started, fallback: null);
    }

    /// <summary>The version entered again when a new one fails, with the state its game put aside.</summary>
    private sealed record Fallback(string Version, IReadOnlyDictionary<string, byte[]> Items, ReloadState? HandOver);

    /// <summary>
    /// Opens the entry template of <paramref name="items"/> and loads their modules into a new generation,
    /// not current yet; false, with the reason, when the bundle or a module does not load.
    /// </summary>
    private static bool TryLoad(
        IReadOnlyDictionary<string, byte[]> items,
        [NotNullWhen(true)] out GameCodeGeneration? generation,
        [NotNullWhen(true)] out ObjectTemplate? entry,
        [NotNullWhen(false)] out Exception? failure)
    {
        generation = null;
        entry = null;
        try
        {
            entry = AssetBundle.LoadFromMemory(items.GetValueOrDefault("init") ?? []).LoadAsset(EntryTemplate);
            generation = GameItems.LoadGeneration(items);
            failure = null;
            return true;
        }
        catch (Exception ex) when (ex is ModuleLoadException or BundleFormatException or KeyNotFoundException)
        {
            failure = ex;
            return false;
        }
    }
}
