/*
 * Enters the game with live reload off, from module bytes placed straight into the loading
 * screen's table instead of downloaded ones, and checks that the modules share one load context
 * that cannot be unloaded.
 */
using HotSync.Launcher.Reload;
using HotSync.Platform.App;
using HotSync.Platform.Modules;
using HotSync.Platform.Tests.Modules;

namespace HotSync.Launcher.Tests.Reload;

/// <summary>A launch without live reload enters the game exactly as before: one context for good, nothing kept for a reload.</summary>
public sealed class StartupWithoutReloadTests
{
    [Fact]
    public void EnterGame_LiveReloadOff_LoadsIntoOneContextThatIsNotCollectible()
    {
        using var scene = new LoadingScene();
        scene.Step();
        foreach (var (name, bytes) in GameModules.Bytes)
        {
            scene.Loading._assetBytes[name] = bytes;
        }
        scene.Loading._assetBytes["init"] = GameModules.InitBundle();

        scene.Loading.EnterGame();

        Assert.False(LiveReload.Enabled);
        Assert.Null(GameReload.Current);
        var contexts = ModuleLoader.LoadedModules.Select(ModuleCompiler.ContextOf).Distinct().ToList();
        Assert.False(Assert.Single(contexts)!.IsCollectible);
        // Entering the game this way is final: starting a new module generation and switching live
        // reload on afterwards must both throw.
        Assert.Throws<InvalidOperationException>(ModuleLoader.BeginGeneration);
        Assert.Throws<InvalidOperationException>(LiveReload.Enable);
    }
}
