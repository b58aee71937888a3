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

    /// <summary>The note shown under the status text while the installed version is entered; null when none is.</summary>
    private string? _note;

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
        _note = because == PlayInstalledBecause.VersionFileRefused
            ? $"Update unavailable: playing the installed version {version}"
            : $"Offline: playing the installed version {version}";
        ShowNote(_note);
        return true;
    }

    /// <summary>Takes the note off the view, for a new try of the launch.</summary>
    private void ClearNote()
    {
        _note = null;
        if (_mainView.GetChild(NoteName) is UITextField note)
        {
            note.Text = "";
        }
    }

    /// <summary>The game is entered: a note on the view goes on over the game for a while (see <see cref="PlayingInstalledNote"/>).</summary>
    private void KeepNoteOverTheGame()
    {
        if (_note is { } note)
        {
            PlayingInstalledNote.Show(note);
        }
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
