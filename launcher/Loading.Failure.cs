using HotSync.Launcher.Hosting;
using HotSync.Platform.Engine;
using HotSync.Platform.Input;
using HotSync.Platform.Logging;

public sealed partial class Loading
{
    private static readonly Key[] s_keys = Enum.GetValues<Key>();
    private static readonly MouseButton[] s_buttons = Enum.GetValues<MouseButton>();

    /// <summary>
    /// Why this try of the launch cannot go on, or would not were nothing installed to play: noted by the
    /// update, shown once the launch stops; null while nothing went wrong.
    /// </summary>
    private LaunchFailure? _failure;

    /// <summary>Launches in a row that stopped; each one doubles the wait before the next try.</summary>
    private int _failuresInARow;

    /// <summary>Seconds left until the launch is tried again; null when no try is due.</summary>
    private double? _retryIn;

    /// <summary>
    /// A game code module has been loaded: the process holds it for good, and a new try would load it a
    /// second time beside it, so a launch that stops after this is not tried again.
    /// </summary>
    private bool _gameCodeLoaded;

    /// <summary>The view shows why the launch stopped, in red; the status text and the bar stay as they are.</summary>
    internal bool ShowsFailure { get; private set; }

    /// <summary>The reason on screen, or null while none is.</summary>
    internal LaunchFailure? ShownFailure => ShowsFailure ? _failure : null;

    /// <summary>Seconds until the launch is tried again, or null when no try is due.</summary>
    internal double? RetryIn => _retryIn;

    /// <summary>
    /// What the update reports before it ends: why the launch cannot go on, or (with nothing installed)
    /// why it would not. A server that cannot be reached, or whose version file cannot be verified, lets
    /// the installed version play instead where the settings allow it.
    /// </summary>
    private void OnUpdateFailure(LaunchFailure failure)
    {
        var because = failure switch
        {
            LaunchFailure.ServerUnreachable => PlayInstalledBecause.ServerUnreachable,
            LaunchFailure.VersionFileRefused => PlayInstalledBecause.VersionFileRefused,
            _ => (PlayInstalledBecause?)null,
        };
        if (because is { } reason && TryPlayInstalled(reason))
        {
            OnAssetUpdateFinished(true);
            return;
        }
        _failure ??= failure;
    }

    /// <summary>The launch stopped while <paramref name="stage"/> ran: the reason replaces the status text, in red.</summary>
    private void ShowFailure(LaunchProgress stage)
    {
        // A routine that ended without saying why: the update, or entering the game, went wrong.
        var failure = _failure ?? (stage == LaunchProgress.Fetching ? LaunchFailure.GameFilesMissing : LaunchFailure.UpdateNotCompleted);
        _failure = failure;
        _tips.Text = failure.Text();
        _tips.Color = NoNetworkTextColor;
        ShowsFailure = true;
        ScheduleRetry(failure.Text());
    }

    /// <summary>With RetryAfterFailureSeconds set, the launch is tried again after a wait that doubles with each failure in a row.</summary>
    private void ScheduleRetry(string why)
    {
        if (LauncherSettings.Current.RetryAfterFailureSeconds is not { } first)
        {
            return;
        }
        if (_gameCodeLoaded)
        {
            EngineLog.Warning($"The launch stopped ({why}) after game code was loaded: it is not tried again, as a second load would meet the first. Start the game again");
            return;
        }
        var wait = Math.Min(first * Math.Pow(2, Math.Min(_failuresInARow, 30)), LauncherSettings.MaxRetrySeconds);
        _failuresInARow++;
        _retryIn = wait;
        EngineLog.Info(FormattableString.Invariant($"The launch stopped ({why}): it is tried again in {wait:0.##} s, or at once on a key or a click"));
    }

    /// <summary>Counts down to the next try, which a key or a click brings forward; true when the launch was tried again this frame.</summary>
    private bool RetryDue()
    {
        if (_retryIn is not { } left)
        {
            return false;
        }
        left -= GameTime.DeltaTime;
        if (left > 0 && !AnyPress())
        {
            _retryIn = left;
            return false;
        }
        Retry();
        return true;
    }

    private static bool AnyPress()
    {
        foreach (var key in s_keys)
        {
            if (Keyboard.WasPressed(key))
            {
                return true;
            }
        }
        foreach (var button in s_buttons)
        {
            if (Mouse.WasPressed(button))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The launch from the top, as at scene start: the bar empty, the frame count from zero, nothing fetched.</summary>
    private void Retry()
    {
        EngineLog.Info("The launch is tried again");
        _retryIn = null;
        _failure = null;
        ShowsFailure = false;
        _assetBytes.Clear();
        _enterGameFrameCount = 0;
        _barSteps = 0;
        _currentProgress = 0;
        _progress.Value = 0;
        _textEffectIntervalTime = 0;
        _textEffects.Clear();
        FillTextEffects();
        _tips.Text = "";
        ClearNote();
        Restart();
        Launch();
    }
}
