/*
 * Builds the "rollback" command, which has a Rollbacker publish an earlier version's files under a
 * new version number. It shares its target and signing options with "publish" through
 * PublishTargetOptions, and its report through PublishVerb.Summarize, since the outcome is again a
 * published version.
 */
using System.CommandLine;
using HotSync.Tool.Publish;
using HotSync.Tool.Rollback;

namespace HotSync.Tool.Cli;

/// <summary>"hotsync rollback": publishes an earlier version's files again as a new, higher version.</summary>
internal static class RollbackVerb
{
    public static readonly VerbText Text = new(
        "rollback",
        """
        hotsync rollback --to X.Y.Z --version X.Y.Z --out <server-root> [--platform Android]
                [--key <private.pem> [--app-id com.hotsync.game] [--expires-in 30d]] [--force]
        """,
        """
        Publishes the files of the earlier version --to again as the new version --version, above
        the live one, so that players on a bad version get the earlier files back and download only
        what differs. Refused unless every file the earlier manifest lists is on the server with its
        digests as it is copied (and, with --key, the manifest's signature verifies with the key).
        A live version file that does not read or verify is replaced only with --force. Without
        --app-id the new version is published for the app the earlier version's manifest names.
        """);

    public static Command Create(CommandSymbols symbols)
    {
        var to = symbols.Value("--to", "X.Y.Z", "the earlier version whose files players get back; it must be on the server whole", required: true);
        // Unlike in "publish", the word "next" gets no special treatment here: the text goes into
        // the request as typed.
        var version = symbols.Value("--version", "X.Y.Z", "the new version, above the live one", required: true);
        var target = new PublishTargetOptions(symbols, "the private signing key; the earlier version must be signed with it too");
        var command = new Command(Text.Name, Text.Description) { to, version };
        target.AddTo(command);
        command.SetAction((parsed, cancellationToken) =>
        {
            // GivenAppId is used instead of AppId because --app-id carries a default: AppId would
            // return that default even when nothing was typed, and the app named by the earlier
            // manifest could not be told apart from a chosen one. Null here means the option was
            // left out.
            var request = new RollbackRequest(
                parsed.GetRequiredValue(to),
                parsed.GetRequiredValue(version),
                target.ServerRoot(parsed),
                target.Platform(parsed),
                target.Key(parsed),
                target.GivenAppId(parsed),
                target.ExpiresIn(parsed))
            {
                Force = target.Force(parsed),
            };
            var output = parsed.InvocationConfiguration.Output;
            // The progress reporter gets the same writer as the summary, and the summary is
            // written only after Rollback returns, so the two do not mix.
            var result = new Rollbacker(new ConsoleProgress(output)).Rollback(request, cancellationToken);
            // This line names the earlier version, while the summary below it names the new one.
            // Without a key the summary ends with the same unsigned warning as a publish.
            output.WriteLine($"rolled back to the files of version {request.EarlierVersion}:");
            PublishVerb.Summarize(result, output, parsed.InvocationConfiguration.Error);
            return Task.FromResult(ExitCodes.Ok);
        });
        return command;
    }
}
