using HotSync.EndToEnd.Tests.Game;
using HotSync.Platform.Tests.Modules;

namespace HotSync.EndToEnd.Tests.Reload;

/// <summary>
/// What a running game enters is one whole version that was checked: an installed module changed on disk
/// while playing is never reloaded, a new version whose first frame never returns is marked broken and
/// the process ends, and a version that fails half way costs a bounded number of requests and lines.
/// </summary>
public sealed class InSessionWholeVersionRunTests : IDisposable
{
    private const string FirstLine = "[Starfall] Game entered: theme night, best score 0";
    private const int FrameGuard = 60 * 300;
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(90);

    private readonly LiveSite _site = new();

    public void Dispose() => _site.Dispose();

    private LauncherSession PlayFirstVersion()
    {
        _site.Publish(GameContent.FirstVersion, "1.0.0");
        var session = _site.Play(FrameGuard, "--check-updates-every", "0.5");
        session.WaitFor(FirstLine, s_wait);
        _site.WaitForVersionFileRequests(2, session, s_wait);
        return session;
    }

    [Fact]
    public void InstalledModuleSwappedOnDiskWhilePlaying_IsNotReloadedAndTheNextTryFetchesItAgain()
    {
        var session = PlayFirstVersion();
        // A module the next version leaves as it is, changed on the player's disk while the game runs.
        var model = Path.Combine(_site.HotUpdateDirectory, "Model.dll.bytes");
        File.AppendAllText(model, "swapped while playing");

        _site.Publish(GameContent.CopyWithUpdatedView(_site.Combine("content", "1.0.1")), "1.0.1");

        session.WaitForLine(l => l.StartsWith("[ERR] Version 1.0.1 is not handed to the reload: Model.dll.bytes: ", StringComparison.Ordinal),
            "the refused module", s_wait, onStandardError: true);
        session.WaitForLine(l => l.StartsWith("Game code reloaded: version 1.0.1 in ", StringComparison.Ordinal), "the reload to 1.0.1", s_wait);
        var lines = session.Lines.ToList();
        Assert.Contains("开始下载：Model.dll.bytes", lines);
        Assert.DoesNotContain("swapped while playing", File.ReadAllText(model), StringComparison.Ordinal);
        // The sample game starts no thread of its own: none is named when its generation ends.
        Assert.DoesNotContain(session.ErrorLines, l => l.Contains("Threads that version", StringComparison.Ordinal));
    }

    [Fact]
    public void NewVersionWhoseFirstFrameNeverReturns_IsMarkedBrokenTheProcessEndsAndTheColdStartPlaysTheInstalledOne()
    {
        var session = PlayFirstVersion();
        var installed = _site.InstalledVersionFile();
        _site.Publish(_site.ContentVariant("1.0.1-hangs", folder => File.WriteAllBytes(Path.Combine(folder, "Assembly-CSharp.dll.bytes"), HangingEntryModule())), "1.0.1");

        Assert.Equal(75, session.WaitForExit(s_wait));

        Assert.Contains(session.ErrorLines, l => l.StartsWith("[ERR] The first frame of version 1.0.1 has not returned after 10 s", StringComparison.Ordinal));
        Assert.Equal("1.0.1\n1.0.0\n", File.ReadAllText(Path.Combine(_site.HotUpdateDirectory, "version.broken")));
        Assert.Equal(installed, _site.InstalledVersionFile());
        var cold = _site.Play(300);
        Assert.Equal(0, cold.WaitForExit(s_wait));
        Assert.Contains(cold.ErrorLines, l => l.StartsWith("[WRN] Version 1.0.1 failed to start on this machine", StringComparison.Ordinal));
        Assert.Contains(FirstLine, cold.Lines);
    }

    [Fact]
    public void VersionFailingHalfWay_ChecksEveryHalfSecondFor20Seconds_KeepsTheRequestsAndTheLogBounded()
    {
        var session = PlayFirstVersion();
        _site.PublishWithout(GameContent.CopyWithUpdatedView(_site.Combine("content", "1.0.1")), "1.0.1", "Mono.dll.bytes");
        session.WaitForLine(l => l.StartsWith("The update to version 1.0.1 did not complete", StringComparison.Ordinal), "the failed update", s_wait);
        var requestsBefore = _site.VersionFileRequests;
        var linesBefore = session.Lines.Count + session.ErrorLines.Count;

        Thread.Sleep(TimeSpan.FromSeconds(20));

        Assert.False(session.HasExited, session.ToString());
        // Each try fetches the version file twice (the check, then its update). Without the back-off: 40
        // tries, each fetching the manifest, its signature and the file again; with it, one try after 1,
        // 2, 4, 8 ... s.
        var requests = _site.VersionFileRequests - requestsBefore;
        Assert.InRange(requests, 2, 12);
        Assert.Single(session.Lines, l => l.StartsWith("The update to version 1.0.1 did not complete", StringComparison.Ordinal));
        Assert.True(session.Lines.Count + session.ErrorLines.Count - linesBefore < 15 * 6, session.ToString());
    }

    /// <summary>The game's entry module with an entry behaviour whose first frame never returns.</summary>
    private static byte[] HangingEntryModule() => ModuleCompiler.Compile("Assembly-CSharp", """
        namespace Starfall;

        public sealed class Init : HotSync.Platform.Scene.Behaviour
        {
            protected override void Start()
            {
                while (true)
                {
                    System.Threading.Thread.SpinWait(1000);
                }
            }
        }
        """);
}
