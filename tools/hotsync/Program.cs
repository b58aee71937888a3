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
Console.CancelKeyPress += (_, e) =>
{
    // The command winds down on its own (the server stops, a publish removes its staging folder).
    e.Cancel = true;
    stop.Cancel();
};
return await HotSyncCommand.RunAsync(args, Console.Out, Console.Error, stop.Token).ConfigureAwait(false);
