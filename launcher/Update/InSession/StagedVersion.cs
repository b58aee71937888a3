using HotSync.Launcher.Update.Install;
using HotSync.Launcher.Update.Locking;
using HotSync.Platform.Logging;

namespace HotSync.Launcher.Update.InSession;

/// <summary>
/// A newer version that a check while the game runs brought into the staging folder, but did not switch
/// in: the installed files stay those of the running game until the reload has entered the new version
/// and calls <see cref="SwitchOnDisk"/>. Its start-up items were read inside the update, under the lock,
/// into memory, each checked against the new signed manifest (staged and unchanged items alike), so
/// what the reload enters is what was checked, whatever happens on disk afterwards.
/// </summary>
internal sealed class StagedVersion
{
    private readonly string _hotUpdateDirectory;
    private readonly StagingArea _staging;
    private readonly IReadOnlyList<string> _stagedInOrder;
    private readonly ServerManifest _manifest;
    private readonly ServerVersion _version;
    private readonly Dictionary<string, byte[]> _startupItems;

    /// <summary>True once <see cref="SwitchOnDisk"/> has run; a second call does nothing.</summary>
    private bool _switchAttempted;

    private StagedVersion(string hotUpdateDirectory, StagingArea staging, IReadOnlyList<string> staged, ServerManifest manifest, ServerVersion version,
        Dictionary<string, byte[]> items)
    {
        _hotUpdateDirectory = hotUpdateDirectory;
        _staging = staging;
        _stagedInOrder = staged;
        _manifest = manifest;
        _version = version;
        _startupItems = items;
    }

    /// <summary>The staged version's number and folder ("1.0.1").</summary>
    public VersionInfo Version => _version.Info;

    /// <summary>The names of the files the update staged, in manifest order (the others are installed as they are).</summary>
    public IReadOnlyList<string> StagedFiles => _stagedInOrder;

    /// <summary>The start-up items of the staged version by item name ("init", "Mono.dll", ...), checked bytes.</summary>
    public IReadOnlyDictionary<string, byte[]> StartupItems => _startupItems;

    /// <summary>
    /// Reads the start-up items of the version the update staged, while the update holds the lock: an item
    /// the new manifest lists comes from the staging folder when staged, else from the installed copy, and
    /// must have the new manifest's digests; one it does not list follows the launch's rule (the app
    /// package's copy). Null, with the reason, when a listed item is missing or differs: nothing of it is
    /// then handed to the reload.
    /// </summary>
    public static StagedVersion? Read(string hotUpdateDirectory, StagingArea staging, IReadOnlyList<string> staged, ServerManifest manifest, ServerVersion version,
        InstalledVersion installed, out string problem)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(installed);
        var stagedNames = new HashSet<string>(staged, StringComparer.Ordinal);
        var digests = ContentDigests.ByName(manifest.Info, manifest.Signed);
        var items = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var item in Install.StartupItems.Names)
        {
            var fileName = Install.StartupItems.FileName(item);
            byte[]? bytes;
            try
            {
                if (digests.TryGetValue(fileName, out var digest))
                {
                    var path = stagedNames.Contains(fileName) ? staging.PathOf(fileName) : Path.Combine(hotUpdateDirectory, fileName);
                    if (!LocalState.IsRegularFile(path))
                    {
                        problem = $"{fileName} is not there to read";
                        return null;
                    }
                    bytes = File.ReadAllBytes(path);
                    if (ContentDigests.Mismatch(bytes, digest.Md5, digest.Sha256) is { } mismatch)
                    {
                        problem = $"{fileName}: {mismatch}";
                        return null;
                    }
                }
                else
                {
                    bytes = installed.ReadItem(item, out _);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = $"{fileName} cannot be read: {ex.Message}";
                return null;
            }
            if (bytes is not null)
            {
                items[item] = bytes;
            }
        }
        problem = "";
        return new StagedVersion(hotUpdateDirectory, staging, staged, manifest, version, items);
    }

    /// <summary>
    /// Puts the staged files and the new manifest and version file in place, as a launch's update
    /// does, under the update lock, after settling any switch another launcher left. For the reload, once
    /// the new version's entry has run its first frame: the running game must never see files of the new
    /// version, and one whose entry fails must never reach the disk. When another launcher holds the lock,
    /// or the installed version is already at or past this one, nothing is switched.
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
        if (InstalledVersion.SettleHeld(_hotUpdateDirectory, ContentTrust.Current, out var refusal) is not { } installed)
        {
            EngineLog.Error($"Version {Version.Folder} runs, but is not switched in on disk: {refusal}");
            return SwitchResult.NotStarted;
        }
        if (installed.Version is { } onDisk && onDisk.Number >= Version.Number)
        {
            EngineLog.Info($"Version {onDisk.Folder} is installed already: version {Version.Folder} is not switched in over it");
            return SwitchResult.NotStarted;
        }
        var result = VersionSwitch.Run(_hotUpdateDirectory, _staging, _stagedInOrder, _manifest, _version, installed.Manifest);
        if (result == SwitchResult.Switched)
        {
            PendingUpdateMarker.Clear(_hotUpdateDirectory);
            // Another version than a broken one is installed now: the mark has done its work.
            new HotSync.Launcher.Reload.BrokenVersionMarker(_hotUpdateDirectory).Remove();
        }
        return result;
    }
}
