using HotSync.Launcher.Hosting;
using HotSync.Platform.App;
using HotSync.Platform.Content;
using HotSync.Platform.Engine;
using HotSync.Platform.Http;
using HotSync.Platform.Routines;
using HotSync.Platform.Scene;
using HotSync.Platform.Security;
using Main;

namespace HotSync.Bench.Update;

/// <summary>
/// The launcher's asset update against an <see cref="UpdateServer"/>, run in this process the way the
/// launcher runs it: the real <c>Loading.AssetUpdate</c> routine, driven by the engine's frame loop at
/// 60 frames a second with request completions handled between frames as they arrive.
/// </summary>
internal sealed class LauncherUpdate
{
    private static readonly TimeSpan s_giveUp = TimeSpan.FromMinutes(2);

    private readonly UpdateServer _server;

    /// <summary>Points the launcher's settings at <paramref name="server"/> and at a data folder of its own.</summary>
    public LauncherUpdate(UpdateServer server, string dataPath)
    {
        _server = server;
        HttpRequest.TrustRootCertificate(server.Nginx.CaCertificate);
        LauncherSettings.Current = new LauncherSettings { AssetURL = server.Nginx.BaseUrl, DataPath = dataPath };
        Application.Configure(LauncherSettings.DefaultApplicationIdentifier, dataPath);
        Application.ConfigureAssetServer(server.Nginx.BaseUrl);
        HotSyncContent.AssetURL = server.Nginx.BaseUrl;
        HotSyncContent.platform = UpdateServer.Platform;
        HotUpdateDirectory = HotSyncContent.AppHotfixResPath;
    }

    public string HotUpdateDirectory { get; }

    /// <summary>Leaves the player one version behind with every file changed (see <see cref="PublishedVersion.PreparePlayer"/>).</summary>
    public void PrepareChangedFiles() => _server.Content.PreparePlayer(HotUpdateDirectory);

    /// <summary>
    /// Runs the asset update to its outcome; fails unless it reports the files current and they are all
    /// in place. <paramref name="signed"/> launches with the server's content key, as a release does.
    /// </summary>
    public void Run(bool signed = false)
    {
        UseTrust(signed ? _server.Key : null);
        var holder = new SceneObject("Loading");
        // Inactive: the frame loop runs the routine but not the loading view's own start sequence.
        holder.SetActive(false);
        var loading = holder.AddBehaviour<Loading>();
        bool? outcome = null;
        try
        {
            loading.StartRoutine(loading.AssetUpdate(ok => outcome = ok));
            RunFramesUntil(() => outcome.HasValue);
        }
        finally
        {
            holder.Destroy();
        }
        if (outcome != true)
        {
            throw new InvalidOperationException($"The update did not bring the files in (outcome {outcome}).");
        }
        _server.Content.CheckInstalled(HotUpdateDirectory, $"outcome {outcome}");
    }

    /// <summary>
    /// Sets the launch's content trust as the host does from its settings: checked against
    /// <paramref name="key"/>, or unsigned. It runs before the measured update starts its work.
    /// </summary>
    private static void UseTrust(ContentSignature? key) =>
        ContentTrust.Current = key is null ? ContentTrust.Unsigned(allowUnsigned: false) : ContentTrust.Signed(key);

    /// <summary>
    /// The launcher's frame loop, watched closely: a frame every 1/60 s, and between frames the
    /// main thread runs completions as they arrive, waking at least every millisecond so the
    /// measurement ends as soon as <paramref name="done"/> holds.
    /// </summary>
    private static void RunFramesUntil(Func<bool> done)
    {
        using var host = new HeadlessHost();
        var loop = new FrameLoop(host);
        var frame = TimeSpan.FromSeconds(1.0 / GameTime.DefaultFrameRate);
        var nextFrame = DateTime.UtcNow;
        var giveUp = nextFrame + s_giveUp;
        while (!done())
        {
            var now = DateTime.UtcNow;
            if (now > giveUp)
            {
                throw new TimeoutException($"The update did not finish within {s_giveUp}.");
            }
            if (now >= nextFrame)
            {
                loop.Step((float)frame.TotalSeconds);
                nextFrame = now + frame;
                continue;
            }
            var wake = now + TimeSpan.FromMilliseconds(1);
            MainThread.RunUntil(wake < nextFrame ? wake : nextFrame);
        }
    }
}
