using System.Security.Cryptography;
using HotSync.Tool.Publish;
using HotSync.Tool.Tests.Publish;

namespace HotSync.Tool.Tests.Signing;

public sealed class SigningKeyRefusalTests
{
    [Theory]
    [InlineData("missing", "cannot read the signing key")]
    [InlineData("directory", "it is a directory")]
    [InlineData("empty", "no PEM key found")]
    [InlineData("binary", "no PEM key found")]
    [InlineData("oversized", "larger than 64 KiB")]
    [InlineData("public key", "this is a public key")]
    [InlineData("encrypted", "the private key is encrypted")]
    [InlineData("p384", "an ECDSA P-256 key is needed")]
    [InlineData("rsa", "not a valid ECDSA P-256 key")]
    public void Publish_UnusableKey_RefusesNamingTheKeyAndWhyBeforeWritingAnything(string variant, string expected)
    {
        using var fixture = new ContentFixture();
        fixture.Add("a.bin", 10);
        var keyPath = Path.Combine(fixture.Root, "key.pem");
        switch (variant)
        {
            case "missing":
                break;
            case "directory":
                Directory.CreateDirectory(keyPath);
                break;
            case "empty":
                File.WriteAllBytes(keyPath, []);
                break;
            case "binary":
                File.WriteAllBytes(keyPath, RandomNumberGenerator.GetBytes(300));
                break;
            case "oversized":
                File.WriteAllText(keyPath, File.ReadAllText(fixture.SigningKey) + new string('\n', 70 * 1024));
                break;
            case "public key":
                File.Copy(fixture.Keys.PublicKeyPath, keyPath);
                break;
            case "encrypted":
                using (var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    File.WriteAllText(keyPath, ecdsa.ExportEncryptedPkcs8PrivateKeyPem("secret", new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 1000)));
                }
                break;
            case "p384":
                using (var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP384))
                {
                    File.WriteAllText(keyPath, ecdsa.ExportPkcs8PrivateKeyPem());
                }
                break;
            case "rsa":
                using (var rsa = RSA.Create(2048))
                {
                    File.WriteAllText(keyPath, rsa.ExportPkcs8PrivateKeyPem());
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(variant));
        }

        var error = Assert.Throws<ToolException>(
            () => new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, SigningKeyPath: keyPath)));

        Assert.Contains(keyPath, error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(fixture.ServerRoot));
    }
}
