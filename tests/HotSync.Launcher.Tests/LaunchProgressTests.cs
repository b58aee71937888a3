using System.Text;
using HotSync.Launcher.Hosting;
using HotSync.Launcher.Tests.Update;
using HotSync.Platform.Engine;
using HotSync.TestSupport;
using Main;

namespace HotSync.Launcher.Tests;

/// <summary>How far a launch comes, as the host's unpaced run watches it, for each way a launch can end.</summary>
public sealed class LaunchProgressTests : IDisposable
{
    /// <summary>
    /// Read when the test object is constructed, which xUnit does anew for each test case, so
    /// Dispose restores the address from before Serve changed it.
    /// </summary>
    private readonly string _savedAssetUrl = HotSyncContent.AssetURL;

    public void Dispose() => HotSyncContent.AssetURL = _savedAssetUrl;

    public enum ServerState
    {
        /// <summary>Every start-up item published: the launch enters the game.</summary>
        Complete,

        /// <summary>No version file: the update ends without calling back.</summary>
        NoVersionFile,

        /// <summary>The version file but no manifest: the update calls back false.</summary>
        NoManifest,

        /// <summary>A code module that is not one: entering the game fails.</summary>
        BrokenModule,
    }

    [Theory]
    [InlineData(ServerState.Complete, true)]
    [InlineData(ServerState.NoVersionFile, false)]
    [InlineData(ServerState.NoManifest, false)]
    [InlineData(ServerState.BrokenModule, false)]
    public void RunUntilLaunchEnds_EachEnding_StopsTheRunThereWithoutStoringTheFrameCount(ServerState state, bool entersGame)
    {
        // Of the four endings only Complete closes the view; the other three must end as Stopped,
        // whichever step failed.
        var expected = entersGame ? LaunchProgress.Closed : LaunchProgress.Stopped;
        using var scene = new LoadingScene();
        Serve(scene, state);

        var frames = LauncherHost.RunUntilLaunchEnds(scene.Loop, scene.Loading, maxFrames: 100_000);

        // The cap only keeps a hanging launch from running forever; reaching it means the end was
        // not noticed.
        Assert.True(frames < 100_000, "the run ended at its cap, not with the launch");
        Assert.Equal(expected, scene.Loading.Progress);
        // Closed goes together with a removed scene object and a set entry flag; a stopped launch
        // leaves the view alive and the flag unset.
        Assert.Equal(expected == LaunchProgress.Closed, !scene.SceneObject.IsAlive);
        Assert.Equal(expected == LaunchProgress.Closed, scene.Loading._hadEnterGame);
        // Frames run back to back say nothing about the next launch's pace.
        Assert.Null(scene.StoredFrameCount);
        // The unpaced mode is global state, so the run must switch it off again and leave the
        // usual frame rate.
        Assert.False(GameTime.Unpaced);
        Assert.Equal(60, GameTime.TargetFrameRate);
    }

    [Theory]
    [InlineData(ServerState.NoVersionFile, nameof(LaunchFailure.ServerUnreachable), "Cannot reach the update server")]
    [InlineData(ServerState.NoManifest, nameof(LaunchFailure.FileListNotReceived), "Cannot download the file list")]
    [InlineData(ServerState.BrokenModule, nameof(LaunchFailure.GameFilesMissing), "Game files missing or damaged")]
    public void Stopped_EachEnding_ShowsItsReasonInRedAndTheBarAndTextStayAsTheyAre(ServerState state, string failure, string text)
    {
        using var scene = new LoadingScene();
        Serve(scene, state);
        LauncherHost.RunUntilLaunchEnds(scene.Loop, scene.Loading, maxFrames: 100_000);
        var loading = scene.Loading;
        var bar = loading._progress.Value;
        var counted = loading._enterGameFrameCount;

        scene.Step(300, deltaTime: 0.6f);

        Assert.Equal(Enum.Parse<LaunchFailure>(failure), loading.ShownFailure);
        Assert.Equal(text, loading._tips.Text);
        Assert.Equal(Loading.NoNetworkTextColor, loading._tips.Color);
        Assert.Equal(bar, loading._progress.Value);
        // Behind the view the launch's own state goes on as before: the frames before entry still count.
        Assert.Equal(counted + 300, loading._enterGameFrameCount);
        Assert.Null(loading.RetryIn);
        Assert.Null(scene.StoredFrameCount);
    }

    [Fact]
    public void Progress_PacedLaunch_GoesThroughEveryStateInOrder()
    {
        using var scene = new LoadingScene();
        Serve(scene, ServerState.Complete);
        // Seeded with the state before any frame, so Starting is recorded and the list is never
        // empty when Note reads its last element.
        var seen = new List<LaunchProgress> { scene.Loading.Progress };

        for (var frames = 0; scene.SceneObject.IsAlive && frames < 6000; frames++)
        {
            scene.Step();
            Note();
            // Gives work queued for the main thread 5 ms to run between frames. Progress can
            // change there as well as in Step, so it is noted after both; otherwise a short state
            // could be missed.
            HotSync.Platform.Routines.MainThread.RunUntil(DateTime.UtcNow.AddMilliseconds(5));
            Note();
        }

        Assert.Equal([LaunchProgress.Starting, LaunchProgress.Updating, LaunchProgress.Fetching, LaunchProgress.Entered, LaunchProgress.Closed], seen);
        // Unlike the unpaced run above, a launch stepped this way does store its frame count.
        Assert.NotNull(scene.StoredFrameCount);

        void Note()
        {
            // Records changes only, so a state lasting many frames appears once, and a return to
            // an earlier state would appear as an extra entry.
            if (scene.Loading.Progress != seen[^1])
            {
                seen.Add(scene.Loading.Progress);
            }
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Progress_NoNetworkOrDownloadedCodeRefused_IsStoppedAtTheFirstFrame(bool offline, bool refused)
    {
        // In the offline row trust is null, for which LoadingScene allows unsigned content, so the
        // missing network is the only obstacle. The other row is online and forbids unsigned
        // content.
        using var scene = new LoadingScene(offline: offline, trust: refused ? ContentTrust.Unsigned(allowUnsigned: false) : null);

        var frames = LauncherHost.RunUntilLaunchEnds(scene.Loop, scene.Loading, maxFrames: 100);

        Assert.Equal(1, frames);
        Assert.Equal(LaunchProgress.Stopped, scene.Loading.Progress);
        Assert.True(scene.SceneObject.IsAlive);
    }

    [Fact]
    public void Progress_CallbackFalse_StopsAndALaterEndOfTheRoutineChangesNothing()
    {
        using var scene = new LoadingScene();
        // One frame first, so the behaviour has started before its callback is called by hand.
        scene.Step();

        scene.Loading.OnAssetUpdateFinished(false);
        scene.Loading.OnAssetUpdateFinished(true);

        // Stopped is final: the later true must not move the progress on again.
        Assert.Equal(LaunchProgress.Stopped, scene.Loading.Progress);
    }

    /// <summary>Points the launch at a server in the scene's folder, holding what <paramref name="state"/> says; returns it.</summary>
    internal static AssetServerRoot Serve(LoadingScene scene, ServerState state)
    {
        var server = new AssetServerRoot(scene.Data.Combine("server"));
        Directory.CreateDirectory(server.Root);
        HotSyncContent.AssetURL = "file://" + server.Root;
        Publish(server, state);
        return server;
    }

    /// <summary>Publishes on <paramref name="server"/> what <paramref name="state"/> says (nothing for no version file).</summary>
    internal static void Publish(AssetServerRoot server, ServerState state)
    {
        if (state == ServerState.NoVersionFile)
        {
            return;
        }
        var files = StartupFetchTests.s_items.ToDictionary(StartupFetchTests.StoredName, StartupFetchTests.BytesOf);
        if (state == ServerState.BrokenModule)
        {
            files["Model.dll.bytes"] = Encoding.UTF8.GetBytes("not a module");
        }
        server.Publish("1.0.0", files);
        if (state == ServerState.NoManifest)
        {
            File.Delete(server.ManifestPath("1.0.0"));
        }
    }
}
