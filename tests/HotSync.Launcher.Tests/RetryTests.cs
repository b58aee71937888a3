using System.Numerics;
using HotSync.Launcher.Hosting;
using HotSync.Platform.Input;
using Main;

namespace HotSync.Launcher.Tests;

/// <summary>RetryAfterFailureSeconds: a launch that stopped is tried again after a wait that doubles, or at once on a key or a click.</summary>
public sealed class RetryTests : IDisposable
{
    private readonly string _savedAssetUrl = HotSyncContent.AssetURL;

    public void Dispose()
    {
        HotSyncContent.AssetURL = _savedAssetUrl;
        InputState.Use(NullInput.Instance);
    }

    [Fact]
    public void Retry_EachFailureInARow_WaitsTwiceAsLongUpToFiveMinutesAndStartsTheLaunchAfresh()
    {
        using var scene = new LoadingScene(settings: new LauncherSettings { RetryAfterFailureSeconds = 100 });
        var server = LaunchProgressTests.Serve(scene, LaunchProgressTests.ServerState.NoVersionFile);
        var loading = scene.Loading;

        for (var attempt = 0; attempt < 4; attempt++)
        {
            LauncherHost.RunUntilLaunchEnds(scene.Loop, loading, maxFrames: 100_000);
            Assert.Equal(LaunchFailure.ServerUnreachable, loading.ShownFailure);
            scene.Step(deltaTime: (float)loading.RetryIn!.Value - 1);
            Assert.Equal(LaunchProgress.Stopped, loading.Progress);
            scene.Step(deltaTime: 1.5f);

            // Tried again from the top: grey rotating text, an empty bar, no frames counted yet.
            Assert.Equal(LaunchProgress.Updating, loading.Progress);
            Assert.Null(loading.ShownFailure);
            Assert.Equal("Downloading...", loading._tips.Text);
            Assert.Equal(Loading.NormalTextColor, loading._tips.Color);
            Assert.Equal(0, loading._progress.Value);
            Assert.Equal(0, loading._enterGameFrameCount);
        }

        // The server comes back while the launch waits: the next try enters the game and closes the view as a first try would.
        LauncherHost.RunUntilLaunchEnds(scene.Loop, loading, maxFrames: 100_000);
        LaunchProgressTests.Publish(server, LaunchProgressTests.ServerState.Complete);
        scene.Step(deltaTime: 301);
        LauncherHost.RunUntilLaunchEnds(scene.Loop, loading, maxFrames: 100_000);

        var waits = scene.Log.Where(l => l.StartsWith("The launch stopped (Cannot reach the update server): it is tried again in ", StringComparison.Ordinal))
            .Select(l => l.Split(" in ")[1].Split(' ')[0]);
        Assert.Equal(["100", "200", "300", "300", "300"], waits);
        Assert.Equal(5, scene.Log.Count(l => l == "The launch is tried again"));
        Assert.Equal(LaunchProgress.Closed, loading.Progress);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Retry_KeyOrClickWhileWaiting_TriesAtOnce(bool key)
    {
        using var scene = new LoadingScene(settings: new LauncherSettings { RetryAfterFailureSeconds = 60 });
        LaunchProgressTests.Serve(scene, LaunchProgressTests.ServerState.NoManifest);
        LauncherHost.RunUntilLaunchEnds(scene.Loop, scene.Loading, maxFrames: 100_000);
        scene.Step();
        Assert.Equal(LaunchFailure.FileListNotReceived, scene.Loading.ShownFailure);

        InputState.Use(new PressedOnce(key ? Key.Space : null, key ? null : MouseButton.Left));
        scene.Step();

        Assert.Equal(LaunchProgress.Updating, scene.Loading.Progress);
        Assert.Contains("The launch is tried again", scene.Log);
    }

    [Fact]
    public void Retry_NoInternet_ReadsReachabilityAgainAtEachTry()
    {
        using var scene = new LoadingScene(offline: true, settings: new LauncherSettings { RetryAfterFailureSeconds = 5 });
        scene.Step();
        Assert.Equal("No Internet", scene.Loading._tips.Text);
        Assert.Contains("The launch stopped (No Internet): it is tried again in 5 s, or at once on a key or a click", scene.Log);

        scene.Step(deltaTime: 5.5f);

        Assert.Equal("No Internet", scene.Loading._tips.Text);
        Assert.Equal(LaunchProgress.Stopped, scene.Loading.Progress);
        Assert.Contains("The launch stopped (No Internet): it is tried again in 10 s, or at once on a key or a click", scene.Log);
    }

    [Fact]
    public void Retry_NotSet_AStoppedLaunchStaysAsItIs()
    {
        using var scene = new LoadingScene();
        LaunchProgressTests.Serve(scene, LaunchProgressTests.ServerState.NoVersionFile);
        LauncherHost.RunUntilLaunchEnds(scene.Loop, scene.Loading, maxFrames: 100_000);

        scene.Step(2000, deltaTime: 1f);

        Assert.Null(scene.Loading.RetryIn);
        Assert.Equal(LaunchProgress.Stopped, scene.Loading.Progress);
        Assert.DoesNotContain("The launch is tried again", scene.Log);
    }

    [Fact]
    public void Retry_StoppedAfterGameCodeWasLoaded_IsNotTriedAgain()
    {
        using var scene = new LoadingScene(settings: new LauncherSettings { RetryAfterFailureSeconds = 1 });
        LaunchProgressTests.Serve(scene, LaunchProgressTests.ServerState.BrokenModule);

        LauncherHost.RunUntilLaunchEnds(scene.Loop, scene.Loading, maxFrames: 100_000);

        Assert.Equal(LaunchFailure.GameFilesMissing, scene.Loading.ShownFailure);
        Assert.Null(scene.Loading.RetryIn);
        Assert.Contains(scene.Log, l => l.StartsWith("The launch stopped (Game files missing or damaged) after game code was loaded: it is not tried again", StringComparison.Ordinal));
    }

    /// <summary>Input with one key or button pressed in the first frame after it is put in use.</summary>
    private sealed class PressedOnce(Key? key, MouseButton? button) : IInputBackend
    {
        private int _frames;

        public Vector2 MousePosition => Vector2.Zero;

        public void BeginFrame() => _frames++;

        public bool IsKeyDown(Key k) => IsKeyPressed(k);

        public bool IsKeyPressed(Key k) => _frames == 1 && k == key;

        public bool IsButtonDown(MouseButton b) => IsButtonPressed(b);

        public bool IsButtonPressed(MouseButton b) => _frames == 1 && b == button;
    }
}
