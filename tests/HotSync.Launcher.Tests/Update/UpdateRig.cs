using System.Collections;
using HotSync.Platform.App;
using HotSync.Platform.Engine;
using HotSync.Platform.Logging;
using HotSync.Platform.Routines;
using HotSync.Platform.Scene;
using HotSync.TestSupport;
using Main;

namespace HotSync.Launcher.Tests.Update;

/// <summary>
/// A launcher's data folder, an empty app package and an asset server root read through "file://"
/// locations, with the routines run on the main thread as the frame loop would. Log lines are captured.
/// </summary>
public sealed class UpdateRig : IDisposable
{
    public const string Identifier = AssetServerRoot.DefaultAppId;

    private static readonly TimeSpan s_hangLimit = TimeSpan.FromSeconds(20);

    private readonly TempDirectory _root = new();
    private readonly IDisposable _capture;
    private readonly string _savedAssetUrl = HotSyncContent.AssetURL;
    private readonly string _savedPlatform = HotSyncContent.platform;
    private readonly ContentTrust _savedTrust = ContentTrust.Current;

    public UpdateRig()
    {
        // Unsigned content as for local work; the trust tests set a key.
        ContentTrust.Current = ContentTrust.Unsigned(allowUnsigned: true);
        FrameLoop.ResetWorld();
        Application.Configure(Identifier, _root.Combine("data"));
        Application.StreamingAssetsPath = _root.Combine("package");
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        Server = new AssetServerRoot(_root.Combine("server"));
        UseServer("file://" + Server.Root);
        HotSyncContent.platform = Server.Platform;
        HotUpdateDirectory = _root.Combine("data") + "/" + Identifier + "/";
        Directory.CreateDirectory(HotUpdateDirectory);
        _capture = EngineLog.Capture(Log);
        Host = new SceneObject("Loading").AddBehaviour<Loading>();
    }

    public AssetServerRoot Server { get; }

    /// <summary>The hot-update directory, ending with "/".</summary>
    public string HotUpdateDirectory { get; }

    public string PackageDirectory => Application.StreamingAssetsPath;

    public List<string> Log { get; } = [];

    /// <summary>A loading behaviour that is never started: it only owns the routines and their byte map.</summary>
    public Loading Host { get; }

    /// <summary>The callbacks of the asset update so far, in order.</summary>
    public List<bool> Outcomes { get; } = [];

    public void UseServer(string baseUrl) => HotSyncContent.AssetURL = baseUrl;

    public string Local(string name) => Path.Combine(HotUpdateDirectory, name);

    /// <summary>The names of the files below the hot-update directory, "/"-separated, in ordinal order.</summary>
    public string[] LocalFiles() => [.. Directory.EnumerateFiles(HotUpdateDirectory, "*", SearchOption.AllDirectories)
        .Select(path => Path.GetRelativePath(HotUpdateDirectory, path).Replace('\\', '/'))
        .Order(StringComparer.Ordinal)];

    /// <summary>The names after "开始下载：" in the log, in order.</summary>
    public string[] Downloaded() => [.. Log.Where(l => l.StartsWith("开始下载：", StringComparison.Ordinal)).Select(l => l["开始下载：".Length..])];

    /// <summary>Runs the asset update to its end; returns its callbacks.</summary>
    public List<bool> RunAssetUpdate()
    {
        Log.Clear();
        Outcomes.Clear();
        Run(Host.AssetUpdate(Outcomes.Add));
        return Outcomes;
    }

    /// <summary>Runs <paramref name="steps"/> as a routine of the host until it has ended.</summary>
    public void Run(IEnumerator steps)
    {
        var routine = Host.StartRoutine(steps);
        var deadline = DateTime.UtcNow + s_hangLimit;
        while (!routine.IsFinished && DateTime.UtcNow < deadline)
        {
            MainThread.RunUntil(DateTime.UtcNow.AddMilliseconds(20));
        }
        Assert.True(routine.IsFinished, $"The routine did not end within {s_hangLimit}:\n{string.Join('\n', Log)}");
    }

    public void Dispose()
    {
        _capture.Dispose();
        HotSyncContent.AssetURL = _savedAssetUrl;
        HotSyncContent.platform = _savedPlatform;
        ContentTrust.Current = _savedTrust;
        FrameLoop.ResetWorld();
        Application.Reset();
        _root.Dispose();
    }
}
