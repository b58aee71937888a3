namespace HotSync.Platform.Routines;

/// <summary>Routines waiting for the next frame; the frame loop resumes them once per frame.</summary>
internal static class RoutineScheduler
{
    private static List<Routine> s_waiting = [];

    internal static void ResumeNextFrame(Routine routine) => s_waiting.Add(routine);

    /// <summary>True when some routine waits to be resumed in the next frame.</summary>
    internal static bool HasWaiting => s_waiting.Count > 0;

    /// <summary>Forgets the waiting routines that <paramref name="ended"/> picks; the others keep their place.</summary>
    internal static void Drop(Predicate<Routine> ended) => s_waiting.RemoveAll(ended);

    /// <summary>Resumes every routine that waited for this frame; those that wait again go to the next.</summary>
    internal static void RunFrame()
    {
        if (s_waiting.Count == 0)
        {
            return;
        }
        var due = s_waiting;
        s_waiting = [];
        foreach (var routine in due)
        {
            routine.Step();
        }
    }

    internal static void Clear() => s_waiting = [];
}
