/*
 * Builds the command for the save-compile-publish loop and runs that loop until it is cancelled.
 * The action made in Create checks the typed values, gathers them into DevLoopOptions and hands
 * over to RunAsync, which loads a DevLoop once and then gives it one batch of saved paths at a
 * time from a SaveWatcher. The command's own cancellation and the end of a watched process meet in
 * one linked token source, so both stop the loop the same way, with a successful exit code.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using HotSync.Tool.Dev;
using HotSync.Tool.Publish;

namespace HotSync.Tool.Cli;

/// <summary>"hotsync dev": the developer's loop, compiling and publishing in one process that stays up between saves.</summary>
internal static class DevVerb
{
    /// <summary>
    /// HotSyncCommand lists this text in the tool's usage and finds it again by its name when a
    /// usage error is reported for the verb. The defaults in the synopsis are typed by hand: a
    /// changed default in Create, such as "3" for --keep, must be changed here too.
    /// </summary>
    public static readonly VerbText Text = new(
        "dev",
        """
        hotsync dev <modules-dir> --out <server-root> --key <private.pem> [--content artifacts/content/game]
                [--keep 3] [--app-id com.hotsync.game] [--platform Android] [--while-running PID]
                [--full-step scripts/dev-step.sh]
        """,
        """
        The developer's loop: watches the game modules below <modules-dir> and, on each save of a
        source file, compiles the module in memory with the compiler command line of its last full
        build (kept in its obj folder by scripts/dev-step.sh), writes it where the build does (and
        compiles the modules that use it when its interface changed), copies it into the content set
        and publishes the next version signed, keeping the newest --keep version folders. A build
        error is printed and written to <server-root>/build-errors.txt, and publishes nothing; the
        next good build removes the file. Any other save (a new or removed file, a project or build
        file) runs the --full-step script with the loop's --server, --key, --keep, --app-id and
        --content and the saved paths. Ctrl+C or SIGTERM stops it, and so does the end
        of process PID (--while-running: the game's launcher).
        """);

    public static Command Create(CommandSymbols symbols)
    {
        var modules = symbols.Positional("modules-dir", "the folder of the game's module projects (samples/game, or Modules in a game)");
        var serverRoot = symbols.Value("--out", "server-root", "the folder the asset server serves", required: true);
        var key = symbols.Value("--key", "private.pem", "the private signing key (hotsync keygen)", required: true);
        var content = symbols.Value("--content", "dir", "the content set the build assembles, which is published", "artifacts/content/game");
        var keep = symbols.Value("--keep", "n", "version folders kept on the server, the newest ones", "3");
        var appId = symbols.Value("--app-id", "id", "the application identifier the signatures name", PublishRequest.DefaultAppId);
        var platform = symbols.Value("--platform", "name", "the platform folder under the server root", PublishRequest.DefaultPlatform);
        // This option and --full-step have no default, so leaving them out gives null, which the
        // action reads as no process to watch and no script.
        var whileRunning = symbols.Value("--while-running", "pid", "stop when this process ends (the game's launcher)");
        var fullStep = symbols.Value("--full-step", "script", "the script that builds and publishes what cannot be compiled alone (scripts/dev-step.sh); without it such a save is refused");
        var command = new Command(Text.Name, Text.Description) { modules, serverRoot, key, content, keep, appId, platform, whileRunning, fullStep };
        command.SetAction((parsed, cancellationToken) =>
        {
            var keepText = parsed.GetRequiredValue(keep);
            // NumberStyles.None admits digits only, so "+3", "-1" and " 3" are refused by the
            // parse, as is "2147483648", which overflows an int. "0" parses and is refused by the
            // lower bound. The UsageException reaches HotSyncCommand, which prints the verb's
            // synopsis below the message.
            if (!int.TryParse(keepText, NumberStyles.None, CultureInfo.InvariantCulture, out var kept) || kept < 1)
            {
                throw new UsageException($"--keep needs a whole number from 1 up, not '{keepText}'");
            }
            int? watched = null;
            if (parsed.GetValue(whileRunning) is { } pidText)
            {
                watched = int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 0
                    ? pid
                    : throw new UsageException($"--while-running needs a process id, not '{pidText}'");
            }
            // Relative paths are resolved here, once, against the folder the command was started
            // in, so the loop gets full paths. The platform and the application id are names and
            // pass through as typed.
            var game = Directory.GetCurrentDirectory();
            var options = new DevLoopOptions(
                game,
                Path.GetFullPath(parsed.GetRequiredValue(modules)),
                Path.GetFullPath(parsed.GetRequiredValue(content)),
                Path.GetFullPath(parsed.GetRequiredValue(serverRoot)),
                parsed.GetRequiredValue(platform),
                Path.GetFullPath(parsed.GetRequiredValue(key)),
                parsed.GetRequiredValue(appId),
                kept,
                parsed.GetValue(fullStep) is { } script ? Path.GetFullPath(script) : null);
            return RunAsync(options, watched, parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error, cancellationToken);
        });
        return command;
    }

    private static async Task<int> RunAsync(DevLoopOptions options, int? watched, TextWriter output, TextWriter error, CancellationToken stopped)
    {
        // Cancelled by the caller's token or by EndWithAsync; the work below listens to this token
        // only.
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(stopped);
        var cancellationToken = ended.Token;
        if (watched is { } pid)
        {
            // Not awaited: the polling runs beside the loop and reports back only by cancelling
            // the linked source.
            _ = EndWithAsync(pid, ended, stopped);
        }
        if (!Directory.Exists(options.ModulesFolder))
        {
            throw new ToolException($"no modules folder {options.ModulesFolder}");
        }
        var loop = new DevLoop(options, output, error);
        using var watcher = new SaveWatcher(options.ModulesFolder);
        // Loading stands outside both try blocks, so a failure here ends the verb, whereas a
        // failed turn later is printed and the loop continues. WarmModules is read only after it.
        await loop.LoadAsync(cancellationToken).ConfigureAwait(false);
        await output.WriteLineAsync($"Compiled in memory: {string.Join(' ', loop.WarmModules)}").ConfigureAwait(false);
        await output.WriteLineAsync($"Watching {loop.Named(options.ModulesFolder)}: save a source file to see it in the game").ConfigureAwait(false);
        await output.FlushAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            while (true)
            {
                var saved = await watcher.NextSaveAsync(cancellationToken).ConfigureAwait(false);
                // The Everything marker is left out of the printed names only; TurnAsync still
                // receives it in the batch.
                await output.WriteLineAsync($"Saved: {string.Join(' ', saved.Where(path => path != SaveWatcher.Everything).Select(loop.Named))}").ConfigureAwait(false);
                try
                {
                    // A cancelled turn is not among the exceptions caught here, so it leaves the
                    // loop for the outer catch.
                    await loop.TurnAsync(saved, cancellationToken).ConfigureAwait(false);
                }
                catch (Exception e) when (e is ToolException or IOException or UnauthorizedAccessException)
                {
                    // The loop goes on: the next save may mend it.
                    await error.WriteLineAsync($"hotsync: error: {e.Message}").ConfigureAwait(false);
                }
                // Reached after a failed turn as well, so each save's output shows before the next
                // wait, even through a buffered writer.
                await output.FlushAsync(cancellationToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The filter lets through only a stop that was asked for; a cancellation from
            // elsewhere propagates to the caller.
            return ExitCodes.Ok;
        }
    }

    /// <summary>Cancels <paramref name="ended"/> once process <paramref name="pid"/> is gone (another's process: its end is polled).</summary>
    private static async Task EndWithAsync(int pid, CancellationTokenSource ended, CancellationToken stopped)
    {
        try
        {
            while (IsRunning(pid))
            {
                // The process's end is noticed up to about a quarter of a second late. The delay
                // takes the caller's token, so a signal ends the polling at once.
                await Task.Delay(TimeSpan.FromMilliseconds(250), stopped).ConfigureAwait(false);
            }
            await ended.CancelAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Stopped by a signal first.
        }
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, and HasExited covers one
    /// that has ended but can still be opened. Each of these outcomes counts as not running.
    /// </summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
