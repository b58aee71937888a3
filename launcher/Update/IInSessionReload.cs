/// <summary>
/// What enters a version staged while the game runs in place of the running one. The in-session
/// checks hand it each newer version they staged; it loads the new generation, ends the old one,
/// calls <see cref="StagedVersion.SwitchOnDisk"/> once the old generation has ended and before the
/// new entry object starts, and reports through the callback whether the new version now runs.
/// </summary>
internal interface IInSessionReload
{
    /// <summary>
    /// Enters <paramref name="version"/> when the game allows it (this frame or a later one) and then
    /// calls <paramref name="done"/> once: true when the new version runs, false when the previous
    /// version was kept (a module did not load, the entry threw) or the game never allows a reload.
    /// </summary>
    void Enter(StagedVersion version, Action<bool> done);
}
