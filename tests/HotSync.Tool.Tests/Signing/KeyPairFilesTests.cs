using System.Text;
using HotSync.Platform.Security;
using HotSync.TestSupport;
using HotSync.Tool.Signing;

namespace HotSync.Tool.Tests.Signing;

public sealed class KeyPairFilesTests
{
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void Generate_NewDirectory_WritesPemPairWithOwnerOnlyPrivateKey()
    {
        using var temp = new TempDirectory();
        var directory = temp.Combine("dev", "keys");

        var result = KeyPairFiles.Generate(directory, force: false);

        Assert.Equal(Path.Combine(directory, "content-signing.key.pem"), result.PrivateKeyPath);
        Assert.Equal(Path.Combine(directory, "content-signing.pub.pem"), result.PublicKeyPath);
        var privatePem = File.ReadAllText(result.PrivateKeyPath);
        var publicPem = File.ReadAllText(result.PublicKeyPath);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----\n", privatePem, StringComparison.Ordinal);
        Assert.EndsWith("-----END PRIVATE KEY-----\n", privatePem, StringComparison.Ordinal);
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----\n", publicPem, StringComparison.Ordinal);
        Assert.EndsWith("-----END PUBLIC KEY-----\n", publicPem, StringComparison.Ordinal);
        using var signer = ContentSignature.FromPrivateKeyPem(privatePem);
        using var verifier = ContentSignature.FromPublicKeyPem(publicPem);
        var data = Encoding.UTF8.GetBytes("major=1\nminor=0\npatch=0\n");
        Assert.True(verifier.Verify(data, signer.Sign(data)));
        Assert.Equal(verifier.PublicKeyFingerprint, result.PublicKeyFingerprint);
        Assert.Equal([Path.GetFileName(result.PrivateKeyPath), Path.GetFileName(result.PublicKeyPath)], Directory.GetFiles(directory).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(result.PrivateKeyPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(directory));
        }
    }

    [Theory]
    [InlineData("content-signing.key.pem")]
    [InlineData("content-signing.pub.pem")]
    public void Generate_EitherKeyFileExists_RefusesAndWritesNothing(string existing)
    {
        using var temp = new TempDirectory();
        File.WriteAllText(temp.Combine(existing), "old");

        var error = Assert.Throws<ToolException>(() => KeyPairFiles.Generate(temp.Path, force: false));

        Assert.Contains(temp.Combine(existing), error.Message, StringComparison.Ordinal);
        Assert.Contains("--force", error.Message, StringComparison.Ordinal);
        Assert.Equal([temp.Combine(existing)], Directory.GetFiles(temp.Path));
        Assert.Equal("old", File.ReadAllText(temp.Combine(existing)));
    }

    [Fact]
    public void Generate_ForceOverExistingPair_ReplacesBothWithANewOwnerOnlyKey()
    {
        using var temp = new TempDirectory();
        var first = KeyPairFiles.Generate(temp.Path, force: false);
        var oldPrivate = File.ReadAllText(first.PrivateKeyPath);
        if (!OperatingSystem.IsWindows())
        {
            // A key left readable by others must not stay so once it is replaced.
            File.SetUnixFileMode(first.PrivateKeyPath, OwnerReadWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        var second = KeyPairFiles.Generate(temp.Path, force: true);

        Assert.NotEqual(oldPrivate, File.ReadAllText(second.PrivateKeyPath));
        Assert.NotEqual(first.PublicKeyFingerprint, second.PublicKeyFingerprint);
        using var verifier = ContentSignature.FromPublicKeyPem(File.ReadAllText(second.PublicKeyPath));
        Assert.Equal(second.PublicKeyFingerprint, verifier.PublicKeyFingerprint);
        Assert.Equal(2, Directory.GetFiles(temp.Path).Length);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(second.PrivateKeyPath));
        }
    }

    [Fact]
    public void Generate_OutIsAFile_FailsWithToolError()
    {
        using var temp = new TempDirectory();
        File.WriteAllText(temp.Combine("file"), "x");

        var error = Assert.Throws<ToolException>(() => KeyPairFiles.Generate(temp.Combine("file"), force: true));

        Assert.Contains("cannot write the key pair", error.Message, StringComparison.Ordinal);
    }
}
