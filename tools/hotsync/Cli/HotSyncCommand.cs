using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace HotSync.Tool.Cli;

/// <summary>The "hotsync" command line: "keygen", "publish", "renew", "rollback", "next-version", "serve", "dev", "public-key" and "help".</summary>
internal static class HotSyncCommand
{
    /// <summary>Printed to the error stream after a publish without a key.</summary>
    public const string UnsignedWarning = PublishVerb.UnsignedWarning;

    private static readonly VerbText s_helpText = new(
        "help",
        "hotsync help [<verb>]   (or hotsync <verb> --help)",
        """
        Prints this usage, or a verb's arguments and options with their defaults.
        """);

    private static readonly VerbText[] s_verbs = [KeygenVerb.Text, PublishVerb.Text, RenewVerb.Text, RollbackVerb.Text, NextVersionVerb.Text, ServeVerb.Text, DevVerb.Text, PublicKeyVerb.Text, s_helpText];

    // No response files: an argument starting with "@" is a path like any other. No bundled short options:
    // the tool has none to bundle.
    private static readonly ParserConfiguration s_parser = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };

    /// <summary>Every verb's synopsis and summary.</summary>
    public static string Usage { get; } =
        "usage:" + Environment.NewLine + string.Join(Environment.NewLine, s_verbs.Select(verb => verb.UsageEntry()));

    /// <summary>Runs the command in <paramref name="args"/>; returns the process exit code.</summary>
    /// <param name="cancellationToken">Cancelled by SIGINT or SIGTERM: stops "serve", abandons "publish".</param>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var typed = new TypedArguments(args);
        var parsed = Create(typed).Parse(args, s_parser);
        var invocation = new InvocationConfiguration
        {
            Output = output,
            Error = error,
            // The tool reports its own failures (below), and the process's signals are Program's.
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        };
        try
        {
            if (parsed.Action is ParseErrorAction)
            {
                throw new UsageException(ParseProblems.First(parsed, typed) ?? "the command line cannot be understood");
            }
            return await parsed.InvokeAsync(invocation, cancellationToken).ConfigureAwait(false);
        }
        catch (UsageException e)
        {
            await error.WriteLineAsync($"hotsync: {e.Message}{Environment.NewLine}{UsageOf(parsed.CommandResult.Command)}").ConfigureAwait(false);
            return ExitCodes.Usage;
        }
        catch (ToolException e)
        {
            await error.WriteLineAsync($"hotsync: error: {e.Message}").ConfigureAwait(false);
            return ExitCodes.Failed;
        }
        catch (OperationCanceledException)
        {
            await error.WriteLineAsync("hotsync: cancelled; the published version is unchanged").ConfigureAwait(false);
            return ExitCodes.Failed;
        }
    }

    /// <summary>The command tree; <paramref name="typed"/> is the command line it is going to parse.</summary>
    private static RootCommand Create(TypedArguments typed)
    {
        var symbols = new CommandSymbols(typed);
        var root = new RootCommand("Publishes HotSync content versions to an asset server root and serves a root on loopback for development.")
        {
            HelpName = "hotsync",
        };
        foreach (var verb in new[] { KeygenVerb.Create(symbols), PublishVerb.Create(symbols), RenewVerb.Create(symbols), RollbackVerb.Create(symbols), NextVersionVerb.Create(symbols), ServeVerb.Create(symbols), DevVerb.Create(symbols), PublicKeyVerb.Create(symbols) })
        {
            root.Add(verb);
        }
        root.Add(CreateHelpVerb(root));
        // The parser's own help option also answers to "/h" and "/?", which are paths here.
        foreach (var defaultHelp in root.Options.OfType<HelpOption>().ToList())
        {
            root.Options.Remove(defaultHelp);
        }
        root.Options.Add(new HelpOption("--help", "-h") { Action = new UsageHelpAction(Usage, new HelpAction { MaxWidth = 110 }) });
        return root;
    }

    private static Command CreateHelpVerb(RootCommand root)
    {
        var verbName = new Argument<string?>("verb") { Description = "the verb to describe", Arity = ArgumentArity.ZeroOrOne };
        var help = new Command(s_helpText.Name, s_helpText.Description) { verbName };
        help.SetAction(parsed =>
        {
            if (parsed.GetValue(verbName) is not { } name)
            {
                parsed.InvocationConfiguration.Output.WriteLine(Usage);
                return ExitCodes.Ok;
            }
            if (!root.Subcommands.Any(verb => verb.Name == name))
            {
                throw new UsageException($"unknown command {name}{Suggestions.DidYouMean(name, root.Subcommands.Select(verb => verb.Name))}");
            }
            return root.Parse([name, "--help"], s_parser).Invoke(parsed.InvocationConfiguration);
        });
        return help;
    }

    private static string UsageOf(Command command) =>
        s_verbs.FirstOrDefault(verb => verb.Name == command.Name) is { } verb && command is not RootCommand
            ? $"usage:{Environment.NewLine}{verb.SynopsisEntry()}{Environment.NewLine}\"hotsync {verb.Name} --help\" lists every option."
            : Usage;
}
