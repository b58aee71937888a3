using System.CommandLine;
using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using HotSync.Tool.Serve;

namespace HotSync.Tool.Cli;

/// <summary>"hotsync serve": a development asset server on 127.0.0.1.</summary>
internal static class ServeVerb
{
    /// <summary>The port "serve" listens on when none is given.</summary>
    public const int DefaultPort = 5080;

    private const int MaxPort = 65535;

    public static readonly VerbText Text = new(
        "serve",
        "hotsync serve <server-root> [--port 5080] [--cert cert.pem --key key.pem]",
        """
        Serves <server-root> on 127.0.0.1 for development (HTTPS with --cert and --key),
        logging each request. Symbolic links are not followed. Ctrl+C or SIGTERM stops it.
        """);

    public static Command Create(CommandSymbols symbols)
    {
        var root = symbols.Positional("server-root", "the folder to serve");
        var port = CommandSymbols.GivenOnce(new Option<int>("--port")
        {
            HelpName = "port",
            Description = "the port on 127.0.0.1; 0 takes a free one",
            DefaultValueFactory = _ => DefaultPort,
            CustomParser = ParsePort,
        });
        var cert = symbols.Value("--cert", "cert.pem", "serve HTTPS with this certificate (PEM; needs --key)");
        var key = symbols.Value("--key", "key.pem", "the certificate's private key (PEM; needs --cert)");
        // Each option has to look for the other, because its check acts only when that option was
        // typed: "--cert" alone is caught by the first validator, "--key" alone by the second.
        cert.Validators.Add(result => NeedsTheOther(result, key));
        key.Validators.Add(result => NeedsTheOther(result, cert));
        var command = new Command(Text.Name, Text.Description) { root, port, cert, key };
        command.SetAction((parsed, cancellationToken) => RunAsync(
            parsed.GetRequiredValue(root), parsed.GetValue(port), parsed.GetValue(cert), parsed.GetValue(key),
            parsed.InvocationConfiguration.Output, cancellationToken));
        return command;
    }

    private static async Task<int> RunAsync(string root, int port, string? certPath, string? keyPath, TextWriter output, CancellationToken cancellationToken)
    {
        // Loaded first, so a bad certificate fails before the server starts. Disposal runs in
        // reverse order, so the server is gone before the certificate it was given.
        using var certificate = LoadCertificate(certPath, keyPath);
        await using var server = await StaticFileServer.StartAsync(root, port, output, certificate, cancellationToken).ConfigureAwait(false);
        // Prints the server's own address, not the requested port, because with "--port 0" the
        // real port is known only after the start.
        await output.WriteLineAsync($"serving {Path.GetFullPath(root)} at {server.BaseAddress} (Ctrl+C stops)").ConfigureAwait(false);
        // Flushed before the long wait, so the address is not held back in a buffering writer.
        await output.FlushAsync(cancellationToken).ConfigureAwait(false);
        await server.RunUntilCancelledAsync(cancellationToken).ConfigureAwait(false);
        await output.WriteLineAsync("stopped").ConfigureAwait(false);
        return ExitCodes.Ok;
    }

    private static int ParsePort(System.CommandLine.Parsing.ArgumentResult result)
    {
        // With no value typed there is nothing to parse, and the default stands.
        if (result.Tokens.Count == 0)
        {
            return DefaultPort;
        }
        var text = result.Tokens[0].Value;
        // NumberStyles.None admits digits only, so "-1" and "+80" fail, as does a number too large
        // for an int. "65536" parses but exceeds MaxPort; 0 is accepted.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > MaxPort)
        {
            result.AddError($"port \"{text}\" is not a number from 0 to {MaxPort}");
        }
        // After an error this is 0 or the number that was too large; the added error is what
        // refuses the command line.
        return port;
    }

    private static void NeedsTheOther(System.CommandLine.Parsing.OptionResult result, Option<string> other)
    {
        if (!result.Implicit && result.GetResult(other) is null)
        {
            result.AddError("--cert and --key go together");
        }
    }

    private static X509Certificate2? LoadCertificate(string? certPath, string? keyPath)
    {
        // The validators have already refused a lone option, so null here means neither was given.
        if (certPath == null || keyPath == null)
        {
            return null;
        }
        // Unreadable files and PEM that cannot be loaded become a ToolException that names both
        // paths and keeps the cause as its inner exception.
        try
        {
            return X509Certificate2.CreateFromPemFile(certPath, keyPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            throw new ToolException($"cannot load the certificate {certPath} with key {keyPath}: {e.Message}", e);
        }
    }
}
