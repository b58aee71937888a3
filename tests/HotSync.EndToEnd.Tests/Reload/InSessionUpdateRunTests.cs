using System.Text.RegularExpressions;
using HotSync.EndToEnd.Tests.Game;
using HotSync.Platform.Tests.Modules;

namespace HotSync.EndToEnd.Tests.Reload;

/// <summary>
/// Versions published while the real launcher plays the sample game, headless against nginx over
/// HTTPS: checked on the command line's interval, counted in the version-file requests nginx logs,
/// and entered in place in the same process, or not entered when they do not load, when their entry
/// fails or when their update stops half way.
/// </summary>
public sealed partial class InSessionUpdateRunTests : IDisposable
{
    private const string FirstLine = "[Starfall] Game entered: theme night, best score 0";
    private const string CheckEvery = "0.5";

    /// <summary>A guard against a launcher that hangs: five minutes of paced frames.</summary>
    private const int FrameGuard = 60 * 300;

    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(90);

    private readonly LiveSite _site = new();

    public void Dispose() => _site.Dispose();

    [GeneratedRegex(@"^Game code reloaded: version (\d+\.\d+\.\d+) in (\d+) ms$")]
    private static partial Regex ReloadedLine();

    /// <summary>Starts the launcher on the first version with checks on, and waits until it has entered the game and checked twice.</summary>
    private LauncherSession PlayFirstVersionAndCheckTwice()
    {
        _site.Publish(GameContent.FirstVersion, "1.0.0");
        var session = _site.Play(FrameGuard, "--check-updates-every", CheckEvery);
        session.WaitFor(FirstLine, s_wait);
        // The launch's own fetch, then two checks of the running game.
        _site.WaitForVersionFileRequests(3, session, s_wait);
        return session;
    }

    [Fact]
    public void ChecksOff_TheVersionFileIsFetchedOnceForTheLaunchOnly()
    {
        _site.Publish(GameContent.FirstVersion, "1.0.0");
        var session = _site.Play(300);

        Assert.Equal(0, session.WaitForExit(s_wait));

        Assert.Contains(FirstLine, session.Lines);
        Assert.Contains("Scene at exit: Starfall", session.Lines);
        Assert.Equal(1, _site.VersionFileRequests);
        Assert.DoesNotContain(session.Lines, l => l.StartsWith("Checking for a newer version", StringComparison.Ordinal));
    }

    [Fact]
    public void NewerVersionPublishedWhilePlaying_IsEnteredInPlaceWithTheStateCarriedOver()
    {
        var session = PlayFirstVersionAndCheckTwice();
        var installedBefore = _site.InstalledVersionFile();

        _site.Publish(GameContent.CopyWithUpdatedView(_site.Combine("content", "1.0.1")), "1.0.1");

        var reloaded = session.WaitForLine(l => ReloadedLine().IsMatch(l), "the reload line", s_wait);
        Assert.Equal("1.0.1", ReloadedLine().Match(reloaded).Groups[1].Value);
        var gameLine = session.WaitForLine(l => l.StartsWith("[Starfall] Game reloaded: theme dusk, score ", StringComparison.Ordinal), "the new version's game line", s_wait);
        Assert.False(session.HasExited, session.ToString());
        var lines = session.Lines.ToList();
        // One process: the first version's entry; the only changed module fetched while it plays; the
        // new version's game taking the state over; once its first frame has run, the files switched in
        // and the reload reported.
        int[] order = [lines.IndexOf(FirstLine), lines.LastIndexOf("开始下载：Mono.dll.bytes"), lines.IndexOf(gameLine),
            lines.LastIndexOf("保存versionInfo到本地完成"), lines.IndexOf(reloaded)];
        Assert.True(order[0] >= 0 && order.SequenceEqual(order.Order()), session.ToString());
        Assert.Single(lines, l => l.StartsWith("[Starfall] Game entered", StringComparison.Ordinal));
        Assert.NotEqual(installedBefore, _site.InstalledVersionFile());
        Assert.StartsWith("major=1\nminor=0\npatch=1", _site.InstalledVersionFile().ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    public static TheoryData<string, string> BrokenVersions => new()
    {
        // A view module that is no module at all: the new generation does not load.
        { "module", "[ERR] Game code of version 1.0.1 was not loaded; version 1.0.0 goes on: " },
        // An entry behaviour that throws in its first frame: the new generation loads and then fails.
        { "entry", "[ERR] The entry of version 1.0.1 failed; version 1.0.0 is entered again" },
    };

    [Theory]
    [MemberData(nameof(BrokenVersions))]
    public void BrokenVersionPublishedWhilePlaying_LeavesThePreviousVersionRunning(string broken, string expectedError)
    {
        var session = PlayFirstVersionAndCheckTwice();
        var content = _site.ContentVariant("1.0.1-broken", folder =>
        {
            if (broken == "module")
            {
                File.WriteAllText(Path.Combine(folder, "Mono.dll.bytes"), "not a code module");
            }
            else
            {
                File.WriteAllBytes(Path.Combine(folder, "Assembly-CSharp.dll.bytes"), ThrowingEntryModule());
            }
        });
        _site.Publish(content, "1.0.1");

        session.WaitForLine(l => l.StartsWith(expectedError, StringComparison.Ordinal), $"\"{expectedError}\"", s_wait, onStandardError: true);
        // Two more checks: the broken version is not tried again, and nothing else happens.
        _site.WaitForVersionFileRequests(_site.VersionFileRequests + 2, session, s_wait);

        Assert.False(session.HasExited, session.ToString());
        Assert.DoesNotContain(session.Lines, l => l.StartsWith("Game code reloaded: version 1.0.1", StringComparison.Ordinal));
        Assert.Single(session.ErrorLines, l => l.StartsWith(expectedError, StringComparison.Ordinal));

        // The previous version still runs: the next good version takes its state over in place.
        _site.Publish(GameContent.CopyWithUpdatedView(_site.Combine("content", "1.0.2")), "1.0.2");
        session.WaitForLine(l => l.StartsWith("Game code reloaded: version 1.0.2 in ", StringComparison.Ordinal), "the reload to 1.0.2", s_wait);
        session.WaitForLine(l => l.StartsWith("[Starfall] Game reloaded: theme dusk, score ", StringComparison.Ordinal), "the new version's game line", s_wait);
    }

    [Fact]
    public void EntryFailingWhilePlaying_LeavesThePreviousVersionOnDiskForTheColdStartsUntilAFixIsPublished()
    {
        var session = PlayFirstVersionAndCheckTwice();
        var installed = InstalledFiles();
        _site.Publish(_site.ContentVariant("1.0.1-broken", folder => File.WriteAllBytes(Path.Combine(folder, "Assembly-CSharp.dll.bytes"), ThrowingEntryModule())), "1.0.1");

        session.WaitForLine(l => l.StartsWith("[ERR] The entry of version 1.0.1 failed; version 1.0.0 is entered again", StringComparison.Ordinal), "the failed entry", s_wait, onStandardError: true);
        session.WaitForLine(l => l.StartsWith("Game code reloaded: version 1.0.0 in ", StringComparison.Ordinal), "the previous version entered again", s_wait);
        // The player quits the hard way: whatever was to reach the disk is there by now.
        session.Kill();

        Assert.Equal(installed, InstalledFiles());
        Assert.StartsWith("major=1\nminor=0\npatch=0", _site.InstalledVersionFile().ReplaceLineEndings("\n"), StringComparison.Ordinal);
        var marker = Path.Combine(_site.HotUpdateDirectory, "version.broken");
        Assert.Equal("1.0.1\n1.0.0\n", File.ReadAllText(marker));

        // A cold start with the broken version still on the server plays the previous one and fetches nothing.
        var refusal = $"[WRN] Version 1.0.1 failed to start on this machine ({marker}): nothing is downloaded and the installed version plays";
        var marked = _site.Play(300);
        Assert.Equal(0, marked.WaitForExit(s_wait));
        Assert.Single(marked.ErrorLines, l => l == refusal);
        Assert.DoesNotContain(marked.Lines, l => l.StartsWith("开始下载：", StringComparison.Ordinal));
        Assert.Contains(marked.Lines, l => l.StartsWith("[Starfall] Game entered: theme night", StringComparison.Ordinal));
        Assert.Contains("Scene at exit: Starfall", marked.Lines);
        Assert.Equal(installed, InstalledFiles());

        // A fix under a newer number is installed as any update, and the mark goes with it.
        _site.Publish(GameContent.CopyWithUpdatedView(_site.Combine("content", "1.0.2")), "1.0.2");
        var fixedStart = _site.Play(300);
        Assert.Equal(0, fixedStart.WaitForExit(s_wait));
        Assert.DoesNotContain(fixedStart.ErrorLines, l => l == refusal);
        Assert.Contains("开始下载：Mono.dll.bytes", fixedStart.Lines);
        Assert.Contains(fixedStart.Lines, l => l.StartsWith("[Starfall] Game entered: theme dusk", StringComparison.Ordinal));
        Assert.StartsWith("major=1\nminor=0\npatch=2", _site.InstalledVersionFile().ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.False(File.Exists(marker), "The mark is still there after the fix was installed.");
    }

    /// <summary>The installed files of the hot-update directory with their bytes; the staging folder and the marker are not installed files.</summary>
    private SortedDictionary<string, string> InstalledFiles() => new(
        Directory.EnumerateFiles(_site.HotUpdateDirectory, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(_site.HotUpdateDirectory, path))
            .Where(name => !name.StartsWith("update.staging", StringComparison.Ordinal) && name != "version.broken")
            .ToDictionary(name => name, name => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(_site.HotUpdateDirectory, name))))),
        StringComparer.Ordinal);

    [Fact]
    public void UpdateFailingHalfWayWhilePlaying_ChangesNothingAndIsTriedAgainAtTheNextCheck()
    {
        var session = PlayFirstVersionAndCheckTwice();
        var installedBefore = _site.InstalledVersionFile();
        // The version's one changed file is missing from the server when a check first sees the version.
        var module = _site.PublishWithout(GameContent.CopyWithUpdatedView(_site.Combine("content", "1.0.1")), "1.0.1", "Mono.dll.bytes");
        var moduleBytes = File.ReadAllBytes(module.Published);

        session.WaitForLine(l => l.StartsWith("The update to version 1.0.1 did not complete", StringComparison.Ordinal), "the failed update", s_wait);
        var checksSoFar = _site.VersionFileRequests;

        Assert.Equal(installedBefore, _site.InstalledVersionFile());
        Assert.DoesNotContain(session.Lines, l => l.StartsWith("Game code reloaded", StringComparison.Ordinal));
        Assert.DoesNotContain(session.Lines, l => l.StartsWith("[Starfall] Game reloaded", StringComparison.Ordinal));

        File.WriteAllBytes(module.Served, moduleBytes);
        session.WaitForLine(l => l.StartsWith("Game code reloaded: version 1.0.1 in ", StringComparison.Ordinal), "the reload to 1.0.1", s_wait);
        Assert.True(_site.VersionFileRequests > checksSoFar);
        session.WaitForLine(l => l.StartsWith("[Starfall] Game reloaded: theme dusk, score ", StringComparison.Ordinal), "the new version's game line", s_wait);
    }

    /// <summary>The game's entry module with an entry behaviour that throws in its first frame.</summary>
    private static byte[] ThrowingEntryModule() => ModuleCompiler.Compile("Assembly-CSharp", """
        namespace Starfall;

        public sealed class Init : HotSync.Platform.Scene.Behaviour
        {
            protected override void Start() => throw new System.InvalidOperationException("this entry fails on purpose");
        }
        """);
}
