using HotSync.Launcher.Reload;

namespace HotSync.Launcher.Update.InSession;

/// <summary>
/// What enters a version staged while the game runs in place of the running one. The in-session
/// checks hand it each newer version they staged, between frames, once a frame until it no longer
/// answers <see cref="ReloadOutcome.NotAllowedNow"/>; it loads the new generation, ends the old one,
/// and calls <see cref="StagedVersion.SwitchOnDisk"/> only once the new entry object has run its
/// first frame without throwing. When the entry fails nothing is switched: the installed files stay
/// the previous version's, whole, and the staged files stay where they are (each is used again only
/// after its digest was checked against the manifest of a later update, which then removes them).
/// </summary>
internal interface IInSessionReload
{
    /// <summary>Tries to enter <paramref name="version"/> now; see <see cref="ReloadOutcome"/> for the answers.</summary>
    ReloadOutcome TryEnter(StagedVersion version);
}

/// <summary>The reload of the running game (<see cref="GameReload.Current"/>) as the in-session checks use it.</summary>
internal sealed class GameReloadHandOff(GameReload reload) : IInSessionReload
{
    /// <summary>The hand-off to this process's reload, or null when the game was not entered with live reload.</summary>
    public static GameReloadHandOff? ForCurrent() => GameReload.Current is { } reload ? new GameReloadHandOff(reload) : null;

    public ReloadOutcome TryEnter(StagedVersion version)
    {
        ArgumentNullException.ThrowIfNull(version);
        var items = version.StartupItems;
        // A switch that cannot be made leaves the installed files whole and the next launch installs
        // the version; the new code runs from its checked bytes either way, so nothing is thrown.
        return reload.TryReload(version.Version.Folder, name => items.GetValueOrDefault(name) ?? [], () => version.SwitchOnDisk());
    }
}
