using System.Runtime.InteropServices;
using HotSync.Platform.IO;
using HotSync.Tool;
using HotSync.Tool.Cli;

// The crash and I/O-error tests' switch (see FaultPlan); unset, as everywhere but in those tests, the
// tool's fault points do nothing.
if (Environment.GetEnvironmentVariable(FaultPoints.VariableName) is { Length: > 0 } plan)
{
    try
    {
        FaultPoints.Install(FaultPlan.Parse(plan));
    }
    catch (FormatException e)
    {
        await Console.Error.WriteLineAsync($"hotsync: {FaultPoints.VariableName}: {e.Message}").ConfigureAwait(false);
        return ExitCodes.Usage;
    }
}

using var stop = new CancellationTokenSource();
// SIGINT (Ctrl+C) and SIGTERM (what scripts and service managers send) ask the command to wind down:
// the server stops, a publish removes its staging folder. A second signal ends the process at once.
// A background job of a script starts with SIGINT ignored, and the runtime leaves it so: such a caller
// has SIGTERM.
void Stop(PosixSignalContext context)
{
    context.Cancel = !stop.IsCancellationRequested;
    stop.Cancel();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
return await HotSyncCommand.RunAsync(args, Console.Out, Console.Error, stop.Token).ConfigureAwait(false);
