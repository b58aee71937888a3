/*
 * Runs EnterGame against a LoadingScene whose asset bytes are put in by hand, then judges the
 * result by the exact log, the loaded modules and the scene. Each test fills the bytes first,
 * since EnterGame looks up the modules and the init bundle there by name. The successful runs also
 * step frames afterwards, to see the entry object run and the loading view close. The failing runs
 * check that the log stops at the bad item and that the game is not marked as entered.
 */
using HotSync.Platform.Bundles;
using HotSync.Platform.Modules;
using HotSync.Platform.Scene;

namespace HotSync.Launcher.Tests;

/// <summary><c>EnterGame</c> with real module bytes in <c>_assetBytes</c>.</summary>
public sealed class EnterGameTests
{
    private static readonly string[] s_labels =
        ["开始CommonCore", "开始MonoCore", "开始Model", "开始Common", "开始Mono", "开始Assembly-CSharp"];

    /// <summary>
    /// Runs parallel to s_labels: a module's index here is also the index of its log label, and the
    /// row numbers in the tests rely on that.
    /// </summary>
    private static readonly string[] s_tableOrder =
        ["CommonCore", "MonoCore", "Model", "Common", "Mono", "Assembly-CSharp"];

    /// <summary>
    /// Names in except carry their ".dll" ending, unlike those in s_tableOrder. The init bundle has
    /// its own switch because it is not among the module bytes.
    /// </summary>
    private static void Fill(Loading loading, bool withInit = true, params string[] except)
    {
        foreach (var (name, bytes) in GameModules.Bytes)
        {
            if (!except.Contains(name))
            {
                loading._assetBytes[name] = bytes;
            }
        }
        if (withInit)
        {
            loading._assetBytes["init"] = GameModules.InitBundle();
        }
    }

    [Fact]
    public void EnterGame_AllItemsFetched_LoadsModulesInTableOrderAndInstantiatesTheEntry()
    {
        using var scene = new LoadingScene();
        scene.Step();
        Fill(scene.Loading);
        // Drops the lines logged so far, so the exact comparison below sees only what EnterGame
        // writes.
        scene.Log.Clear();

        scene.Loading.EnterGame();

        Assert.Equal([.. s_labels, "Assembly-CSharp.dll加载成功", "开始加载进入游戏", "AssetBundle加载成功, 实例化进入游戏"], scene.Log);
        // Other modules may be listed too, so only the game's six are kept; their sequence must
        // then match the table exactly.
        var loaded = ModuleLoader.LoadedModules.Select(m => m.GetName().Name).Where(s_tableOrder.Contains);
        Assert.Equal(s_tableOrder, loaded);
        var entry = ActiveScene.Find("Init");
        Assert.NotNull(entry);
        Assert.Equal(GameModules.EntryType, Assert.Single(entry.Behaviours).GetType().FullName);
        Assert.True(scene.Loading._hadEnterGame);

        // The entry object runs as game code from the next frame on.
        scene.Step();
        Assert.Contains("hello from the game: player 1 at 60 fps", scene.Log);
    }

    [Fact]
    public void EnterGame_ThenBarFills_ViewClosesAndStoresTheFramesBeforeEntry()
    {
        using var scene = new LoadingScene(storedFrameCount: 240);
        scene.Step(130);
        Fill(scene.Loading);

        scene.Loading.EnterGame();
        var more = scene.StepUntilClosed();

        // A stored count of 240 fills the bar in 60 × 240 ÷ 100 frames.
        Assert.Equal(144, 130 + more);
        // The stored count is the 130 frames stepped before EnterGame, not the 144 at which the
        // view closed.
        Assert.Equal(130, scene.StoredFrameCount);
        Assert.True(SceneObject.Exists(ActiveScene.Find("Init")));
    }

    [Theory]
    [InlineData("Model.dll", 2)]
    [InlineData("CommonCore.dll", 0)]
    [InlineData("Assembly-CSharp.dll", 5)]
    public void EnterGame_ModuleMissing_StopsAtItsRowAndLoadsNothingAfter(string missing, int row)
    {
        using var scene = new LoadingScene();
        scene.Step();
        Fill(scene.Loading, withInit: true, missing);
        scene.Log.Clear();
        // Modules loaded before this call are set aside, so the check below judges only what this
        // call adds.
        var loadedBefore = ModuleLoader.LoadedModules.ToHashSet();

        scene.Loading.EnterGame();

        // Each label is logged right before its load: no label after the failing row, no load either.
        Assert.Equal([.. s_labels[..(row + 1)],
            $"{missing} cannot be loaded: no bytes of it were read at start-up (see the lines before); the game is not entered"], scene.Log);
        var newlyLoaded = ModuleLoader.LoadedModules.Where(m => !loadedBefore.Contains(m)).Select(m => m.GetName().Name);
        // For Model.dll, row 2, only CommonCore and MonoCore may be new; for row 0 the slice is
        // empty, so any new module fails.
        Assert.All(newlyLoaded, name => Assert.Contains(name, s_tableOrder[..row]));
        Assert.False(scene.Loading._hadEnterGame);
        Assert.Null(ActiveScene.Find("Init"));
        // Even after 200 more frames the view must stay open and store no frame count.
        scene.Step(200);
        Assert.True(scene.SceneObject.IsAlive);
        Assert.Null(scene.StoredFrameCount);
    }

    [Fact]
    public void EnterGame_ModuleBytesBroken_FailsAtThatRow()
    {
        using var scene = new LoadingScene();
        Fill(scene.Loading);
        // Replaces the good bytes after Fill, so the entry exists and the failure comes from
        // loading it, not from a missing item.
        scene.Loading._assetBytes["Common.dll"] = [0x4D, 0x5A, 1, 2, 3];
        scene.Log.Clear();

        scene.Loading.EnterGame();

        // Common is row 3, so four labels precede the failure line at index 4, and the count of 5
        // rules out anything after it.
        Assert.Equal(s_labels[..4], scene.Log[..4]);
        Assert.StartsWith("Common.dll cannot be loaded: ", scene.Log[4], StringComparison.Ordinal);
        Assert.EndsWith("; the game is not entered", scene.Log[4], StringComparison.Ordinal);
        Assert.Equal(5, scene.Log.Count);
        Assert.False(scene.Loading._hadEnterGame);
    }

    [Fact]
    public void EnterGame_InitBundleMissing_StopsAfterTheModulesWithoutEntering()
    {
        using var scene = new LoadingScene();
        Fill(scene.Loading, withInit: false);
        scene.Log.Clear();

        scene.Loading.EnterGame();

        Assert.Equal([.. s_labels, "Assembly-CSharp.dll加载成功", "开始加载进入游戏",
            "init cannot be loaded: no bytes of it were read at start-up (see the lines before); the game is not entered"], scene.Log);
        Assert.False(scene.Loading._hadEnterGame);
        Assert.Null(ActiveScene.Find("Init"));
    }
}
