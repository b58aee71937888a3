using System.Collections;
using HotSync.Platform.IO;
using HotSync.Platform.Logging;

/// <summary>
/// Runs the asset update while holding the update lock. When another launcher holds it, this one
/// polls (one try per <see cref="PollInterval"/>, between frames) for up to <see cref="MaxWait"/>; if it
/// is still held then, the update is given up without writing anything and without calling back, so the
/// loading screen stays, as for any update that cannot run.
/// </summary>
internal static class UpdateLockWait
{
    /// <summary>How long a second launcher waits for the first to finish its update.</summary>
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(10);

    /// <summary>The gap between two tries while waiting.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    /// <summary><paramref name="update"/>'s steps, run only once the lock of <paramref name="hotUpdateDirectory"/> is held, and released after them.</summary>
    public static IEnumerator Guard(string hotUpdateDirectory, IEnumerator update, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(update);
        clock ??= TimeProvider.System;
        var waitStart = clock.GetTimestamp();
        var lastTry = waitStart;
        var announced = false;
        UpdateLock? held;
        while (!TryTake(hotUpdateDirectory, out held))
        {
            if (!announced)
            {
                EngineLog.Info($"Another launcher is updating {hotUpdateDirectory}; waiting up to {MaxWait.TotalSeconds:0} s for it to finish");
                announced = true;
            }
            if (clock.GetElapsedTime(waitStart) >= MaxWait)
            {
                EngineLog.Error($"Another launcher instance is still updating {hotUpdateDirectory} after {MaxWait.TotalSeconds:0} s: this one does not update and writes nothing there");
                yield break;
            }
            do
            {
                yield return null;
            }
            while (clock.GetElapsedTime(lastTry) < PollInterval);
            lastTry = clock.GetTimestamp();
        }
        if (held is null)
        {
            // The lock file could not be opened at all; the reason is in the log.
            yield break;
        }
        if (announced)
        {
            EngineLog.Info("The other launcher has finished updating; this one updates now");
        }
        FaultPoints.Note("lock taken", held.Path);
        try
        {
            while (update.MoveNext())
            {
                yield return update.Current;
            }
        }
        finally
        {
            (update as IDisposable)?.Dispose();
            FaultPoints.Note("lock released", held.Path);
            held.Dispose();
        }
    }

    /// <summary>
    /// One try: true when the lock is held or cannot be had at all (then <paramref name="held"/> is null
    /// and the error is logged), false while another launcher holds it.
    /// </summary>
    private static bool TryTake(string hotUpdateDirectory, out UpdateLock? held)
    {
        try
        {
            held = UpdateLock.TryTake(hotUpdateDirectory);
            return held is not null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The asset update stopped: the update lock in {hotUpdateDirectory} cannot be opened: {ex.Message}");
            held = null;
            return true;
        }
    }
}
