using System.Text;
using HotSync.Platform.Security;
using HotSync.Tool.IO;

namespace HotSync.Tool.Signing;

/// <summary>
/// Makes the content-signing key pair: the private key as PKCS#8 PEM, created readable by its owner
/// only, and the public key as SubjectPublicKeyInfo PEM, which goes into the launcher's settings.
/// </summary>
internal static class KeyPairFiles
{
    /// <summary>The private key's file name; "publish --key" takes this file.</summary>
    public const string PrivateKeyFileName = "content-signing.key.pem";

    /// <summary>The public key's file name; its text is the launcher's ContentPublicKey.</summary>
    public const string PublicKeyFileName = "content-signing.pub.pem";

    /// <summary>Writes a fresh key pair into <paramref name="directory"/>, creating it when missing.</summary>
    /// <param name="force">Replace an existing pair; without it an existing file of either name is a refusal and nothing is written.</param>
    /// <exception cref="ToolException">A key file exists and <paramref name="force"/> is false, or a file cannot be written.</exception>
    public static KeyPairResult Generate(string directory, bool force)
    {
        ArgumentNullException.ThrowIfNull(directory);
        var full = Path.GetFullPath(directory);
        var privatePath = Path.Combine(full, PrivateKeyFileName);
        var publicPath = Path.Combine(full, PublicKeyFileName);
        if (!force)
        {
            RefuseExisting(privatePath, publicPath);
        }
        using var pair = ContentSignature.Generate();
        var files = new AtomicFile();
        try
        {
            CreateOwnerOnlyDirectory(full);
            // The private key first: a pair interrupted in between leaves a key whose public half can be
            // made again, never a public key whose private half is lost.
            files.WriteAllBytes(privatePath, Encoding.ASCII.GetBytes(pair.ExportPrivateKeyPem() + "\n"), overwrite: force, ownerOnly: true);
            files.WriteAllBytes(publicPath, Encoding.ASCII.GetBytes(pair.ExportPublicKeyPem() + "\n"), overwrite: force);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"cannot write the key pair into {full}: {e.Message}", e);
        }
        return new KeyPairResult(privatePath, publicPath, pair.PublicKeyFingerprint);
    }

    private static void RefuseExisting(params string[] paths)
    {
        var existing = paths.Where(path => File.Exists(path) || Directory.Exists(path)).ToList();
        if (existing.Count > 0)
        {
            throw new ToolException(
                $"{string.Join(" and ", existing)} already {(existing.Count == 1 ? "exists" : "exist")}; nothing was written. "
                + "Pass --force to replace the key pair (content signed with the old key then no longer verifies against the new public key).");
        }
    }

    // A folder made for the keys is closed to other users; an existing folder keeps its permissions.
    private static void CreateOwnerOnlyDirectory(string directory)
    {
        if (Directory.Exists(directory))
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
        }
        else
        {
            Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}

/// <summary>Where a key pair was written, and the fingerprint of its public key.</summary>
internal sealed record KeyPairResult(string PrivateKeyPath, string PublicKeyPath, string PublicKeyFingerprint);
