using HotSync.Launcher.Hosting;
using HotSync.Platform.Logging;
using HotSync.Platform.UI;

/// <summary>Why the installed version is played without asking the server.</summary>
internal enum PlayInstalledBecause
{
    /// <summary>The device reports no network.</summary>
    NoNetwork,

    /// <summary>The server's version file did not arrive.</summary>
    ServerUnreachable,

    /// <summary>The server's version file arrived but cannot be verified.</summary>
    VersionFileRefused,
}

public sealed partial class Loading
{
    /// <summary>The name of the small line under the status text that says the installed version plays.</summary>
    internal const string NoteName = "note";

    /// <summary>
    /// With PlayInstalledWhenServerUnreachable, and a whole, signed version installed: says so in the log
    /// and on screen and returns true, the caller then going on to the start-up fetch. False otherwise.
    /// </summary>
    private bool TryPlayInstalled(PlayInstalledBecause because)
    {
        if (!LauncherSettings.Current.PlayInstalledWhenServerUnreachable)
        {
            return false;
        }
        var why = because switch
        {
            PlayInstalledBecause.NoNetwork => "No network",
            PlayInstalledBecause.ServerUnreachable => "The update server cannot be reached",
            _ => "The server's version file cannot be verified",
        };
        if (InstalledVersionToPlay.Find(ContentTrust.Current, out var problem) is not { } version)
        {
            EngineLog.Info($"{why}, and no installed version can be played instead: {problem}");
            return false;
        }
        EngineLog.Info($"{why}: the installed version {version} plays");
        ShowNote(because == PlayInstalledBecause.VersionFileRefused
            ? $"Update unavailable: playing the installed version {version}"
            : $"Offline: playing the installed version {version}");
        return true;
    }

    /// <summary>Shows <paramref name="text"/> in a small grey line just under the status text, made on first use.</summary>
    private void ShowNote(string text)
    {
        if (_mainView.GetChild(NoteName) is not UITextField note)
        {
            note = new UITextField
            {
                Name = NoteName,
                X = _tips.X,
                Y = _tips.Y + _tips.Height,
                Width = _tips.Width,
                Height = 28,
                FontSize = 19,
                Align = _tips.Align,
                Font = _tips.Font,
                Color = NormalTextColor,
            };
            _mainView.AddChild(note);
        }
        note.Text = text;
    }
}
