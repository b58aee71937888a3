using HotSync.Platform.Bundles;
using HotSync.Platform.Engine;
using HotSync.Platform.Logging;
using HotSync.Platform.Modules;
using HotSync.Platform.Scene;

namespace HotSync.Samples.Tests;

/// <summary>The content set loaded as the launcher's entry step loads it, then run headless frame by frame.</summary>
public sealed class EntryTests
{
    [Fact]
    public void EntryObject_LoadedInLauncherOrder_LogsItsLineOnceAndRunsEachFrame()
    {
        foreach (var name in HelloContentSet.ModuleLoadOrder)
        {
            ModuleLoader.Load(HelloContentSet.Read(HelloContentSet.ModuleFile(name)));
        }
        var log = new List<string>();
        using var capture = EngineLog.Capture(log);
        var loop = new FrameLoop(new HeadlessHost());

        var entry = AssetBundle.LoadFromMemory(HelloContentSet.Read("init")).LoadAsset("Init.prefab").Instantiate();
        for (var frame = 0; frame < 5; frame++)
        {
            loop.Step(1f / 60);
        }

        Assert.Equal("Hello", entry.Name);
        Assert.True(entry.IsAlive);
        Assert.Equal("Hello.Entry.HelloEntry", Assert.Single(entry.Behaviours).GetType().FullName);
        // Update and Draw ran every frame without failing: a failure would be logged by the frame loop.
        Assert.Equal(["hello: entered game"], log);
        entry.Destroy();
    }
}
