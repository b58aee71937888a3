using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace HotSync.Tool.Cli;

/// <summary>
/// "--help": the tool's usage (every verb's synopsis and summary) when no verb is named, the parser's
/// help for the verb (its arguments and options, with their defaults) when one is.
/// </summary>
internal sealed class UsageHelpAction(string usage, HelpAction verbHelp) : SynchronousCommandLineAction
{
    public override bool ClearsParseErrors => true;

    public override int Invoke(ParseResult parseResult)
    {
        ArgumentNullException.ThrowIfNull(parseResult);
        if (parseResult.CommandResult.Command is RootCommand)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(usage);
            return ExitCodes.Ok;
        }
        return verbHelp.Invoke(parseResult);
    }
}
