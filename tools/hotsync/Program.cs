using HotSync.Tool.Cli;

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // The command winds down on its own (the server stops, a publish removes its partial file).
    e.Cancel = true;
    stop.Cancel();
};
return await HotSyncCommand.RunAsync(args, Console.Out, Console.Error, stop.Token).ConfigureAwait(false);
