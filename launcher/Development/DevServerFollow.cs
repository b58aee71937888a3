using System.Text;
using HotSync.Launcher.Reload;
using HotSync.Launcher.Update;
using HotSync.Launcher.Update.InSession;
using HotSync.Platform.Logging;
using HotSync.Platform.Scene;
using Main;

namespace HotSync.Launcher.Development;

/// <summary>
/// Development only (--follow-dev-server, which a player build refuses): follows "hotsync serve" so that
/// a new version is checked for the moment it is published, not at the next check, and a build error of
/// the developer's loop is drawn over the game until the next good build. It rides on the in-session
/// checks' object, so it lasts as they do, and it only asks them to check now: the fetch, the checks and
/// the reload stay theirs.
/// </summary>
internal sealed class DevServerFollow : Behaviour
{
    /// <summary>
    /// The file the developer's loop (scripts/dev-step.sh) writes into the server root when a build
    /// fails, the compiler's error lines, and removes when one succeeds.
    /// </summary>
    public const string BuildErrorsName = "build-errors.txt";

    private const long MaxErrorBytes = 64 * 1024;

    private readonly List<FollowedFile> _files = [];

    /// <summary>The overlay drawing the build errors; null while there are none.</summary>
    private SceneObject? _overlay;

    /// <summary>Follows the development server beside <paramref name="updates"/>, whose checks it runs early.</summary>
    public static void Attach(InSessionUpdates updates, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(updates);
        var follow = updates.SceneObject.AddBehaviour<DevServerFollow>();
        follow._files.Add(new FollowedFile(AssetLocations.VersionFile(VersionInfoFile.FileName), UpdateLimits.VersionFileBytes,
            _ => updates.CheckNow(), clock, reportFirst: false));
        follow._files.Add(new FollowedFile(HotSyncContent.AssetURL + "/" + BuildErrorsName, MaxErrorBytes,
            follow.ShowBuildErrors, clock, reportFirst: true));
        EngineLog.Info("Following the development server: a new version is checked for as soon as it is published");
    }

    protected internal override void Update()
    {
        foreach (var file in _files)
        {
            file.Poll();
        }
    }

    private void ShowBuildErrors(byte[]? bytes)
    {
        var lines = bytes is null ? [] : Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Made anew each time, so that it is the scene's last object and draws over the game, also
        // over a game entered since the last one was made.
        var shown = SceneObject.Exists(_overlay);
        if (shown)
        {
            _overlay!.Destroy();
        }
        _overlay = null;
        if (lines.Length == 0)
        {
            if (shown)
            {
                EngineLog.Info("The build succeeded again: its errors are no longer shown");
            }
            return;
        }
        foreach (var line in lines)
        {
            EngineLog.Warning("Build error: " + line);
        }
        _overlay = new SceneObject(BuildErrorOverlay.ObjectName);
        SceneObject.DontDestroyOnLoad(_overlay);
        _overlay.AddBehaviour<BuildErrorOverlay>().Lines = lines;
        GameReload.Current?.KeepAcrossReloads(_overlay);
    }
}
