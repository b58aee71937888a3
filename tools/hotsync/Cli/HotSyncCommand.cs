using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using HotSync.Tool.Publish;
using HotSync.Tool.Serve;
using HotSync.Tool.Signing;

namespace HotSync.Tool.Cli;

/// <summary>The "hotsync" command line: "keygen", "publish", "renew", "next-version" and "serve".</summary>
internal static class HotSyncCommand
{
    /// <summary>The port "serve" listens on when none is given.</summary>
    public const int DefaultPort = 5080;

    private const int MaxPort = 65535;

    /// <summary>Printed to the error stream after a publish without a key.</summary>
    public const string UnsignedWarning =
        "hotsync: warning: publishing without --key: MD5.txt and versionInfo.txt are not signed, and the launcher "
        + "refuses unsigned content unless it is started with --allow-unsigned";

    public const string Usage = """
        usage:
          hotsync keygen --out <dir> [--force]
              Makes a content-signing key pair in <dir>: content-signing.key.pem (private, PKCS#8,
              owner-only; keep it out of the repository) and content-signing.pub.pem (public, the
              launcher's ContentPublicKey). Refuses to replace an existing pair without --force.
          hotsync publish <content-dir> --version X.Y.Z --out <server-root> [--platform Android]
                  [--key <private.pem> [--app-id com.hotsync.game] [--expires-in 30d]]
              Publishes the files below <content-dir> as version X.Y.Z: builds the version folder
              <server-root>/<platform>/X.Y.Z/StreamingAssets/ (the files and MD5.txt) aside, moves it
              into place whole, then replaces <server-root>/<platform>/versionInfo.txt last. An existing
              version is never changed. With --key, MD5.txt gets its signature MD5.txt.sig and the
              version file carries its own, both naming the app id and the platform; --expires-in (Nd or
              Nh) puts an expiry into the signed version file.
          hotsync renew --expires-in 30d --out <server-root> --key <private.pem> [--platform Android] [--app-id ID]
              Signs the live version file of <platform> again with a new expiry; nothing else changes.
              Refuses a version file that is not signed with the key, or signed for another app id
              (when --app-id is given) or platform.
          hotsync next-version --out <server-root> [--platform Android]
              Prints the first version above the live one whose folder does not exist yet (1.0.0 when
              nothing is published): 1.0.1 after 1.0.0, 1.1.0 after 1.0.9.
          hotsync serve <server-root> [--port 5080] [--cert cert.pem --key key.pem]
              Serves <server-root> on 127.0.0.1 for development (HTTPS with --cert and --key),
              logging each request. Symbolic links are not followed. Ctrl+C stops it.
        """;

    /// <summary>Runs the command in <paramref name="args"/>; returns the process exit code.</summary>
    /// <param name="cancellationToken">Cancelled by Ctrl+C: stops "serve", abandons "publish".</param>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            switch (args.Count > 0 ? args[0] : null)
            {
                case "keygen":
                    RunKeygen(ParsedArguments.Parse([.. args.Skip(1)], ["--out"], ["--force"]), output);
                    return ExitCodes.Ok;
                case "publish":
                    RunPublish(ParsedArguments.Parse([.. args.Skip(1)], ["--version", "--out", "--platform", "--key", "--app-id", "--expires-in"]), output, error, cancellationToken);
                    return ExitCodes.Ok;
                case "renew":
                    RunRenew(ParsedArguments.Parse([.. args.Skip(1)], ["--expires-in", "--out", "--key", "--platform", "--app-id"]), output);
                    return ExitCodes.Ok;
                case "next-version":
                    RunNextVersion(ParsedArguments.Parse([.. args.Skip(1)], ["--out", "--platform"]), output);
                    return ExitCodes.Ok;
                case "serve":
                    await RunServeAsync(ParsedArguments.Parse([.. args.Skip(1)], ["--port", "--cert", "--key"]), output, cancellationToken).ConfigureAwait(false);
                    return ExitCodes.Ok;
                case "help" or "--help" or "-h":
                    await output.WriteLineAsync(Usage).ConfigureAwait(false);
                    return ExitCodes.Ok;
                case null:
                    throw new UsageException("a command is required");
                default:
                    throw new UsageException($"unknown command {args[0]}");
            }
        }
        catch (UsageException e)
        {
            await error.WriteLineAsync($"hotsync: {e.Message}{Environment.NewLine}{Usage}").ConfigureAwait(false);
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

    private static void RunKeygen(ParsedArguments arguments, TextWriter output)
    {
        if (arguments.Positional.Count > 0)
        {
            throw new UsageException($"unexpected argument {arguments.Positional[0]}");
        }
        var result = KeyPairFiles.Generate(arguments.RequiredOption("--out"), arguments.Flag("--force"));
        output.WriteLine("wrote a content-signing key pair");
        output.WriteLine($"  private key: {result.PrivateKeyPath} (keep it secret and out of the repository; publish --key takes it)");
        output.WriteLine($"  public key:  {result.PublicKeyPath} (the launcher's ContentPublicKey)");
        output.WriteLine($"  fingerprint: {result.PublicKeyFingerprint}");
    }

    private static void RunPublish(ParsedArguments arguments, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        var key = arguments.Option("--key");
        var expiresIn = arguments.Option("--expires-in");
        if (expiresIn != null && key == null)
        {
            throw new UsageException("option --expires-in needs --key: only a signed version file carries an expiry");
        }
        var request = new PublishRequest(
            arguments.SinglePositional("<content-dir>"),
            arguments.RequiredOption("--version"),
            arguments.RequiredOption("--out"),
            arguments.Option("--platform") ?? PublishRequest.DefaultPlatform,
            key,
            arguments.Option("--app-id") ?? PublishRequest.DefaultAppId,
            expiresIn == null ? null : ExpiryPeriod.Parse(expiresIn));
        var result = new Publisher(new ConsoleProgress(output)).Publish(request, cancellationToken);
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"published version {result.Version} (number {result.Version.Number}): {result.Entries.Count} {(result.Entries.Count == 1 ? "file" : "files")}, {ConsoleProgress.FormatBytes(result.TotalBytes)}"));
        output.WriteLine($"  files and MD5.txt: {result.StreamingAssetsDirectory}");
        output.WriteLine($"  version file:      {result.VersionFilePath}");
        if (result.RemovedLeftovers is { Count: > 0 } removed)
        {
            output.WriteLine($"  removed leftovers of a stopped publish: {string.Join(", ", removed)}");
        }
        if (result.PublicKeyFingerprint != null && result.Claims != null)
        {
            output.WriteLine($"  signed with key:   {result.PublicKeyFingerprint} (MD5.txt.sig beside the manifest; the version file carries its own signature)");
            output.WriteLine($"  signed for:        app {result.Claims.AppId}, platform {result.Claims.Platform}, {DescribeExpiry(result.Claims.ExpiresUtc)}");
        }
        else
        {
            error.WriteLine(UnsignedWarning);
        }
    }

    private static void RunRenew(ParsedArguments arguments, TextWriter output)
    {
        if (arguments.Positional.Count > 0)
        {
            throw new UsageException($"unexpected argument {arguments.Positional[0]}");
        }
        var request = new RenewRequest(
            arguments.RequiredOption("--out"),
            arguments.Option("--platform") ?? PublishRequest.DefaultPlatform,
            arguments.RequiredOption("--key"),
            ExpiryPeriod.Parse(arguments.RequiredOption("--expires-in")),
            arguments.Option("--app-id"));
        var result = new Renewer().Renew(request);
        output.WriteLine($"renewed version {result.Version} of app {result.Claims.AppId}, platform {result.Claims.Platform}: {DescribeExpiry(result.Claims.ExpiresUtc)} (was {(result.PreviousExpiresUtc is { } previous ? ExpiryPeriod.Format(previous) : "no expiry")})");
        output.WriteLine($"  version file: {result.VersionFilePath}");
    }

    private static void RunNextVersion(ParsedArguments arguments, TextWriter output)
    {
        if (arguments.Positional.Count > 0)
        {
            throw new UsageException($"unexpected argument {arguments.Positional[0]}");
        }
        output.WriteLine(NextVersion.Find(arguments.RequiredOption("--out"), arguments.Option("--platform") ?? PublishRequest.DefaultPlatform));
    }

    private static string DescribeExpiry(DateTimeOffset? expires) =>
        expires is { } at ? $"expires {ExpiryPeriod.Format(at)}" : "no expiry";

    private static async Task RunServeAsync(ParsedArguments arguments, TextWriter output, CancellationToken cancellationToken)
    {
        var root = arguments.SinglePositional("<server-root>");
        var port = ParsePort(arguments.Option("--port"));
        using var certificate = LoadCertificate(arguments.Option("--cert"), arguments.Option("--key"));
        await using var server = await StaticFileServer.StartAsync(root, port, output, certificate, cancellationToken).ConfigureAwait(false);
        await output.WriteLineAsync($"serving {Path.GetFullPath(root)} at {server.BaseAddress} (Ctrl+C stops)").ConfigureAwait(false);
        await output.FlushAsync(cancellationToken).ConfigureAwait(false);
        await server.RunUntilCancelledAsync(cancellationToken).ConfigureAwait(false);
        await output.WriteLineAsync("stopped").ConfigureAwait(false);
    }

    private static int ParsePort(string? text)
    {
        if (text == null)
        {
            return DefaultPort;
        }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > MaxPort)
        {
            throw new UsageException($"port \"{text}\" is not a number from 0 to {MaxPort}");
        }
        return port;
    }

    private static X509Certificate2? LoadCertificate(string? certPath, string? keyPath)
    {
        if (certPath == null && keyPath == null)
        {
            return null;
        }
        if (certPath == null || keyPath == null)
        {
            throw new UsageException("--cert and --key go together");
        }
        try
        {
            return X509Certificate2.CreateFromPemFile(certPath, keyPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            throw new ToolException($"cannot load the certificate {certPath} with key {keyPath}: {e.Message}", e);
        }
    }
}
