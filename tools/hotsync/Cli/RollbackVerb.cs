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
                [--key <private.pem> [--app-id com.hotsync.game] [--expires-in 30d]]
        """,
        """
        Publishes the files of the earlier version --to again as the new version --version, above
        the live one, so that players on a bad version get the earlier files back and download only
        what differs. Refused unless every file the earlier manifest lists is on the server with its
        digests (and, with --key, the manifest's signature verifies with the key).
        """);

    public static Command Create(CommandSymbols symbols)
    {
        var to = symbols.Value("--to", "X.Y.Z", "the earlier version whose files players get back; it must be on the server whole", required: true);
        var version = symbols.Value("--version", "X.Y.Z", "the new version, above the live one", required: true);
        var serverRoot = symbols.Value("--out", "server-root", "the folder the asset server serves", required: true);
        var platform = symbols.Value("--platform", "name", "the platform folder under the server root", PublishRequest.DefaultPlatform);
        var key = symbols.Value("--key", "private.pem", "the private signing key; the earlier version must be signed with it too");
        var appId = symbols.Value("--app-id", "id", "the application identifier the signatures name", PublishRequest.DefaultAppId);
        var expiresIn = symbols.Value("--expires-in", "period", "puts an expiry into the signed version file: Nd or Nh, e.g. 30d (needs --key)");
        expiresIn.Validators.Add(result =>
        {
            if (!result.Implicit && result.GetResult(key) is null)
            {
                result.AddError("option --expires-in needs --key: only a signed version file carries an expiry");
            }
        });
        var command = new Command(Text.Name, Text.Description) { to, version, serverRoot, platform, key, appId, expiresIn };
        command.SetAction((parsed, cancellationToken) =>
        {
            var request = new RollbackRequest(
                parsed.GetRequiredValue(to),
                parsed.GetRequiredValue(version),
                parsed.GetRequiredValue(serverRoot),
                parsed.GetRequiredValue(platform),
                parsed.GetValue(key),
                parsed.GetRequiredValue(appId),
                parsed.GetValue(expiresIn) is { } period ? ExpiryPeriod.Parse(period) : null);
            var output = parsed.InvocationConfiguration.Output;
            var result = new Rollbacker(new ConsoleProgress(output)).Rollback(request, cancellationToken);
            output.WriteLine($"rolled back to the files of version {request.EarlierVersion}:");
            PublishVerb.Summarize(result, output, parsed.InvocationConfiguration.Error);
            return Task.FromResult(ExitCodes.Ok);
        });
        return command;
    }
}
