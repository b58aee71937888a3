using System.Diagnostics;
using System.Net.Sockets;
using HotSync.TestSupport;

namespace HotSync.CrashHarness.Tests;

/// <summary>
/// Every name the launcher keeps for itself in the data folder, planted as every hostile kind of entry
/// (links, pipes, sockets, devices, the wrong kind, empty, garbage, huge), from a fresh install, from 1.0.0
/// installed and from a switch cut off with its journal on the disk. Each launch is time-boxed, so a read
/// that blocks fails the case instead of hanging the run; the launch or the one after it must enter with
/// 1.0.1 whole, and nothing outside the data folder may change.
/// </summary>
public sealed class HostileEntriesTests(SharedCrashSite shared, ITestOutputHelper output) : IClassFixture<SharedCrashSite>
{
    /// <summary>Longer than any launch of the harness takes on a busy machine; a launch still running then is stuck.</summary>
    private static readonly TimeSpan s_launchLimit = TimeSpan.FromSeconds(45);

    private readonly CrashSite _site = shared.Site;

    /// <summary>The launcher's own names, relative to the data folder, and whether each is a folder.</summary>
    public static readonly (string Name, bool Folder)[] OwnNames =
    [
        ("Logs", true),
        ("preferences.json", false),
        (CrashSite.Identifier, true),
        (CrashSite.Identifier + "/versionInfo.txt", false),
        (CrashSite.Identifier + "/MD5.txt", false),
        (CrashSite.Identifier + "/MD5.txt.sig", false),
        (CrashSite.Identifier + "/update.lock", false),
        (CrashSite.Identifier + "/MD5.txt.pending", false),
        (CrashSite.Identifier + "/MD5.txt.incoming", false),
        (CrashSite.Identifier + "/update.journal", false),
        (CrashSite.Identifier + "/version.broken", false),
        (CrashSite.Identifier + "/update.staging", true),
    ];

    [Fact]
    public void HostileEntry_UnderEveryOwnName_TheLaunchOrTheNextEntersWholeAndNothingOutsideChanges()
    {
        var journal = JournalTemplate();
        var root = IsRoot();
        var cases = (from start in new[] { "fresh", "installed", "journal" }
                     from own in OwnNames
                     from kind in Enum.GetValues<HostileKind>()
                     where Applies(kind, own.Folder) && (root || kind != HostileKind.Device) && Runs(start, own.Name, kind)
                     select new HostileCase(start, own.Name, own.Folder, kind)).ToArray();
        var many = new ManyEntries(_site.CaseFolder("hostile-many") + "/entries");

        var (problems, elapsed) = Sweep.Run(cases, c =>
        {
            var template = c.Start switch
            {
                "fresh" => _site.FreshTemplate,
                "installed" => _site.UpgradeTemplate,
                _ => journal,
            };
            var folder = new PlayerFolder(_site.CaseFolder($"hostile-{Guid.NewGuid():N}"), template, f => Plant(f, c));
            try
            {
                return c.Kind == HostileKind.ManyEntries ? many.With(Path.Combine(folder.DataPath, c.Name), () => Check(folder, c)) : Check(folder, c);
            }
            finally
            {
                folder.Delete();
            }
        });

        Sweep.Report(output, "hostile-entries", FormattableString.Invariant(
            $"hostile entries: {cases.Length} cases{(root ? "" : " (no device nodes: not root)")}, {_enteredAtOnce} entered at once, {_enteredNext} at the next launch, {problems.Count} failures, {elapsed.TotalSeconds:0} s"));
        Assert.True(problems.Count == 0, string.Join("\n\n", problems));
    }

    private int _enteredAtOnce;
    private int _enteredNext;

    private string? Check(PlayerFolder folder, HostileCase c)
    {
        var first = Launch(folder);
        if (first.EnteredGame && folder.ProblemAfterRecovery(first, _site) is null)
        {
            Interlocked.Increment(ref _enteredAtOnce);
            return null;
        }
        var second = Launch(folder);
        if (folder.ProblemAfterRecovery(second, _site) is { } problem)
        {
            return $"{c}: {problem}\n--- first launch\n{first}\n--- second launch\n{second}";
        }
        Interlocked.Increment(ref _enteredNext);
        return null;
    }

    private Launch Launch(PlayerFolder folder) =>
        new(LauncherProcess.Run(_site.Arguments(folder.DataPath), s_launchLimit));

    /// <summary>
    /// A player folder in which a switch from 1.0.0 to 1.0.1 was cut off after its journal was written and
    /// one staged file renamed into place: the next launcher must finish it before anything else.
    /// </summary>
    private string JournalTemplate()
    {
        var traced = new PlayerFolder(_site.CaseFolder("hostile-journal-trace"), _site.UpgradeTemplate);
        var steps = _site.Launch(traced.DataPath, "trace").Steps;
        traced.Delete();
        var journalWritten = steps.First(s => s.Kind == HotSync.Platform.IO.FaultStep.Rename && s.Target.EndsWith("/update.journal", StringComparison.Ordinal));
        var secondRename = steps.Where(s => s.Number > journalWritten.Number && s.Kind == HotSync.Platform.IO.FaultStep.Rename).Skip(1).First();
        var cut = new PlayerFolder(_site.CaseFolder("hostile-journal"), _site.UpgradeTemplate);
        _site.Launch(cut.DataPath, $"crash@{secondRename.Number}");
        Assert.True(File.Exists(Path.Combine(cut.HotUpdateDirectory, "update.journal")), "the cut-off switch left no journal");
        return cut.DataPath;
    }

    /// <summary>
    /// Every kind under every name with 1.0.0 installed; from a fresh install and from a cut-off switch, one
    /// kind of each way the launcher tells an entry (a link, a special file, the wrong kind, too large) under
    /// the names in the hot-update directory, whose handling those starts change. The log folder and the
    /// preference file are handled alike from every start.
    /// </summary>
    private static bool Runs(string start, string name, HostileKind kind) =>
        start == "installed"
        || (name.StartsWith(CrashSite.Identifier, StringComparison.Ordinal)
            && kind is HostileKind.LinkToFolder or HostileKind.DanglingLink or HostileKind.Fifo or HostileKind.WrongKind or HostileKind.Huge or HostileKind.ManyEntries);

    private static bool Applies(HostileKind kind, bool folder) => kind switch
    {
        HostileKind.Empty or HostileKind.Garbage or HostileKind.Huge => !folder,
        HostileKind.ManyEntries => folder,
        _ => true,
    };

    /// <summary>Puts the case's entry in place of its name, with what links point to in the folder beside the data folder.</summary>
    private static void Plant(PlayerFolder folder, HostileCase c)
    {
        var path = Path.Combine(folder.DataPath, c.Name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
        else if (SpecialFiles.EntryExists(path))
        {
            File.Delete(path);
        }
        var outsideFile = Path.Combine(folder.Beside, "target.txt");
        var outsideFolder = Path.Combine(folder.Beside, "target-folder");
        File.WriteAllText(outsideFile, "a file of the player's, outside the data folder");
        Directory.CreateDirectory(outsideFolder);
        File.WriteAllText(Path.Combine(outsideFolder, "inside.txt"), "also the player's");
        switch (c.Kind)
        {
            case HostileKind.LinkToFile:
                File.CreateSymbolicLink(path, outsideFile);
                break;
            case HostileKind.LinkToFolder:
                Directory.CreateSymbolicLink(path, outsideFolder);
                break;
            case HostileKind.DanglingLink:
                File.CreateSymbolicLink(path, Path.Combine(folder.Beside, "missing", "gone"));
                break;
            case HostileKind.Fifo:
                SpecialFiles.MakeFifo(path);
                break;
            case HostileKind.Socket:
                // Bound under a short name (a socket's path has a small limit) and renamed into place while
                // bound: the socket's own name is removed when it closes, the renamed one stays.
                var bound = Path.Combine(Path.GetTempPath(), "hs-" + Guid.NewGuid().ToString("N")[..12]);
                using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                {
                    socket.Bind(new UnixDomainSocketEndPoint(bound));
                    Run("mv", bound, path);
                }
                break;
            case HostileKind.Device:
                // A device that reads as an endless run of zeros and swallows every write.
                Run("mknod", path, "c", "1", "5");
                break;
            case HostileKind.WrongKind when c.Folder:
                File.WriteAllText(path, "a file where the launcher keeps a folder");
                break;
            case HostileKind.WrongKind:
                Directory.CreateDirectory(Path.Combine(path, "sub"));
                File.WriteAllText(Path.Combine(path, "sub", "x"), "a folder where the launcher keeps a file");
                break;
            case HostileKind.Empty:
                File.WriteAllBytes(path, []);
                break;
            case HostileKind.Garbage:
                var bytes = new byte[4096];
                new Random(c.Name.Length).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case HostileKind.Huge:
                // Sparse: 2 GiB and a little more that take no room on the disk.
                using (var huge = File.Create(path))
                {
                    huge.SetLength((2L << 30) + 1);
                }
                break;
            case HostileKind.ManyEntries:
                // Planted by the case itself, through the shared folder.
                break;
        }
    }

    private static bool IsRoot()
    {
        var start = new ProcessStartInfo("id", "-u") { RedirectStandardOutput = true, UseShellExecute = false };
        using var process = Process.Start(start)!;
        var uid = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return uid == "0";
    }

    private static void Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new IOException($"{command} {string.Join(' ', args)} failed: {error}");
        }
    }

    public enum HostileKind
    {
        LinkToFile,
        LinkToFolder,
        DanglingLink,
        Fifo,
        Socket,
        Device,
        WrongKind,
        Empty,
        Garbage,
        Huge,
        ManyEntries,
    }

    public sealed record HostileCase(string Start, string Name, bool Folder, HostileKind Kind)
    {
        public override string ToString() => $"{Kind} as {Name} ({Start})";
    }

    /// <summary>
    /// The one folder of 100,000 empty files of a run: making it costs seconds, so it is made once and
    /// renamed into a case's player folder for that case alone, then taken back from wherever the launcher
    /// left it (under its name, or moved aside beside it); made again only when the launcher removed it.
    /// </summary>
    private sealed class ManyEntries(string source)
    {
        public const int Count = 100_000;

        private readonly Lock _gate = new();
        private bool _made;

        /// <summary>Runs <paramref name="body"/> with the folder at <paramref name="path"/>; one case at a time.</summary>
        public T With<T>(string path, Func<T> body)
        {
            lock (_gate)
            {
                if (!_made || !Directory.Exists(source))
                {
                    Make();
                }
                Directory.Move(source, path);
                try
                {
                    return body();
                }
                finally
                {
                    TakeBack(path);
                }
            }
        }

        private void Make()
        {
            Directory.CreateDirectory(source);
            for (var i = 0; i < Count; i++)
            {
                File.Create(Path.Combine(source, i.ToString(System.Globalization.CultureInfo.InvariantCulture))).Dispose();
            }
            _made = true;
        }

        private void TakeBack(string path)
        {
            var parent = Path.GetDirectoryName(path)!;
            var left = new[] { path }.Concat(Directory.Exists(parent) ? Directory.EnumerateDirectories(parent, Path.GetFileName(path) + PlayerFolder.AsideMarker + "*") : [])
                .FirstOrDefault(p => new DirectoryInfo(p) is { Exists: true, LinkTarget: null } && Directory.EnumerateFileSystemEntries(p).Take(Count).Count() == Count);
            if (left is null)
            {
                _made = false;
                return;
            }
            Directory.Move(left, source);
        }
    }
}
