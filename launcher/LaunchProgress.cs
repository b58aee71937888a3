/// <summary>
/// How far a launch has come, as the host watches it: the states of the loading screen, with every
/// ending that cannot go on (no network, downloaded code refused, the update or the start-up fetch
/// ended without entering the game) folded into <see cref="Stopped"/>.
/// </summary>
internal enum LaunchProgress
{
    /// <summary>The scene has not started yet.</summary>
    Starting,

    /// <summary>The asset update runs.</summary>
    Updating,

    /// <summary>The update called back true; the start-up fetch runs.</summary>
    Fetching,

    /// <summary>The game has been entered; the view waits for its bar to fill.</summary>
    Entered,

    /// <summary>The view has closed over the entered game: the launch is complete.</summary>
    Closed,

    /// <summary>The launch cannot go on; the loading screen stays as it is.</summary>
    Stopped,
}
