using HotSync.Platform.Routines;
using HotSync.Platform.Scene;
using HotSync.TestSupport;
using Main;

namespace HotSync.Launcher.Tests.Update;

/// <summary>The first scene from its start to the hand-over, with the content on a server root read through "file://".</summary>
public sealed class LaunchSequenceTests : IDisposable
{
    private readonly string _savedAssetUrl = HotSyncContent.AssetURL;

    public void Dispose() => HotSyncContent.AssetURL = _savedAssetUrl;

    [Fact]
    public void FirstScene_ContentOnTheServer_UpdatesFetchesEntersTheGameAndClosesTheView()
    {
        using var scene = new LoadingScene();
        var server = new AssetServerRoot(scene.Data.Combine("server"));
        server.Publish("1.0.0", StartupFetchTests.s_items.ToDictionary(StartupFetchTests.StoredName, StartupFetchTests.BytesOf));
        HotSyncContent.AssetURL = "file://" + server.Root;

        var frames = 0;
        while (scene.SceneObject.IsAlive && frames < 6000)
        {
            scene.Step();
            frames++;
            // Between frames the engine runs the completions that arrive, as the paced loop does.
            MainThread.RunUntil(DateTime.UtcNow.AddMilliseconds(5));
        }

        Assert.Contains("保存versionInfo到本地完成", scene.Log);
        Assert.Equal(11, scene.Loading._assetBytes.Count);
        Assert.Contains("AssetBundle加载成功, 实例化进入游戏", scene.Log);
        Assert.True(SceneObject.Exists(ActiveScene.Find("Init")));
        Assert.Contains("hello from the game: player 1 at 60 fps", scene.Log);
        Assert.False(scene.SceneObject.IsAlive, "the loading view closed");
        // The view closes on the first frame with the game entered and the bar full, and stores the frames before entry.
        Assert.Equal(Math.Max(108, scene.Loading._enterGameFrameCount + 1), frames);
        Assert.Equal(Math.Max(100, scene.Loading._enterGameFrameCount), scene.StoredFrameCount);
    }
}
