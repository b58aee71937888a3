namespace HotSync.Launcher.Reload;

/// <summary>What <see cref="GameReload.TryReload"/> did.</summary>
public enum ReloadOutcome
{
    /// <summary>The new version's entry object was instantiated; it runs from the next frame on.</summary>
    Reloaded,

    /// <summary>The game does not allow a reload now; nothing changed and the reload is pending.</summary>
    NotAllowedNow,

    /// <summary>A module or the bundle of the new version did not load; the running game was not touched.</summary>
    Refused,

    /// <summary>The old game had ended when the new version could not be entered; the previous version was entered again.</summary>
    FellBack,
}
