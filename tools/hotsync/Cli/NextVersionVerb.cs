/*
 * Looks up the next version for one platform folder of a server root and prints it as a single
 * line. Create only builds the command and its two options; NextVersion.Find runs later, in the
 * action, each time the parsed command is invoked.
 */
using System.CommandLine;
using HotSync.Tool.Publish;

namespace HotSync.Tool.Cli;

/// <summary>"hotsync next-version": prints the first free version above the live one.</summary>
internal static class NextVersionVerb
{
    public static readonly VerbText Text = new(
        "next-version",
        "hotsync next-version --out <server-root> [--platform Android]",
        """
        Prints the first version above the live one whose folder does not exist yet (1.0.0 when
        nothing is published): 1.0.1 after 1.0.0, 1.1.0 after 1.0.9.
        """);

    public static Command Create(CommandSymbols symbols)
    {
        var serverRoot = symbols.Value("--out", "server-root", "the folder the asset server serves", required: true);
        var platform = symbols.Value("--platform", "name", "the platform folder under the server root", PublishRequest.DefaultPlatform);
        var command = new Command(Text.Name, Text.Description) { serverRoot, platform };
        command.SetAction(parsed =>
        {
            // Writes to the invocation's configured output instead of the console directly, so a
            // caller that sets another writer receives the version.
            parsed.InvocationConfiguration.Output.WriteLine(NextVersion.Find(parsed.GetRequiredValue(serverRoot), parsed.GetRequiredValue(platform)));
            return ExitCodes.Ok;
        });
        return command;
    }
}
