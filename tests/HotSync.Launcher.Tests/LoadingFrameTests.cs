/*
 * These tests step a headless loading scene one frame at a time and read the loading behaviour's
 * fields after chosen frames. The first step sets the bar's pace from the frame count stored by an
 * earlier launch, later steps advance the progress and the status text, and once the game is
 * entered and the progress is full the view closes and a new count is stored. Most tests set the
 * entered flag by hand instead of running a real update. Tests that need the update to stay
 * pending point it at a server that stalls.
 */
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests;

/// <summary>The loading behaviour driven frame by frame: bar pacing, status text, close step.</summary>
public sealed class LoadingFrameTests
{
    private const string Three = "Downloading...", Two = "Downloading..", One = "Downloading.";

    [Fact]
    public void Start_WithNetworkFirstLaunch_PacesTheBarFromTheDefaultCount()
    {
        using var scene = new LoadingScene();

        scene.Step();

        var loading = scene.Loading;
        Assert.True(loading._isHadNetwork);
        Assert.Equal(60, HotSync.Platform.Engine.GameTime.TargetFrameRate);
        // The default count of 180 gives 1.6667 * 0.5556 = 0.9259 progress per frame.
        Assert.Equal(100f / 60 * 100f / 180, loading._per);
        Assert.Equal(0.9259f, loading._per, 0.0001f);
        Assert.Equal(Three, loading._tips.Text);
        Assert.Equal(Loading.NormalTextColor, loading._tips.Color);
        Assert.True(loading._mainView.IsFullScreen);
    }

    /// <summary>
    /// At 0.9259 per frame, 107 frames reach about 99.07 and the 108th reaches 100, where the
    /// progress is held.
    /// </summary>
    [Fact]
    public void Update_FirstLaunch_BarIsFullOnThe108thFrame()
    {
        using var scene = new LoadingScene();

        scene.Step(107);
        Assert.True(scene.Loading._progress.Value < 100, $"value {scene.Loading._progress.Value} after 107 frames");

        scene.Step();
        Assert.True(scene.Loading._progress.Value >= 100);
        Assert.Equal(100f, scene.Loading._currentProgress);
        Assert.Equal(108, scene.Loading._enterGameFrameCount);
    }

    [Fact]
    public void Update_HalfSecondSteps_RotateTheTextWithThreeDotsTwicePerPeriod()
    {
        // The text rotates only while the update runs: a refused connection would stop it with a reason.
        using var server = new MisbehavingServer(Misbehaviour.StallBeforeHeaders);
        // Declared between server and scene because disposal runs in reverse: the scene goes
        // first, then the old address is restored, then the server closes.
        using var asset = AssetUrlOf(server);
        using var scene = new LoadingScene();
        var shown = new List<string>();

        // Each 0.6 s frame exceeds the half-second interval, so the text moves once per frame. The
        // cycle has four steps, with the three-dot text both ending one round and opening the
        // next.
        for (var i = 0; i < 8; i++)
        {
            scene.Step(deltaTime: 0.6f);
            shown.Add(scene.Loading._tips.Text);
        }

        Assert.Equal([Three, Two, One, Three, Three, Two, One, Three], shown);
    }

    [Fact]
    public void Update_LongFrame_AdvancesOneStepAndKeepsTheExcessForTheNext()
    {
        // The text rotates only while the update runs: a refused connection would stop it with a reason.
        using var server = new MisbehavingServer(Misbehaviour.StallBeforeHeaders);
        using var asset = AssetUrlOf(server);
        using var scene = new LoadingScene();
        var shown = new List<string>();

        foreach (var deltaTime in new[] { 0.6f, 1.2f, 0f, 0f })
        {
            scene.Step(deltaTime: deltaTime);
            shown.Add(scene.Loading._tips.Text);
        }

        // 0.6 -> step (0.1 left); 1.3 -> one step (0.8 left); 0.8 -> step (0.3 left); 0.3 -> none.
        Assert.Equal([Three, Two, One, One], shown);
        // The remainder is checked too, as the texts alone would not show whether the excess was
        // kept exactly.
        Assert.Equal(0.3f, scene.Loading._textEffectIntervalTime, 0.0001f);
    }

    [Fact]
    public void CloseStep_EnteredAfter40Frames_StoresAtLeast100AndNextStartPacesFromIt()
    {
        // The first scene is disposed before the next is built, because both set the same
        // process-wide settings and world.
        using (var scene = new LoadingScene())
        {
            scene.Step(40);
            // Setting the flag stands for entering the game, so the close step can be tested
            // without a server or game modules.
            scene.Loading._hadEnterGame = true;

            var more = scene.StepUntilClosed();

            // Entry does not speed up the bar: it still fills on frame 108. The count stored is
            // the 40 frames before entry, raised to the minimum of 100.
            Assert.Equal(108, 40 + more);
            Assert.Equal(100, scene.StoredFrameCount);
            Assert.False(scene.SceneObject.ActiveSelf);
            Assert.True(scene.Loading._isMarkClose);
        }

        // The new scene has its own empty data folder, so the count of 100 is handed over
        // explicitly.
        using var next = new LoadingScene(storedFrameCount: 100);
        next.Step();
        Assert.Equal(100f / 60 * 100f / 100, next.Loading._per);
    }

    /// <summary>
    /// Frames to a full bar are 0.6 times the count paced from: 180 gives 108 and 3600 gives 2160.
    /// A count of 1 advances 166.7 per frame, so the first frame fills it.
    /// </summary>
    [Theory]
    [InlineData(-5, 180, 108)]
    [InlineData(0, 180, 108)]
    [InlineData(int.MinValue, 180, 108)]
    [InlineData(1, 1, 1)]
    [InlineData(3600, 3600, 2160)]
    [InlineData(3601, 3600, 2160)]
    [InlineData(5000, 3600, 2160)]
    [InlineData(int.MaxValue, 3600, 2160)]
    public void Start_StoredCount_PacesFromItUpTo3600AndFromTheDefaultAtZeroOrLess(int stored, int pacedFrom, int stepsToFull)
    {
        using var scene = new LoadingScene(storedFrameCount: stored);
        scene.Step();
        Assert.Equal(100f / 60 * 100f / pacedFrom, scene.Loading._per);
        // Together with the first step this makes stepsToFull - 1 frames. For the one-frame case
        // the argument is -1, which steps nothing.
        scene.Step(stepsToFull - 2);
        // The launch has no server and stops long before, so its bar stands still: the pace shows in the progress behind it.
        Assert.True(stepsToFull == 1 || scene.Loading._currentProgress < 100, $"full after {stepsToFull - 1} steps");
        scene.Step(stepsToFull == 1 ? 0 : 1);
        Assert.True(scene.Loading._currentProgress >= 100, $"value {scene.Loading._currentProgress} after {stepsToFull} steps");
        scene.Loading._hadEnterGame = true;

        scene.StepUntilClosed();

        // The close step stores what this launch took, whatever was stored before.
        Assert.Equal(Math.Max(100, stepsToFull), scene.StoredFrameCount);
    }

    [Fact]
    public void Start_PreferencesUnreadable_PacesFromTheDefault()
    {
        using var scene = new LoadingScene();
        // Written before the first step, which is when the pace is set. The entry holds text where
        // a number is expected.
        File.WriteAllText(Path.Combine(scene.Data.Path, HotSync.Platform.Preferences.AppPreferences.FileName), """{ "LoadToGameFrameCount": "many" }""");

        scene.Step();

        Assert.Equal(100f / 60 * 100f / 180, scene.Loading._per);
    }

    [Fact]
    public void CloseStep_EnteredWhileBarAtHalf_ClosesWhenFullAndStoresFramesBeforeEntry()
    {
        // A stored count of 300 fills the bar in 180 frames; the game is entered after 120.
        using var scene = new LoadingScene(storedFrameCount: 300);
        scene.Step(120);
        // A count of 300 advances 0.5556 per frame, so 120 frames give about 66.7.
        Assert.InRange(scene.Loading._progress.Value, 60, 70);
        scene.Loading._hadEnterGame = true;

        var more = scene.StepUntilClosed();

        Assert.Equal(180, 120 + more);
        // The 60 frames after entry, spent waiting for the bar, are not counted.
        Assert.Equal(120, scene.StoredFrameCount);
    }

    [Fact]
    public void CloseStep_BarFullBeforeEntry_StaysFullThenClosesInTheFirstFrameAfterEntry()
    {
        using var scene = new LoadingScene();
        // 150 frames run well past the 108 that fill the bar, which shows that a full bar alone
        // does not close the view.
        scene.Step(150);
        Assert.True(scene.SceneObject.IsAlive);
        Assert.Equal(100f, scene.Loading._currentProgress);

        scene.Loading._hadEnterGame = true;
        scene.Step();

        Assert.False(scene.SceneObject.IsAlive);
        Assert.Equal(150, scene.StoredFrameCount);
    }

    [Fact]
    public void CloseStep_CountCannotBeStored_LogsTheErrorAndStillRemovesTheView()
    {
        using var scene = new LoadingScene();
        scene.Step();
        scene.Loading._hadEnterGame = true;

        // A full disk from here on: every write fails.
        HotSync.Platform.IO.FaultPoints.Install(HotSync.Platform.IO.FaultPlan.Parse("enospc@1+"));
        try
        {
            scene.StepUntilClosed();
        }
        finally
        {
            // The fault plan is installed process-wide, so it must be removed even when a step
            // throws, or later tests could not write.
            HotSync.Platform.IO.FaultPoints.Install(null);
        }

        Assert.False(scene.SceneObject.ActiveSelf);
        Assert.True(scene.Loading._isMarkClose);
        Assert.Contains(scene.Log, l => l.Contains("Loading", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Update_AssetUpdateNeverCallsBack_StaysOnScreenAndStoresNothing()
    {
        using var server = new MisbehavingServer(Misbehaviour.StallBeforeHeaders);
        using var asset = AssetUrlOf(server);
        using var scene = new LoadingScene();
        var shown = new HashSet<string>();

        // 400 frames last about 6.7 seconds at 1/60 each, enough to fill the progress and show
        // each of the three texts several times.
        for (var i = 0; i < 400; i++)
        {
            scene.Step();
            shown.Add(scene.Loading._tips.Text);
        }

        Assert.True(scene.SceneObject.IsAlive);
        Assert.False(scene.Loading._hadEnterGame);
        Assert.Equal(100f, scene.Loading._currentProgress);
        // Ordinal order puts a text before any longer one it begins, hence one, two, three dots.
        Assert.Equal([One, Two, Three], shown.Order(StringComparer.Ordinal));
        Assert.Null(scene.StoredFrameCount);
    }

    [Fact]
    public void Update_NoNetwork_DoesNothingAndShowsRedNoInternet()
    {
        using var scene = new LoadingScene(offline: true, storedFrameCount: 250);

        // With a network, 200 frames of 0.6 s would fill the bar and rotate the text repeatedly,
        // so the zeros below show that no update work ran. The stored 250 must survive as well.
        scene.Step(200, deltaTime: 0.6f);

        var loading = scene.Loading;
        Assert.False(loading._isHadNetwork);
        Assert.Equal("No Internet", loading._tips.Text);
        Assert.Equal(Loading.NoNetworkTextColor, loading._tips.Color);
        Assert.Equal(0, loading._progress.Value);
        Assert.Equal(0, loading._enterGameFrameCount);
        Assert.Equal(0f, loading._textEffectIntervalTime);
        Assert.Equal(250, scene.StoredFrameCount);
        Assert.True(scene.SceneObject.IsAlive);
    }

    [Fact]
    public void GetAssetBytes_NameNeverFetched_IsAnEmptyArrayNotAnError()
    {
        using var scene = new LoadingScene();
        byte[] init = [1, 2, 3];
        // Placed in the dictionary directly. The lookup hands back this very array, not a copy, so
        // a caller that changes it changes the stored bytes.
        scene.Loading._assetBytes["init"] = init;

        Assert.Same(init, scene.Loading.GetAssetBytes("init"));
        var absent = scene.Loading.GetAssetBytes("Mono.dll");
        Assert.NotNull(absent);
        Assert.Empty(absent);
        // A new array on every call, never one shared with other callers.
        Assert.NotSame(absent, scene.Loading.GetAssetBytes("Mono.dll"));
        Assert.NotSame(Array.Empty<byte>(), absent);
    }

    [Fact]
    public void OnAssetUpdateFinished_False_StartsNothingAndLeavesTheViewAsItIs()
    {
        using var scene = new LoadingScene();
        scene.Step();

        scene.Loading.OnAssetUpdateFinished(false);
        // 200 frames go past the 108 that fill the progress, so only the missing entry can keep
        // the view open.
        scene.Step(200);

        Assert.True(scene.SceneObject.IsAlive);
        Assert.False(scene.Loading._hadEnterGame);
    }

    /// <summary>Points the launch at <paramref name="server"/> until disposed.</summary>
    private static Restore AssetUrlOf(MisbehavingServer server)
    {
        // The address is static and outlives the test, so the earlier value is captured here and
        // put back on disposal.
        var saved = Main.HotSyncContent.AssetURL;
        Main.HotSyncContent.AssetURL = $"http://127.0.0.1:{server.Port}";
        return new Restore(() => Main.HotSyncContent.AssetURL = saved);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
