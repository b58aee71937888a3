/*
 * Defines the keygen verb: its help text, its two options and an action that has
 * KeyPairFiles.Generate make the pair, then prints where the files are and the public key's
 * fingerprint.
 */
using System.CommandLine;
using HotSync.Tool.Signing;

namespace HotSync.Tool.Cli;

/// <summary>"hotsync keygen": makes a content-signing key pair.</summary>
internal static class KeygenVerb
{
    /// <summary>
    /// HotSyncCommand finds a verb's usage by comparing this name with the parsed command's, so
    /// Create takes the name from here.
    /// </summary>
    public static readonly VerbText Text = new(
        "keygen",
        "hotsync keygen --out <dir> [--force]",
        """
        Makes a content-signing key pair in <dir>: content-signing.key.pem (private, PKCS#8,
        owner-only; keep it out of the repository) and content-signing.pub.pem (public, the
        launcher's ContentPublicKey). Refuses to replace an existing pair without --force.
        """);

    public static Command Create(CommandSymbols symbols)
    {
        var outFolder = symbols.Value("--out", "dir", "the folder that gets the key pair (made when missing)", required: true);
        var force = symbols.Flag("--force", "replace a pair that is already there");
        var command = new Command(Text.Name, Text.Description) { outFolder, force };
        command.SetAction(parsed =>
        {
            var output = parsed.InvocationConfiguration.Output;
            // The required --out is enforced by the parser before this action runs. Generate comes
            // before the first output line, so an exception from it leaves no success message
            // behind.
            var result = KeyPairFiles.Generate(parsed.GetRequiredValue(outFolder), parsed.GetValue(force));
            output.WriteLine("wrote a content-signing key pair");
            output.WriteLine($"  private key: {result.PrivateKeyPath} (keep it secret and out of the repository; publish --key takes it)");
            output.WriteLine($"  public key:  {result.PublicKeyPath} (the launcher's ContentPublicKey)");
            output.WriteLine($"  fingerprint: {result.PublicKeyFingerprint}");
            return ExitCodes.Ok;
        });
        return command;
    }
}
