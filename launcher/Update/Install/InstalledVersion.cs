using System.Text;
using HotSync.Launcher.Update.Locking;
using HotSync.Platform.App;
using HotSync.Platform.Content;
using HotSync.Platform.IO;
using HotSync.Platform.Logging;
using Main;

namespace HotSync.Launcher.Update.Install;

/// <summary>
/// The door to the installed version: the only way to read it, whether to play it, fetch its start-up
/// items, compare it with the server's, load its code or hand it to a reload. Opening the door settles
/// first whatever switch a crash left half way (<see cref="JournalSettlement"/>), under the update lock;
/// a door that cannot settle does not open, so no path into the game can read files of two versions.
/// The local version file and manifest it reads are claims (<see cref="LocalCopyClaims"/>): one that
/// fails counts as absent.
/// </summary>
/// <remarks>
/// The lock is taken only when there is a journal to settle. A switch writes its journal before its
/// first move and removes it after its last, so without one the installed files are one version, and a
/// launch that finds none takes nothing and writes nothing (the lock file is never created). When the
/// hot-update directory does not exist there is nothing to settle, and opening creates nothing.
/// </remarks>
internal sealed class InstalledVersion
{
    private readonly ContentTrust _trust;
    private bool _versionRead;
    private VersionInfo? _version;
    private bool _manifestRead;
    private InstalledManifest? _manifest;
    private string _manifestProblem = "";

    private InstalledVersion(string directory, ContentTrust trust)
    {
        Directory = directory;
        _trust = trust;
    }

    /// <summary>The version this process plays: set when the start-up fetch has read it through the door; null before.</summary>
    public static InstalledVersion? Played { get; internal set; }

    /// <summary>The hot-update directory (which may not exist).</summary>
    public string Directory { get; }

    /// <summary>The hot-update directory's path, found without creating it.</summary>
    public static string DirectoryPath => Path.Combine(Application.PersistentDataPath, Application.Identifier);

    /// <summary>
    /// Step 0 of every launch and of every check while the game runs, before any request and before any
    /// exit that plays: settles a journal left behind, waiting between frames for the update lock when
    /// another launcher holds it. <paramref name="opening"/> then holds the door, or why it stays shut.
    /// </summary>
    public static IEnumerable<object?> Open(ContentTrust trust, DoorOpening opening)
    {
        ArgumentNullException.ThrowIfNull(trust);
        ArgumentNullException.ThrowIfNull(opening);
        var directory = DirectoryPath;
        if (!HasJournal(directory))
        {
            opening.Installed = new InstalledVersion(directory, trust);
            yield break;
        }
        var attempt = new LockAttempt();
        try
        {
            foreach (var wait in UpdateLockWait.Take(directory, attempt))
            {
                yield return wait;
            }
            if (attempt.Held is null)
            {
                opening.Refusal = attempt.Problem is { } problem
                    ? $"a switch that an earlier launch began is unfinished, and {problem}"
                    : "a switch is unfinished while another launcher holds the update lock";
                EngineLog.Error($"The installed version is not played: {opening.Refusal}; the next launch tries again");
                yield break;
            }
            opening.Installed = SettleHeld(directory, trust, out var refusal);
            opening.Refusal = refusal;
        }
        finally
        {
            UpdateLockWait.Release(attempt);
        }
    }

    /// <summary>
    /// <see cref="Open"/> without waiting between frames: one try for the update lock when there is a
    /// journal to settle; null, with the reason, when the door stays shut.
    /// </summary>
    public static InstalledVersion? OpenNow(ContentTrust trust, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(trust);
        var directory = DirectoryPath;
        refusal = null;
        if (!HasJournal(directory))
        {
            return new InstalledVersion(directory, trust);
        }
        try
        {
            using var held = UpdateLock.TryTake(directory);
            if (held is null)
            {
                refusal = "a switch is unfinished while another launcher holds the update lock";
                return null;
            }
            return SettleHeld(directory, trust, out refusal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            refusal = $"a switch that an earlier launch began is unfinished, and the update lock cannot be opened: {ex.Message}";
            return null;
        }
    }

    /// <summary>
    /// Opens the door of <paramref name="directory"/> while the caller holds its update lock (the update
    /// settles again once it has the lock for its own writes); null with the reason when it stays shut.
    /// </summary>
    public static InstalledVersion? SettleHeld(string directory, ContentTrust trust, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(trust);
        refusal = null;
        if (JournalSettlement.Settle(directory, trust.Key, out var problem) == Settlement.NotNow)
        {
            refusal = problem;
            return null;
        }
        return new InstalledVersion(directory, trust);
    }

    private static bool HasJournal(string directory)
    {
        var journal = SwitchJournal.PathIn(directory);
        return File.Exists(journal) || System.IO.Directory.Exists(journal);
    }

    /// <summary>
    /// The installed version as its local version file claims it, when that claim stands (signed for this
    /// app and platform, readable, its framework requirement met); null when absent or not standing.
    /// </summary>
    public VersionInfo? Version
    {
        get
        {
            if (!_versionRead)
            {
                _versionRead = true;
                _version = ReadVersion();
            }
            return _version;
        }
    }

    /// <summary>The installed manifest when it stands as a claim of <see cref="Version"/>; null otherwise (see <see cref="ManifestProblem"/>).</summary>
    public InstalledManifest? Manifest
    {
        get
        {
            if (!_manifestRead)
            {
                _manifestRead = true;
                _manifest = InstalledManifest.Load(_trust.Key, Directory, Version?.Folder, checkClaims: true, out _manifestProblem);
            }
            return _manifest;
        }
    }

    /// <summary>Why <see cref="Manifest"/> is null; empty when it is not.</summary>
    public string ManifestProblem
    {
        get
        {
            _ = Manifest;
            return _manifestProblem;
        }
    }

    /// <summary>True when a local manifest is on disk, trusted or not: some version was installed here.</summary>
    public bool HasManifestFile => FileEntries.KindOf(Path.Combine(Directory, ReservedNames.Manifest)) != EntryKind.Missing;

    /// <summary>The installed version's folder for a reload's record, or "package" when none stands.</summary>
    public string Name => Version?.Folder ?? "package";

    /// <summary>The installed version's number (else the app package's); int.MinValue when none can be read.</summary>
    public int Number => Version?.Number ?? PackageNumber();

    /// <summary>
    /// Judges the bytes of the local version file that a caller read (the launch's update reads it
    /// through a request, as it always has): the installed version they claim, or null when absent or
    /// not standing. <paramref name="stored"/> false: the app package's copy, which is its own.
    /// </summary>
    public VersionInfo? JudgeVersionFile(byte[] bytes, bool stored)
    {
        var version = LocalCopyClaims.Version(bytes, _trust.Key, stored);
        if (!stored)
        {
            return version;
        }
        _versionRead = true;
        _version = version;
        _manifestRead = false;
        // The two copies claim one version together: a signed version file with no manifest that names
        // its version beside it says nothing about the files on disk.
        if (version is not null && _trust.Key is not null && Manifest is null)
        {
            LocalCopyClaims.WarnAbsent(ReservedNames.VersionFile, $"the local {ReservedNames.Manifest} does not stand with it: {ManifestProblem}");
            _version = null;
            _manifestRead = false;
            return null;
        }
        return version;
    }

    /// <summary>
    /// The whole installed version's start-up items read into memory, each checked against the trusted
    /// manifest (an item the version does not list comes from the app package); null, with the reason,
    /// when any item is missing, damaged or not trusted, so that nothing of two versions is ever handed on.
    /// </summary>
    public IReadOnlyDictionary<string, byte[]>? ReadWhole(out string problem)
    {
        var items = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var item in StartupItems.Names)
        {
            if (ReadItem(item, out problem) is not { } bytes)
            {
                return null;
            }
            items[item] = bytes;
        }
        problem = "";
        return items;
    }

    /// <summary>One start-up item by the launch's rule, checked; null with the reason when it must not be used.</summary>
    public byte[]? ReadItem(string item, out string problem)
    {
        var fileName = StartupItems.FileName(item);
        var installed = Path.Combine(Directory, fileName);
        try
        {
            if (File.Exists(installed) || System.IO.Directory.Exists(installed))
            {
                if (ItemRefusal(fileName, fromHotUpdate: true) is { } refusal)
                {
                    problem = refusal;
                    return null;
                }
                var bytes = File.ReadAllBytes(installed);
                problem = Manifest?.Mismatch(fileName, bytes) ?? "";
                return problem.Length == 0 ? bytes : null;
            }
            if (ItemRefusal(fileName, fromHotUpdate: false) is { } missing)
            {
                problem = missing;
                return null;
            }
            var packaged = Path.Combine(Application.StreamingAssetsPath, fileName);
            problem = File.Exists(packaged) ? "" : "it is neither installed nor in the app package";
            return problem.Length == 0 ? File.ReadAllBytes(packaged) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Why the item stored as <paramref name="fileName"/> must not be read from where the path rule found
    /// it (the hot-update directory when <paramref name="fromHotUpdate"/>, else the app package), or null.
    /// </summary>
    public string? ItemRefusal(string fileName, bool fromHotUpdate)
    {
        if (!fromHotUpdate)
        {
            // The app package's copy of an older build must not run beside the installed version's modules.
            return HasManifestFile && Manifest?.Lists(fileName) == true
                ? "the installed version lists it, but its copy is missing; the app package's copy is not loaded in its place"
                : null;
        }
        if (!LocalState.IsRegularFile(Path.Combine(Directory, fileName)))
        {
            return "it is not a plain file (a link, a folder or a special file stands there)";
        }
        if (_trust.Key is not null && Manifest is null)
        {
            return $"there is no trusted local {ReservedNames.Manifest}";
        }
        return null;
    }

    /// <summary>Null when <paramref name="bytes"/>, read from the hot-update directory, may be used as <paramref name="fileName"/>; otherwise why not.</summary>
    public string? Mismatch(string fileName, byte[] bytes) => Manifest?.Mismatch(fileName, bytes);

    private VersionInfo? ReadVersion()
    {
        var path = Path.Combine(Directory, ReservedNames.VersionFile);
        if (!LocalState.IsRegularFile(path))
        {
            return null;
        }
        try
        {
            if (new FileInfo(path).Length > UpdateLimits.VersionFileBytes)
            {
                LocalCopyClaims.WarnAbsent(ReservedNames.VersionFile, "it is larger than a version file can be");
                return null;
            }
            return LocalCopyClaims.Version(File.ReadAllBytes(path), _trust.Key, stored: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LocalCopyClaims.WarnAbsent(ReservedNames.VersionFile, "it cannot be read: " + ex.Message);
            return null;
        }
    }

    private static int PackageNumber()
    {
        var path = Path.Combine(Application.StreamingAssetsPath, ReservedNames.VersionFile);
        try
        {
            return LocalState.IsRegularFile(path) ? VersionInfoFile.Parse(VersionInfoFile.SplitLines(File.ReadAllText(path, Encoding.UTF8))).Number : int.MinValue;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or VersionInfoFormatException)
        {
            return int.MinValue;
        }
    }
}

/// <summary>What opening the door to the installed version came to.</summary>
internal sealed class DoorOpening
{
    /// <summary>The door, once open.</summary>
    public InstalledVersion? Installed { get; set; }

    /// <summary>Why it stays shut; null when it opened.</summary>
    public string? Refusal { get; set; }
}
