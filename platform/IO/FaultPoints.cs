using System.Diagnostics;

namespace HotSync.Platform.IO;

/// <summary>
/// The fault points of the file operations and requests that the launcher's update makes: each one is
/// a counted step, and an installed <see cref="FaultPlan"/> may end the process or fail the operation at
/// a chosen step. This exists for the crash and I/O-error tests only; with no plan installed (the
/// launcher installs one only when HOTSYNC_FAULT_PLAN is set) a fault point does nothing at all.
/// </summary>
internal static class FaultPoints
{
    /// <summary>The environment variable that holds a plan for the launcher (tests only).</summary>
    public const string VariableName = "HOTSYNC_FAULT_PLAN";

    /// <summary>
    /// The start of each trace line written to standard error while a plan is installed:
    /// "fault point N t=UTC-TICKS: KIND TARGET", with " &lt;- PLAN" added where the plan acts.
    /// </summary>
    public const string TracePrefix = "fault point ";

    /// <summary>Null (the normal case) until a test installs a plan.</summary>
    private static FaultPlan? s_plan;

    /// <summary>Steps reached since the plan was installed.</summary>
    private static long s_steps;

    /// <summary>Once a from-step-on plan has acted, every later write fails too, counted or not.</summary>
    private static volatile bool s_failing;

    /// <summary>The installed plan, or null.</summary>
    public static FaultPlan? Plan => Volatile.Read(ref s_plan);

    /// <summary>Installs <paramref name="plan"/> (null removes it) and restarts the count.</summary>
    public static void Install(FaultPlan? plan)
    {
        Interlocked.Exchange(ref s_steps, 0);
        s_failing = false;
        Volatile.Write(ref s_plan, plan);
    }

    /// <summary>Counts step <paramref name="step"/> on <paramref name="target"/> and throws the plan's error there, if any.</summary>
    /// <exception cref="IOException">The plan fails this step with a full disk.</exception>
    /// <exception cref="UnauthorizedAccessException">The plan fails this step with access denied.</exception>
    public static void Pass(FaultStep step, string target)
    {
        if (Reach(step, target) is { } failure)
        {
            throw failure;
        }
    }

    /// <summary>
    /// Counts step <paramref name="step"/> on <paramref name="target"/>. Ends the process when the plan
    /// says so; returns the error the operation must fail with, or null to go on.
    /// </summary>
    public static Exception? Reach(FaultStep step, string target)
    {
        var plan = Plan;
        if (plan is null)
        {
            return null;
        }
        var number = Interlocked.Increment(ref s_steps);
        var acts = plan.ActsAt(number);
        // Standard error is unbuffered: the line is out before a crash at this very step.
        Console.Error.WriteLine(FormattableString.Invariant($"{TracePrefix}{number} t={DateTime.UtcNow.Ticks}: {step} {target}{(acts ? " <- " + plan : "")}"));
        if (!acts)
        {
            return null;
        }
        if (plan.Action == FaultAction.Crash)
        {
            Crash();
        }
        if (plan.Action == FaultAction.Pause)
        {
            _ = Console.In.ReadLine();
            return null;
        }
        s_failing = plan.FromStepOn;
        return Failure(plan.Action, number, target);
    }

    /// <summary>The start of each note line: "fault note t=UTC-TICKS: WHAT TARGET", not a counted step.</summary>
    public const string NotePrefix = "fault note ";

    /// <summary>
    /// Writes a note to the trace while a plan is installed (the update lock taken, say), so the tests can
    /// order what two processes did; not a step, and never a fault.
    /// </summary>
    public static void Note(string what, string target)
    {
        if (Plan is not null)
        {
            Console.Error.WriteLine(FormattableString.Invariant($"{NotePrefix}t={DateTime.UtcNow.Ticks}: {what} {target}"));
        }
    }

    /// <summary>
    /// Throws the plan's error for a write that is not counted on its own (a chunk of a streamed body)
    /// once a from-step-on plan has started failing; the disk stays full for every later write.
    /// </summary>
    public static void ThrowIfFailing(string target)
    {
        if (s_failing && Plan is { } plan)
        {
            throw Failure(plan.Action, Interlocked.Read(ref s_steps), target);
        }
    }

    private static Exception Failure(FaultAction action, long number, string target) => action switch
    {
        FaultAction.DiskFull => new IOException(
            FormattableString.Invariant($"No space left on device : '{target}' (injected at step {number})"), DiskFullHResult),
        _ => new UnauthorizedAccessException(
            FormattableString.Invariant($"Access to the path '{target}' is denied (injected at step {number})")),
    };

    /// <summary>ENOSPC where errors carry the errno, ERROR_DISK_FULL on Windows.</summary>
    private static int DiskFullHResult => OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28;

    /// <summary>Ends the process the way a power cut or the task manager would: no finally blocks, no flushing.</summary>
    private static void Crash()
    {
        using (var self = Process.GetCurrentProcess())
        {
            // SIGKILL on Unix, TerminateProcess on Windows: nothing of this process runs afterwards.
            self.Kill();
        }
        Environment.FailFast("fault plan: crash");
    }
}
