using System.Runtime.CompilerServices;
using HotSync.Launcher.Hosting;
using HotSync.Launcher.Reload;
using HotSync.Platform.App;
using HotSync.Platform.Engine;
using HotSync.Platform.Logging;
using HotSync.Platform.Modules;
using HotSync.Platform.Scene;
using HotSync.TestSupport;

namespace HotSync.Reload.Tests;

/// <summary>
/// The launcher in-process with live reload on: the loading view over a data folder of its own, offline,
/// the first version entered through the launcher's own entry step, frames stepped headless one at a
/// time, log lines captured.
/// </summary>
internal sealed class ReloadHost : IDisposable
{
    private readonly IDisposable _capture;

    public ReloadHost(IReadOnlyDictionary<string, byte[]> firstVersion, string version = "1.0.0")
    {
        // This host runs beside the other test projects on a busy machine, where a first frame can be slow;
        // the deadline's end of the process would take the whole test run with it. The deadline itself is
        // tested end to end, through the real launcher.
        FirstFrameDeadline.Limit = TimeSpan.FromMinutes(10);
        LiveReload.Enable();
        LiveReload.ResetForTests(enabled: true);
        GameReload.ResetForTests();
        FrameLoop.ResetWorld();
        Core.FrameworkReset.ResetForReload();
        ModuleLoader.ResetForTests();
        Application.Configure(persistentDataPath: Data.Path, offline: true);
        _capture = EngineLog.Capture(Log);
        Loop = new FrameLoop(new HeadlessHost());
        LoadingObject = FirstScene.Build();
        var loading = LoadingObject.GetBehaviour<Loading>()!;
        Step();
        foreach (var (name, bytes) in firstVersion)
        {
            loading._assetBytes[name] = bytes;
        }
        File.WriteAllText(Path.Combine(Main.HotSyncContent.AppHotfixResPath, "versionInfo.txt"), string.Join('\n', version.Split('.').Select((v, i) => $"v{i}={v}")) + "\n");
        loading.EnterGame();
        Reload = GameReload.Current ?? throw new InvalidOperationException("The entry did not begin a reload with live reload on.");
        Step();
    }

    public TempDirectory Data { get; } = new();

    public List<string> Log { get; } = [];

    public FrameLoop Loop { get; }

    /// <summary>The launcher's own object, alive across reloads.</summary>
    public SceneObject LoadingObject { get; }

    public GameReload Reload { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(1f / 60);
        }
    }

    /// <summary>Reloads as <paramref name="version"/> from <paramref name="items"/> between two frames, then runs the next frame.</summary>
    public ReloadOutcome ReloadTo(string version, IReadOnlyDictionary<string, byte[]> items, Action? switchOnDisk = null)
    {
        var outcome = Reload.TryReload(version, name => items.TryGetValue(name, out var bytes) ? bytes : [], switchOnDisk);
        Step();
        return outcome;
    }

    /// <summary>A weak reference to the context of the game code running now.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static WeakReference CurrentContext() => new(ModuleLoader.CurrentContext ?? throw new InvalidOperationException("No game code is loaded."));

    /// <summary>The behaviour of type <paramref name="fullName"/> on the live object named <paramref name="objectName"/>, or none.</summary>
    public static Behaviour? FindBehaviour(string objectName, string fullName) =>
        ActiveScene.Find(objectName)?.Behaviours.FirstOrDefault(b => b.GetType().FullName == fullName);

    public void Dispose()
    {
        _capture.Dispose();
        FrameLoop.ResetWorld();
        Core.FrameworkReset.ResetForReload();
        GameReload.ResetForTests();
        Data.Dispose();
    }
}
