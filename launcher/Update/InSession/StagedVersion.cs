using HotSync.Launcher.Update;
using HotSync.Launcher.Update.Install;
using HotSync.Launcher.Update.Locking;
using HotSync.Platform.App;
using HotSync.Platform.Logging;

namespace HotSync.Launcher.Update.InSession;

/// <summary>
/// A newer version that a check while the game runs brought into the staging folder, every file
/// checked against its signed manifest, but not switched in: the installed files stay those of the
/// running game until the reload has entered the new version and calls <see cref="SwitchOnDisk"/>.
/// Until then the new version's start-up items are read from the staging folder where the update
/// put them and from the installed files for those it left as they were.
/// </summary>
internal sealed class StagedVersion
{
    private readonly string _hotUpdateDirectory;
    private readonly StagingArea _staging;
    private readonly HashSet<string> _staged;
    private readonly IReadOnlyList<string> _stagedInOrder;
    private readonly ServerManifest _manifest;
    private readonly ServerVersion _version;

    /// <summary>True once <see cref="SwitchOnDisk"/> has run; a second call does nothing.</summary>
    private bool _switchAttempted;

    /// <summary>The start-up items, read on first use and kept while the game has not allowed the reload yet.</summary>
    private Dictionary<string, byte[]>? _startupItems;

    internal StagedVersion(string hotUpdateDirectory, StagingArea staging, IReadOnlyList<string> staged, ServerManifest manifest, ServerVersion version)
    {
        _hotUpdateDirectory = hotUpdateDirectory;
        _staging = staging;
        _stagedInOrder = staged;
        _staged = new HashSet<string>(staged, StringComparer.Ordinal);
        _manifest = manifest;
        _version = version;
    }

    /// <summary>The staged version's number and folder ("1.0.1").</summary>
    public VersionInfo Version => _version.Info;

    /// <summary>The names of the files the update staged, in manifest order (the others are installed as they are).</summary>
    public IReadOnlyList<string> StagedFiles => _stagedInOrder;

    /// <summary>
    /// The start-up items of the staged version by item name ("init", "Mono.dll", ...), as the start-up
    /// fetch keys them: each from the staging folder when the update staged it, else the installed copy,
    /// else the app package's; an item found in none of them is absent.
    /// </summary>
    public IReadOnlyDictionary<string, byte[]> StartupItems => _startupItems ??= ReadStartupItems();

    private Dictionary<string, byte[]> ReadStartupItems()
    {
        var items = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var asset in StartupFetchRoutine.ItemNames)
        {
            if (Read(asset) is { } bytes)
            {
                items[asset] = bytes;
            }
        }
        return items;
    }

    /// <summary>
    /// Puts the staged files and the new manifest and version file in place, as a launch's update
    /// does, under the update lock. For the reload, once the new version's entry has run its first
    /// frame: the running game must never see files of the new version, and one whose entry fails
    /// must never reach the disk. When another launcher holds the lock, nothing is
    /// switched and the next launch installs the version (the staged files wait for it).
    /// </summary>
    public SwitchResult SwitchOnDisk()
    {
        if (_switchAttempted)
        {
            return SwitchResult.NotStarted;
        }
        _switchAttempted = true;
        UpdateLock? held;
        try
        {
            held = UpdateLock.TryTake(_hotUpdateDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The update lock cannot be taken ({ex.Message}): version {Version.Folder} runs, and is installed on disk at the next launch");
            return SwitchResult.NotStarted;
        }
        if (held is null)
        {
            EngineLog.Warning($"Another launcher is updating {_hotUpdateDirectory}: version {Version.Folder} runs, and is installed on disk at the next launch");
            return SwitchResult.NotStarted;
        }
        using var _ = held;
        var result = VersionSwitch.Run(_hotUpdateDirectory, _staging, _stagedInOrder, _manifest, _version);
        if (result == SwitchResult.Switched)
        {
            PendingUpdateMarker.Clear(_hotUpdateDirectory);
            // Another version than a broken one is installed now: the mark has done its work.
            new HotSync.Launcher.Reload.BrokenVersionMarker(_hotUpdateDirectory).Remove();
        }
        return result;
    }

    private byte[]? Read(string asset)
    {
        var fileName = asset.EndsWith(".dll", StringComparison.Ordinal) ? asset + ".bytes" : asset;
        string[] candidates = _staged.Contains(fileName)
            ? [_staging.PathOf(fileName)]
            : [Path.Combine(_hotUpdateDirectory, fileName), Path.Combine(Application.StreamingAssetsPath, fileName)];
        foreach (var path in candidates)
        {
            try
            {
                if (LocalState.IsRegularFile(path))
                {
                    return File.ReadAllBytes(path);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"{asset} of version {Version.Folder} cannot be read from {path}: {ex.Message}");
                return null;
            }
        }
        return null;
    }
}
