using HotSync.Launcher.Hosting;
using HotSync.Platform.App;
using HotSync.Platform.Engine;
using HotSync.Platform.Logging;
using HotSync.Platform.Preferences;
using HotSync.Platform.Scene;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests;

/// <summary>
/// The first scene, as the launcher builds it, over a temporary data folder, stepped headless
/// one frame at a time. Log lines are captured.
/// </summary>
public sealed class LoadingScene : IDisposable
{
    private readonly IDisposable _capture;

    private readonly ContentTrust _savedTrust = ContentTrust.Current;

    private readonly LauncherSettings _savedSettings = LauncherSettings.Current;

    /// <param name="trust">The launch's trust in downloaded content; null: unsigned content allowed, as for local work.</param>
    /// <param name="settings">The launcher's settings for this scene; null: the compiled defaults.</param>
    internal LoadingScene(bool offline = false, int? storedFrameCount = null, ContentTrust? trust = null, LauncherSettings? settings = null)
    {
        ContentTrust.Current = trust ?? ContentTrust.Unsigned(allowUnsigned: true);
        LauncherSettings.Current = settings ?? new LauncherSettings();
        FrameLoop.ResetWorld();
        Data = new TempDirectory();
        Application.Configure(persistentDataPath: Data.Path, offline: offline);
        if (storedFrameCount is int count)
        {
            AppPreferences.SetInt(Loading.FrameCountKey, count);
        }
        _capture = EngineLog.Capture(Log);
        Loop = new FrameLoop(new HeadlessHost());
        SceneObject = FirstScene.Build();
        Loading = SceneObject.GetBehaviour<Loading>()!;
    }

    public TempDirectory Data { get; }

    public List<string> Log { get; } = [];

    public FrameLoop Loop { get; }

    public SceneObject SceneObject { get; }

    public Loading Loading { get; }

    /// <summary>The stored frame count, or null when none was stored.</summary>
    public int? StoredFrameCount => new PreferenceStore(Path.Combine(Data.Path, AppPreferences.FileName)) is var store
        && store.HasKey(Loading.FrameCountKey) ? store.GetInt(Loading.FrameCountKey) : null;

    public void Step(int frames = 1, float deltaTime = 1f / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(deltaTime);
        }
    }

    /// <summary>Steps until the loading object is gone; returns the frames stepped, or fails after <paramref name="limit"/>.</summary>
    public int StepUntilClosed(int limit = 1000)
    {
        for (var frames = 1; frames <= limit; frames++)
        {
            Step();
            if (!SceneObject.IsAlive)
            {
                return frames;
            }
        }
        throw new InvalidOperationException($"The loading view was still open after {limit} frames.");
    }

    public void Dispose()
    {
        _capture.Dispose();
        FrameLoop.ResetWorld();
        Application.Reset();
        ContentTrust.Current = _savedTrust;
        LauncherSettings.Current = _savedSettings;
        Data.Dispose();
    }
}
