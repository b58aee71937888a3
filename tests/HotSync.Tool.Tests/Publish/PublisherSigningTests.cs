using System.Security.Cryptography;
using System.Text.Json;
using HotSync.Tool.Publish;

namespace HotSync.Tool.Tests.Publish;

public sealed class PublisherSigningTests
{
    [Theory]
    [InlineData("Android/1.0.2/StreamingAssets/MD5.txt")]
    [InlineData("Android/versionInfo.txt")]
    public void Publish_WithKey_SignatureVerifiesWithPublicKeyUntilOneByteOfTheFileChanges(string signedFile)
    {
        using var fixture = new ContentFixture();
        fixture.Add("Mono.dll.bytes", 2000);
        fixture.Add("bundles/init", 300, seed: 2);
        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.2", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey));
        var path = Path.Combine(fixture.ServerRoot, signedFile);
        var bytes = File.ReadAllBytes(path);
        var signature = File.ReadAllBytes(path + ".sig");
        using var publicKey = fixture.PublicKey();

        Assert.True(publicKey.Verify(bytes, signature));
        foreach (var index in new[] { 0, bytes.Length / 2, bytes.Length - 1 })
        {
            var changed = (byte[])bytes.Clone();
            changed[index] ^= 0x20;
            Assert.False(publicKey.Verify(changed, signature), $"byte {index} changed");
        }
    }

    [Fact]
    public void Publish_WithKey_AddsSha256OfEachPublishedFileAfterTheExistingKeys()
    {
        using var fixture = new ContentFixture();
        var files = new Dictionary<string, byte[]>
        {
            ["Mono.dll.bytes"] = fixture.Add("Mono.dll.bytes", (2 << 20) + 5),
            ["empty"] = fixture.Add("empty", []),
            ["sub/名字"] = fixture.Add("sub/名字", 77, seed: 3),
        };

        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey));

        var manifestText = File.ReadAllText(Path.Combine(fixture.StreamingAssets("1.0.0"), "MD5.txt"));
        using var manifest = JsonDocument.Parse(manifestText);
        var entries = manifest.RootElement.GetProperty("fileInfo").EnumerateArray().ToList();
        Assert.Equal(files.Count, entries.Count);
        foreach (var entry in entries)
        {
            Assert.Equal(["fileName", "md5", "size", "md5Verification", "sha256"], entry.EnumerateObject().Select(p => p.Name));
            var name = entry.GetProperty("fileName").GetString()!;
            var published = File.ReadAllBytes(Path.Combine(fixture.StreamingAssets("1.0.0"), name.Replace('/', Path.DirectorySeparatorChar)));
            Assert.Equal(files[name], published);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(published)), entry.GetProperty("sha256").GetString());
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(published)), entry.GetProperty("md5").GetString());
        }
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", entries.Single(e => e.GetProperty("fileName").GetString() == "empty").GetProperty("sha256").GetString());
        // The launcher's reader still maps the manifest: it ignores the key it does not know.
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), ManifestReader.Read(manifestText).fileInfo!.Select(e => e.fileName));
    }

    [Fact]
    public void Publish_WithKey_CommitsFilesThenEachSignatureJustBeforeTheFileItSigns()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a.bin", 30);
        fixture.Add("sub/b.bin", 40, seed: 2);
        using var publicKey = fixture.PublicKey();
        var commits = new List<string>();
        var signatureInPlaceAtCommit = new List<bool>();

        void BeforeCommit(string temp, string target)
        {
            commits.Add(Path.GetRelativePath(fixture.ServerRoot, target).Replace('\\', '/'));
            if (!target.EndsWith(".sig", StringComparison.Ordinal) && (target.EndsWith("MD5.txt", StringComparison.Ordinal) || target.EndsWith("versionInfo.txt", StringComparison.Ordinal)))
            {
                // The signature already in place must be the one for the bytes about to replace the file.
                signatureInPlaceAtCommit.Add(publicKey.Verify(File.ReadAllBytes(temp), File.ReadAllBytes(target + ".sig")));
            }
        }

        new Publisher(beforeCommit: BeforeCommit).Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey));

        Assert.Equal(
            [
                "Android/1.0.0/StreamingAssets/a.bin",
                "Android/1.0.0/StreamingAssets/sub/b.bin",
                "Android/1.0.0/StreamingAssets/MD5.txt.sig",
                "Android/1.0.0/StreamingAssets/MD5.txt",
                "Android/versionInfo.txt.sig",
                "Android/versionInfo.txt",
            ],
            commits);
        Assert.Equal([true, true], signatureInPlaceAtCommit);
    }

    [Theory]
    [InlineData("MD5.txt.sig")]
    [InlineData("versionInfo.txt.sig")]
    public void Publish_SignatureWriteFails_LeavesThePublishedSignedVersion(string failingFile)
    {
        using var fixture = new ContentFixture();
        fixture.Add("a.bin", 10);
        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey));
        var versionBefore = File.ReadAllBytes(fixture.VersionFile);
        var signatureBefore = File.ReadAllBytes(fixture.VersionFile + ".sig");

        var error = Assert.Throws<ToolException>(() => new Publisher(beforeCommit: (_, target) =>
        {
            if (Path.GetFileName(target) == failingFile)
            {
                throw new IOException("disk full");
            }
        }).Publish(new PublishRequest(fixture.Content, "1.0.1", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey)));

        Assert.Contains("disk full", error.Message, StringComparison.Ordinal);
        Assert.Equal(versionBefore, File.ReadAllBytes(fixture.VersionFile));
        Assert.Equal(signatureBefore, File.ReadAllBytes(fixture.VersionFile + ".sig"));
        using var publicKey = fixture.PublicKey();
        Assert.True(publicKey.Verify(File.ReadAllBytes(fixture.VersionFile), File.ReadAllBytes(fixture.VersionFile + ".sig")));
        Assert.DoesNotContain(fixture.FilesUnder(fixture.ServerRoot), path => path.EndsWith(".partial", StringComparison.Ordinal));
    }

    [Fact]
    public void Publish_SignedAgainOverSignedRoot_ReplacesTheVersionSignature()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a.bin", 10);
        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey));

        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.1", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey));

        using var publicKey = fixture.PublicKey();
        Assert.Equal("major=1\nminor=0\npatch=1\n", File.ReadAllText(fixture.VersionFile));
        Assert.True(publicKey.Verify(File.ReadAllBytes(fixture.VersionFile), File.ReadAllBytes(fixture.VersionFile + ".sig")));
        var manifest = Path.Combine(fixture.StreamingAssets("1.0.0"), "MD5.txt");
        Assert.True(publicKey.Verify(File.ReadAllBytes(manifest), File.ReadAllBytes(manifest + ".sig")), "the older version's folder stays signed");
    }
}
