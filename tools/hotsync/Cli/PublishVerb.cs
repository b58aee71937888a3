/*
 * Builds the "publish" command and prints the outcome of a publish. Create declares the arguments
 * and options once; when the command runs, its action reads their values from the parse result,
 * packs them into a PublishRequest and passes that to Run. Run has a Publisher do the work and
 * gives its result to Summarize. RollbackVerb also calls Summarize, so a change to its lines shows
 * up in both commands. Results go to the output writer, warnings to the error writer.
 */
using System.CommandLine;
using System.Globalization;
using HotSync.Tool.Publish;

namespace HotSync.Tool.Cli;

/// <summary>"hotsync publish": publishes a content folder as a new version.</summary>
internal static class PublishVerb
{
    /// <summary>Printed to the error stream after a publish without a key.</summary>
    public const string UnsignedWarning =
        "hotsync: warning: publishing without --key: MD5.txt and versionInfo.txt are not signed, and the launcher "
        + "refuses unsigned content unless it is started with --allow-unsigned";

    /// <summary>
    /// The line breaks of the summary survive only in the usage entry, which indents line by line;
    /// Create takes Description, which joins the same lines into one paragraph.
    /// </summary>
    public static readonly VerbText Text = new(
        "publish",
        """
        hotsync publish <content-dir> --version X.Y.Z --out <server-root> [--platform Android]
                [--key <private.pem> [--app-id com.hotsync.game] [--expires-in 30d]] [--force]
        """,
        """
        Publishes the files below <content-dir> as version X.Y.Z: builds the version folder
        <server-root>/<platform>/X.Y.Z/StreamingAssets/ (the files and MD5.txt) aside, moves it
        into place whole, then replaces <server-root>/<platform>/versionInfo.txt last. An existing
        version is never changed. With --key, MD5.txt gets its signature MD5.txt.sig and the
        version file carries its own, both naming the app id and the platform; --expires-in (Nd or
        Nh) puts an expiry into the signed version file. A live version file that does not read,
        or is not signed with the key for this app and platform, is replaced only with --force.
        """);

    /// <summary>The --version that asks for the first free version above the live one.</summary>
    public const string NextVersionName = "next";

    /// <summary>
    /// The action captures the symbol objects declared here and looks values up by them, so the
    /// objects added to the command must be the same ones the action reads.
    /// </summary>
    public static Command Create(CommandSymbols symbols)
    {
        var content = symbols.Positional("content-dir", "the folder whose files make the version");
        var version = symbols.Value("--version", "X.Y.Z", "the version to publish, or \"next\": the first free one above the live one (as next-version prints); one already published is never changed", required: true);
        // Its constructor also attaches the check that refuses --expires-in without --key, so that
        // mistake is a parse error and the action does not run.
        var target = new PublishTargetOptions(symbols, "the private signing key (hotsync keygen); without it the version is published unsigned");
        var command = new Command(Text.Name, Text.Description) { content, version };
        target.AddTo(command);
        // This overload is used for its cancellation token, which is handed down to the Publisher.
        command.SetAction((parsed, cancellationToken) =>
        {
            // "next" spares the developer's loop a second start of the tool on each save.
            var asked = parsed.GetRequiredValue(version);
            // The comparison with "next" is exact, so "Next" is passed on as a version text. The
            // search for a free version uses the same server root and platform as the request, so
            // the number found belongs to the folder published to. A period that was not given
            // stays null; one that was given is parsed here, before the Publisher starts.
            var request = new PublishRequest(
                parsed.GetRequiredValue(content),
                asked == NextVersionName ? NextVersion.Find(target.ServerRoot(parsed), target.Platform(parsed)).ToString() : asked,
                target.ServerRoot(parsed),
                target.Platform(parsed),
                target.Key(parsed),
                target.AppId(parsed),
                target.ExpiresIn(parsed))
            {
                Force = target.Force(parsed),
            };
            Run(request, parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error, cancellationToken);
            // The publish has already finished on the calling thread, so a completed task
            // suffices; an exception from it leaves the action before this line, and Ok is
            // returned only after the summary is printed.
            return Task.FromResult(ExitCodes.Ok);
        });
        return command;
    }

    private static void Run(PublishRequest request, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        Summarize(new Publisher(new ConsoleProgress(output)).Publish(request, cancellationToken), output, error);
    }

    /// <summary>Prints what a publish wrote, and the warning when it is unsigned.</summary>
    public static void Summarize(PublishResult result, TextWriter output, TextWriter error)
    {
        // The invariant culture keeps the numbers formatted alike on every machine. Only a count
        // of exactly 1 takes the singular: 0 gives "0 files", 1 gives "1 file".
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"published version {result.Version} (number {result.Version.Number}): {result.Entries.Count} {(result.Entries.Count == 1 ? "file" : "files")}, {ConsoleProgress.FormatBytes(result.TotalBytes)}"));
        output.WriteLine($"  files and MD5.txt: {result.StreamingAssetsDirectory}");
        output.WriteLine($"  version file:      {result.VersionFilePath}");
        if (result.HotSync != null)
        {
            output.WriteLine($"  needs HotSync:     {result.HotSync} (players' launchers with an older framework keep their installed version)");
        }
        // The check gets the framework need of the new version, that of the live one and the
        // tool's own version; null means there is nothing to warn about.
        if (FrameworkWarning.For(result.HotSync, result.LiveHotSync, FrameworkWarning.ToolVersion) is { } warning)
        {
            error.WriteLine(warning);
        }
        if (result.ReplacedLive != null)
        {
            output.WriteLine($"  replaced on purpose (--force): the live version file, which {result.ReplacedLive}");
        }
        // The pattern skips the line both for null and for an empty list, so a heading without
        // names is not printed.
        if (result.RemovedLeftovers is { Count: > 0 } removed)
        {
            output.WriteLine($"  removed leftovers of a stopped publish: {string.Join(", ", removed)}");
        }
        // Both the fingerprint and the claims must be present to report a signature; if either is
        // null, the unsigned warning is printed instead.
        if (result.PublicKeyFingerprint != null && result.Claims != null)
        {
            output.WriteLine($"  signed with key:   {result.PublicKeyFingerprint} (MD5.txt.sig beside the manifest; the version file carries its own signature)");
            output.WriteLine($"  signed for:        app {result.Claims.AppId}, platform {result.Claims.Platform}, {Expiry.Describe(result.Claims.ExpiresUtc)}");
        }
        else
        {
            error.WriteLine(UnsignedWarning);
        }
    }
}
