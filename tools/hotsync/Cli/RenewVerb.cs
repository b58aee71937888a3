/*
 * Builds the "renew" command, which turns its options into a RenewRequest, has a Renewer carry it
 * out and prints the new expiry beside the previous one. It declares its own options rather than
 * using PublishTargetOptions, because here --key and --expires-in are both required and --app-id
 * has no default.
 */
using System.CommandLine;
using HotSync.Tool.Publish;

namespace HotSync.Tool.Cli;

/// <summary>"hotsync renew": signs the live version file again with a new expiry.</summary>
internal static class RenewVerb
{
    public static readonly VerbText Text = new(
        "renew",
        "hotsync renew --expires-in 30d --out <server-root> --key <private.pem> [--platform Android] [--app-id ID] [--force]",
        """
        Signs the live version file of <platform> again with a new expiry; nothing else changes.
        Refuses a version file that is not signed with the key, or signed for another app id
        (when --app-id is given) or platform; and, unless --force, one that has expired, whose
        version is not on the server whole, or that is below a whole version on the server.
        """);

    public static Command Create(CommandSymbols symbols)
    {
        // The text is only required to be present at this point; its form is checked by
        // ExpiryPeriod.Parse when the action runs.
        var expiresIn = symbols.Value("--expires-in", "period", "the new expiry, counted from now: Nd or Nh, e.g. 30d", required: true);
        var serverRoot = symbols.Value("--out", "server-root", "the folder the asset server serves", required: true);
        var key = symbols.Value("--key", "private.pem", "the private key the live version file is signed with", required: true);
        var platform = symbols.Value("--platform", "name", "the platform folder under the server root", PublishRequest.DefaultPlatform);
        // Without a default the value is null when the option is left out, which lets the request
        // tell "no app id asked for" from a given one; a default would make every renewal insist
        // on that id.
        var appId = symbols.Value("--app-id", "id", "refuse a version file signed for another application identifier");
        var force = symbols.Flag("--force", "renew a version file that has expired, names a version not on the server whole, or is below a whole version");
        var command = new Command(Text.Name, Text.Description) { expiresIn, serverRoot, key, platform, appId, force };
        command.SetAction(parsed =>
        {
            // The period is parsed while the request is being built, so one that cannot be parsed
            // stops the command before the Renewer is created.
            var request = new RenewRequest(
                parsed.GetRequiredValue(serverRoot),
                parsed.GetRequiredValue(platform),
                parsed.GetRequiredValue(key),
                ExpiryPeriod.Parse(parsed.GetRequiredValue(expiresIn)),
                parsed.GetValue(appId))
            {
                Force = parsed.GetValue(force),
            };
            var result = new Renewer().Renew(request);
            var output = parsed.InvocationConfiguration.Output;
            // This is printed only after Renew has returned. The app, platform and new expiry come
            // from the claims in the result, not from the options. A null previous expiry reads
            // "(was no expiry)".
            output.WriteLine($"renewed version {result.Version} of app {result.Claims.AppId}, platform {result.Claims.Platform}: {Expiry.Describe(result.Claims.ExpiresUtc)} (was {(result.PreviousExpiresUtc is { } previous ? ExpiryPeriod.Format(previous) : "no expiry")})");
            output.WriteLine($"  version file: {result.VersionFilePath}");
            // Prints one line for each finding that was overridden; an empty list prints nothing.
            foreach (var finding in result.Overridden)
            {
                output.WriteLine($"  renewed on purpose (--force) although {finding}");
            }
            return ExitCodes.Ok;
        });
        return command;
    }
}
