using HotSync.Launcher.Update.Install;
using HotSync.Platform.IO;
using HotSync.Platform.Logging;

namespace HotSync.Launcher.Update.Locking;

/// <summary>
/// Takes the update lock for the asset update. When another launcher holds it, this one polls (one try
/// per <see cref="PollInterval"/>, between frames) for up to <see cref="MaxWait"/>; if it is still held
/// then, the update is given up without writing anything.
/// </summary>
internal static class UpdateLockWait
{
    /// <summary>How long a second launcher waits for the first to finish its update.</summary>
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(10);

    /// <summary>The gap between two tries while waiting.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The waits of taking the lock of <paramref name="hotUpdateDirectory"/>; a routine yields each one.
    /// When they end, <paramref name="attempt"/> says whether the lock is held, still busy, or cannot be had.
    /// </summary>
    public static IEnumerable<object?> Take(string hotUpdateDirectory, LockAttempt attempt, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(attempt);
        clock ??= TimeProvider.System;
        RemoveFolderInPlaceOfLock(hotUpdateDirectory);
        var waitStart = clock.GetTimestamp();
        var lastTry = waitStart;
        var announced = false;
        while (!TryTake(hotUpdateDirectory, attempt))
        {
            if (!announced)
            {
                EngineLog.Info($"Another launcher is updating {hotUpdateDirectory}; waiting up to {MaxWait.TotalSeconds:0} s for it to finish");
                announced = true;
            }
            if (clock.GetElapsedTime(waitStart) >= MaxWait)
            {
                EngineLog.Error($"Another launcher instance is still updating {hotUpdateDirectory} after {MaxWait.TotalSeconds:0} s: this one does not update and writes nothing there");
                attempt.StillBusy = true;
                yield break;
            }
            do
            {
                yield return null;
            }
            while (clock.GetElapsedTime(lastTry) < PollInterval);
            lastTry = clock.GetTimestamp();
        }
        if (attempt.Held is null)
        {
            yield break;
        }
        if (announced)
        {
            EngineLog.Info("The other launcher has finished updating; this one updates now");
        }
        FaultPoints.Note("lock taken", attempt.Held.Path);
    }

    /// <summary>Lets go of the lock the attempt holds, if any.</summary>
    public static void Release(LockAttempt attempt)
    {
        ArgumentNullException.ThrowIfNull(attempt);
        if (attempt.Held is { } held)
        {
            FaultPoints.Note("lock released", held.Path);
            held.Dispose();
            attempt.Held = null;
        }
    }

    /// <summary>One try: true when the lock is held or cannot be had at all (the reason is then in the attempt), false while another launcher holds it.</summary>
    private static bool TryTake(string hotUpdateDirectory, LockAttempt attempt)
    {
        try
        {
            attempt.Held = UpdateLock.TryTake(hotUpdateDirectory);
            return attempt.Held is not null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            attempt.Problem = $"the update lock in {hotUpdateDirectory} cannot be opened: {ex.Message}";
            return true;
        }
    }

    // A folder left under the lock's name (by hand, or by another program) would keep every later update
    // from running; the name is the launcher's own.
    private static void RemoveFolderInPlaceOfLock(string hotUpdateDirectory)
    {
        var path = Path.Combine(hotUpdateDirectory, UpdateLock.FileName);
        if (!LocalState.RemoveFolderInPlaceOfFile(path, out var problem))
        {
            EngineLog.Warning($"A folder is in the way of the update lock {path} and cannot be removed: {problem}");
        }
    }
}

/// <summary>What taking the update lock came to.</summary>
internal sealed class LockAttempt
{
    /// <summary>The lock, while this launcher holds it.</summary>
    public UpdateLock? Held { get; set; }

    /// <summary>Another launcher kept holding it for longer than the wait.</summary>
    public bool StillBusy { get; set; }

    /// <summary>Why the lock cannot be had at all (a read-only folder, say); null otherwise.</summary>
    public string? Problem { get; set; }
}
