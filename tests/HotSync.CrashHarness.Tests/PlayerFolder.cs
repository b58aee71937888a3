using System.Security.Cryptography;
using System.Text.Json;

namespace HotSync.CrashHarness.Tests;

/// <summary>
/// One case's player data folder ("player") and a sentinel folder beside it ("beside"), copied from a
/// template; and the checks made after a launch: what the hot-update directory holds, and that nothing
/// outside it changed.
/// </summary>
public sealed class PlayerFolder
{
    /// <summary>Name pattern of the temporary files of downloads and local copies.</summary>
    private const string TemporaryMarker = ".partial-";

    private readonly Dictionary<string, string> _outsideBefore;

    /// <param name="plant">Changes the copy before what lies outside the hot-update directory is noted (a hostile entry, and what it points to).</param>
    public PlayerFolder(string caseFolder, string template, Action<PlayerFolder>? plant = null)
    {
        DataPath = Path.Combine(caseFolder, "player");
        Beside = Path.Combine(caseFolder, "beside");
        CopyTree(template, DataPath);
        Directory.CreateDirectory(Beside);
        File.WriteAllText(Path.Combine(Beside, "sentinel.txt"), "must stay as it is");
        plant?.Invoke(this);
        _outsideBefore = SnapshotOutside();
    }

    public string DataPath { get; }

    /// <summary>A folder next to the data folder, which no launch may touch.</summary>
    public string Beside { get; }

    public string HotUpdateDirectory => Path.Combine(DataPath, CrashSite.Identifier);

    /// <summary>
    /// A player folder before its first launch: a stored frame count of 100 (the lowest the launcher
    /// stores, so the loading view goes as soon as the game is entered) and files of another program.
    /// </summary>
    public static void Seed(string dataPath)
    {
        Directory.CreateDirectory(Path.Combine(dataPath, "other-program", "saves"));
        File.WriteAllText(Path.Combine(dataPath, "preferences.json"), """{ "LoadToGameFrameCount": 100 }""");
        File.WriteAllText(Path.Combine(dataPath, "other-program", "saves", "slot1.sav"), "progress");
        File.WriteAllText(Path.Combine(dataPath, "readme.txt"), "not the launcher's");
    }

    /// <summary>
    /// After a launch that must have finished the update: null when the game was entered, the stored
    /// manifest and version file are the server's, every file the manifest lists has its digest, no
    /// temporary file or pending marker is left and nothing outside the hot-update directory changed;
    /// else what is wrong.
    /// </summary>
    public string? ProblemAfterRecovery(Launch launch, CrashSite site)
    {
        if (!launch.EnteredGame)
        {
            return "the game was not entered:\n" + launch;
        }
        if (!File.Exists(Local("MD5.txt")) || !File.ReadAllBytes(Local("MD5.txt")).AsSpan().SequenceEqual(site.NewManifest))
        {
            return "the stored manifest is not the server's";
        }
        if (!File.ReadAllBytes(Local("versionInfo.txt")).AsSpan().SequenceEqual(site.NewVersionFile))
        {
            return "the stored version file is not the server's";
        }
        foreach (var (name, md5) in Entries(site.NewManifest))
        {
            if (!File.Exists(Local(name)))
            {
                return $"{name}, listed in the stored manifest, is missing";
            }
            if (Md5(Local(name)) != md5)
            {
                return $"{name} does not have the digest the stored manifest lists";
            }
        }
        if (File.Exists(Local("MD5.txt.pending")))
        {
            return "the pending-update marker is still there";
        }
        if (Directory.Exists(Local("update.staging")) || File.Exists(Local("update.journal")))
        {
            return "the staging folder or the switch's journal is still there";
        }
        return TemporaryFileProblem() ?? OutsideProblem();
    }

    /// <summary>
    /// Null when the installed files are one published version whole: all of the version the stored
    /// manifest names (data files included), or nothing at all before a first install completes. While
    /// a switch's journal is there the files may be mixed: the next launch finishes the switch.
    /// </summary>
    public string? OneVersionProblem(CrashSite site) => OneVersionProblem(site, launch: null);

    /// <summary>
    /// As <see cref="OneVersionProblem(CrashSite)"/>, and <paramref name="launch"/>, when it entered the
    /// game, must have left no journal: it would have played files of two versions.
    /// </summary>
    public string? OneVersionProblem(CrashSite site, Launch? launch)
    {
        if (launch is { EnteredGame: true } && File.Exists(Local("update.journal")))
        {
            return "the game was entered while a switch's journal was there:\n" + launch;
        }
        if (File.Exists(Local("update.journal")))
        {
            return null;
        }
        var stored = File.Exists(Local("MD5.txt")) ? File.ReadAllBytes(Local("MD5.txt")) : null;
        if (stored is null)
        {
            var installed = Entries(site.NewManifest).Select(e => e.Name).Where(n => File.Exists(Local(n))).ToArray();
            return installed.Length == 0 ? null : "nothing is installed, yet these files are: " + string.Join(", ", installed);
        }
        var version = stored.AsSpan().SequenceEqual(site.NewManifest) ? CrashSite.NewVersion
            : stored.AsSpan().SequenceEqual(site.OldManifest) ? CrashSite.OldVersion
            : null;
        if (version is null)
        {
            return "the stored manifest is neither version's";
        }
        foreach (var (name, md5) in Entries(stored))
        {
            if (!File.Exists(Local(name)) || Md5(Local(name)) != md5)
            {
                return $"{version} is installed, but {name} is not that version's";
            }
        }
        return null;
    }

    /// <summary>
    /// After a launch that may have failed part way: null when every listed file present has the digest
    /// of the old or the new version (nothing half written under a real name), the stored manifest is
    /// one of the two, and nothing outside the hot-update directory changed; else what is wrong.
    /// </summary>
    public string? ProblemWithoutBrokenFiles(CrashSite site, Launch? launch = null)
    {
        if (launch is { EnteredGame: true } && File.Exists(Local("update.journal")))
        {
            return "the game was entered while a switch's journal was there:\n" + launch;
        }
        var newEntries = Entries(site.NewManifest).ToDictionary(e => e.Name, e => e.Md5, StringComparer.Ordinal);
        var oldEntries = Entries(site.OldManifest).ToDictionary(e => e.Name, e => e.Md5, StringComparer.Ordinal);
        foreach (var (name, newMd5) in newEntries)
        {
            if (File.Exists(Local(name)) && Md5(Local(name)) is var md5 && md5 != newMd5 && md5 != oldEntries.GetValueOrDefault(name))
            {
                return $"{name} holds bytes of neither version";
            }
        }
        if (File.Exists(Local("MD5.txt")) && Md5(Local("MD5.txt")) is var manifest
            && manifest != AssetServerMd5(site.NewManifest) && manifest != AssetServerMd5(site.OldManifest))
        {
            return "the stored manifest is neither version's";
        }
        return OneVersionProblem(site) ?? OutsideProblem();
    }

    /// <summary>Null when no temporary file is left below the hot-update directory.</summary>
    public string? TemporaryFileProblem()
    {
        var left = Directory.Exists(HotUpdateDirectory)
            ? Directory.GetFiles(HotUpdateDirectory, "*", SearchOption.AllDirectories)
                .Where(p => Path.GetFileName(p).Contains(TemporaryMarker, StringComparison.Ordinal)).ToArray()
            : [];
        return left.Length == 0 ? null : "temporary files left: " + string.Join(", ", left.Select(Path.GetFileName));
    }

    /// <summary>Null when the data folder outside the hot-update directory and the folder beside it are as they were.</summary>
    public string? OutsideProblem()
    {
        var now = SnapshotOutside();
        var changed = now.Where(kv => _outsideBefore.GetValueOrDefault(kv.Key) != kv.Value).Select(kv => kv.Key)
            .Concat(_outsideBefore.Keys.Where(k => !now.ContainsKey(k)))
            .ToArray();
        return changed.Length == 0 ? null : "changed outside the hot-update directory: " + string.Join(", ", changed);
    }

    /// <summary>Removes the case's folders (the player folder and the one beside it).</summary>
    public void Delete()
    {
        foreach (var path in new[] { DataPath, Beside })
        {
            try
            {
                Directory.Delete(path, recursive: true);
            }
            catch (IOException)
            {
                // Left for the site's temporary folder to take away.
            }
        }
    }

    /// <summary>The names and digests a manifest lists.</summary>
    public static IEnumerable<(string Name, string Md5)> Entries(byte[] manifest)
    {
        using var document = JsonDocument.Parse(manifest);
        return [.. document.RootElement.GetProperty("fileInfo").EnumerateArray()
            .Select(e => (e.GetProperty("fileName").GetString()!, e.GetProperty("md5").GetString()!.ToLowerInvariant()))];
    }

    private string Local(string name) => Path.Combine(HotUpdateDirectory, name);

    private static string AssetServerMd5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// Every file outside the hot-update directory with its length, digest and write time: the data
    /// folder's own files and folders and the folder beside it. The launcher's log folder and its own
    /// preference file (the stored frame count, and its temporary file) are its to change, and so is
    /// whatever stood under one of its names and was moved aside ("Logs.aside-...").
    /// </summary>
    private Dictionary<string, string> SnapshotOutside()
    {
        var snapshot = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var root in new[] { DataPath, Beside })
        {
            foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(DataPath, path);
                if (IsTheLaunchers(relative))
                {
                    continue;
                }
                var info = new FileInfo(path);
                snapshot[relative] = FormattableString.Invariant($"{info.Length} {Md5(path)} {info.LastWriteTimeUtc.Ticks}");
            }
        }
        return snapshot;
    }

    /// <summary>
    /// Whether <paramref name="relative"/> (to the data folder) is one of the launcher's own entries, below
    /// one, moved aside from one, or the preference file's temporary file. Such an entry may be anything a
    /// test planted there (a pipe, a device), so it is never read here.
    /// </summary>
    private static bool IsTheLaunchers(string relative) =>
        relative.StartsWith("preferences.json", StringComparison.Ordinal)
        || new[] { CrashSite.Identifier, "Logs" }.Any(own => relative == own
            || relative.StartsWith(own + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || relative.StartsWith(own + AsideMarker, StringComparison.Ordinal));

    /// <summary>The text between one of the launcher's names and the random part of what it moved aside from there.</summary>
    public const string AsideMarker = ".aside-";

    private static void CopyTree(string source, string destination)
    {
        Directory.CreateDirectory(destination);
        foreach (var directory in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(destination, Path.GetRelativePath(source, directory)));
        }
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(destination, Path.GetRelativePath(source, file));
            File.Copy(file, target);
            File.SetLastWriteTimeUtc(target, File.GetLastWriteTimeUtc(file));
        }
    }
}
