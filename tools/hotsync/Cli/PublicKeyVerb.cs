using System.CommandLine;
using HotSync.Tool.Signing;

namespace HotSync.Tool.Cli;

/// <summary>
/// "hotsync public-key": a content-signing public key as the launcher sees it, so that scripts compare
/// keys and fill in settings from the key itself rather than from the bytes of its PEM text.
/// </summary>
internal static class PublicKeyVerb
{
    public static readonly VerbText Text = new(
        "public-key",
        "hotsync public-key <public.pem> [--fingerprint]",
        """
        Reads a content-signing public key as the launcher reads its ContentPublicKey and prints it
        in one form whatever its line wrapping or line ends: the SubjectPublicKeyInfo PEM the
        launcher's settings take, or with --fingerprint its fingerprint (as keygen prints it). A key
        the launcher would refuse is refused with the launcher's reason.
        """);

    public static Command Create(CommandSymbols symbols)
    {
        var file = symbols.Positional("public.pem", "the PEM file of the public key");
        var fingerprint = symbols.Flag("--fingerprint", "print the fingerprint (SHA-256 of the SubjectPublicKeyInfo) instead of the key");
        var command = new Command(Text.Name, Text.Description) { file, fingerprint };
        command.SetAction(parsed =>
        {
            using var key = PublicKeyFile.Load(parsed.GetRequiredValue(file));
            var output = parsed.InvocationConfiguration.Output;
            output.WriteLine(parsed.GetValue(fingerprint) ? key.PublicKeyFingerprint : key.ExportPublicKeyPem());
            return ExitCodes.Ok;
        });
        return command;
    }
}
