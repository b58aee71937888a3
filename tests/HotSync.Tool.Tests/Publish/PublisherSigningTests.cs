/*
 * Checks what publishing with a signing key puts on the server, by running a Publisher on a
 * ContentFixture and reading the resulting files back. Two things are signed, in different ways:
 * the manifest MD5.txt has its signature beside it in MD5.txt.sig, while versionInfo.txt carries
 * its own as a line inside it. The tests verify both with the fixture's public key, and flip
 * single bits to show that a changed file is refused. A beforeCommit callback lets tests record
 * the order of the commits or make one fail, and FixedTime pins the clock for the expiry test.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using HotSync.Platform.Security;
using HotSync.Tool.Publish;

namespace HotSync.Tool.Tests.Publish;

public sealed class PublisherSigningTests
{
    [Fact]
    public void Publish_WithKey_ManifestSignatureVerifiesWithPublicKeyUntilOneByteOfTheManifestChanges()
    {
        using var fixture = new ContentFixture();
        fixture.Add("Mono.dll.bytes", 2000);
        fixture.Add("bundles/init", 300, seed: 2);
        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.2", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey));
        var path = Path.Combine(fixture.StreamingAssets("1.0.2"), "MD5.txt");
        // The signature covers the exact bytes on disk, so the manifest is read raw; decoding and
        // encoding it again could alter it.
        var bytes = File.ReadAllBytes(path);
        var signature = File.ReadAllBytes(path + ".sig");
        using var publicKey = fixture.PublicKey();

        Assert.True(publicKey.Verify(bytes, signature));
        // The first, middle and last bytes are tried, so a signature that covered only the start
        // or the end of the manifest would still verify for one of them and fail the test.
        foreach (var index in new[] { 0, bytes.Length / 2, bytes.Length - 1 })
        {
            // Changing the array itself would pile up the flips of earlier rounds; a fresh copy
            // keeps it to one changed byte per round.
            var changed = (byte[])bytes.Clone();
            changed[index] ^= 0x20;
            Assert.False(publicKey.Verify(changed, signature), $"byte {index} changed");
        }
    }

    [Fact]
    public void Publish_WithKey_VersionFileCarriesItsSignatureAndClaimsAndNoSignatureFileBesideIt()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 20);

        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.2", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey));

        using var publicKey = fixture.PublicKey();
        var bytes = File.ReadAllBytes(fixture.VersionFile);
        // The reason for a refusal doubles as the assertion message, so a failure here says what
        // was wrong with the file.
        Assert.True(SignedVersionFile.TryVerify(bytes, publicKey, out var claims, out var problem), problem);
        // The request names neither app nor platform, so these are the defaults. No expiry was
        // asked for either, so that claim stays unset.
        Assert.Equal(new VersionFileClaims("com.hotsync.game", "Android"), claims);
        // The claims stand before the signature line, and the order of the lines is part of what
        // is checked: version 1.0.2 gives the first three, then app and platform.
        Assert.StartsWith("major=1\nminor=0\npatch=2\napp=com.hotsync.game\nplatform=Android\nsignature=", Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
        Assert.False(File.Exists(fixture.VersionFile + ".sig"));
        // The launcher's reader takes the first three lines as before.
        Assert.Equal("1.0.2", VersionInfoFile.Parse(Encoding.UTF8.GetString(bytes)).Folder);
        // This is a character index used as a byte offset, which works because the text before
        // "signature=" is plain ASCII.
        var signedPart = Encoding.UTF8.GetString(bytes).IndexOf("signature=", StringComparison.Ordinal);
        // These hit the "m" of "major", the "n" of "minor" and, two characters before
        // "signature=", the last letter of the platform: flipping the lowest bit there turns
        // "Android" into "Androie".
        foreach (var index in new[] { 0, 10, signedPart - 2 })
        {
            var changed = (byte[])bytes.Clone();
            changed[index] ^= 0x01;
            Assert.False(SignedVersionFile.TryVerify(changed, publicKey, out _, out _), $"byte {index} changed");
        }
    }

    [Fact]
    public void Publish_WithKeyAppIdPlatformAndExpiry_NamesThemInVersionFileAndManifest()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 20);
        // The 678 milliseconds are there on purpose: the expiry expected below has whole seconds,
        // so the fraction must be dropped.
        var now = new DateTimeOffset(2030, 1, 2, 3, 4, 5, 678, TimeSpan.Zero);

        new Publisher(time: new FixedTime(now)).Publish(new PublishRequest(
            fixture.Content, "1.0.0", fixture.ServerRoot, "Windows", fixture.SigningKey, AppId: "org.example.other", ExpiresIn: TimeSpan.FromDays(30)));

        using var publicKey = fixture.PublicKey();
        // Built by hand because fixture.VersionFile points into the Android folder, and this
        // publish goes to Windows.
        var versionFile = Path.Combine(fixture.ServerRoot, "Windows", "versionInfo.txt");
        Assert.True(SignedVersionFile.TryVerify(File.ReadAllBytes(versionFile), publicKey, out var claims, out var problem), problem);
        // 30 days after 2 January 2030, 03:04:05.678 is 1 February, 03:04:05.
        Assert.Equal(new VersionFileClaims("org.example.other", "Windows", new DateTimeOffset(2030, 2, 1, 3, 4, 5, TimeSpan.Zero)), claims);
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(fixture.ServerRoot, "Windows", "1.0.0", "StreamingAssets", "MD5.txt")));
        // Names are compared in document order, so the claims must come before fileInfo. The
        // expiry is not among them: only the version file carries it.
        Assert.Equal(["version", "app", "platform", "fileInfo"], manifest.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("1.0.0", manifest.RootElement.GetProperty("version").GetString());
        Assert.Equal("org.example.other", manifest.RootElement.GetProperty("app").GetString());
        Assert.Equal("Windows", manifest.RootElement.GetProperty("platform").GetString());
    }

    [Fact]
    public void Publish_ExpiryWithoutKey_RefusesAndWritesNothing()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 20);

        var error = Assert.Throws<ToolException>(() => new Publisher().Publish(
            new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, ExpiresIn: TimeSpan.FromDays(1))));

        Assert.Contains("an expiry needs --key", error.Message, StringComparison.Ordinal);
        // The publish would have made the server root, so its absence shows that the refusal came
        // before anything was written.
        Assert.False(Directory.Exists(fixture.ServerRoot));
    }

    [Fact]
    public void Publish_WithKey_AddsSha256OfEachPublishedFileAfterTheExistingKeys()
    {
        using var fixture = new ContentFixture();
        // Add returns the bytes it wrote, kept here as the expected content. The cases are a file
        // of 2,097,157 bytes (five over 2 MiB), an empty one, and one in a subfolder with a name
        // outside ASCII.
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
        // Equal counts rule out extra entries, and the lookup files[name] below throws for a name
        // that was not added.
        Assert.Equal(files.Count, entries.Count);
        foreach (var entry in entries)
        {
            // The key order matters too: sha256 has to follow the keys that unsigned manifests
            // already had.
            Assert.Equal(["fileName", "md5", "size", "md5Verification", "sha256"], entry.EnumerateObject().Select(p => p.Name));
            var name = entry.GetProperty("fileName").GetString()!;
            // The manifest writes names with "/" on all platforms, so they are turned into local
            // paths before reading.
            var published = File.ReadAllBytes(Path.Combine(fixture.StreamingAssets("1.0.0"), name.Replace('/', Path.DirectorySeparatorChar)));
            Assert.Equal(files[name], published);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(published)), entry.GetProperty("sha256").GetString());
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(published)), entry.GetProperty("md5").GetString());
        }
        // A digest written out in full checks this entry against a fixed value, not just against a
        // hash computed by the test.
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", entries.Single(e => e.GetProperty("fileName").GetString() == "empty").GetProperty("sha256").GetString());
        // The launcher's reader still maps the manifest: it ignores the keys it does not know.
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), ManifestReader.Read(manifestText).fileInfo!.Select(e => e.fileName));
    }

    [Fact]
    public void Publish_WithKey_CommitsFilesThenManifestSignatureAndManifestThenFolderThenSignedVersionFile()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a.bin", 30);
        fixture.Add("sub/b.bin", 40, seed: 2);
        using var publicKey = fixture.PublicKey();
        var commits = new List<string>();
        var versionFileVerifiedAtCommit = false;

        // The publisher calls this with the source and target of a commit just before it happens,
        // so "from" still holds what is about to go live.
        void BeforeCommit(string from, string to)
        {
            // Forward slashes make the recorded list the same on Windows and elsewhere.
            commits.Add(Path.GetRelativePath(fixture.ServerRoot, to).Replace('\\', '/'));
            if (to == fixture.VersionFile)
            {
                // Verified before the commit, not after: the version file must already be signed
                // when it becomes visible, not signed in place later.
                versionFileVerifiedAtCommit = SignedVersionFile.TryVerify(File.ReadAllBytes(from), publicKey, out _, out _);
            }
        }

        new Publisher(beforeCommit: BeforeCommit).Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey));

        // The sequence is the rule. The signature is there before the manifest it covers, the
        // folder follows its files, and versionInfo.txt comes last, because it is what sends
        // launchers to the folder.
        Assert.Equal(
            [
                "Android/1.0.0/StreamingAssets/a.bin",
                "Android/1.0.0/StreamingAssets/sub/b.bin",
                "Android/1.0.0/StreamingAssets/MD5.txt.sig",
                "Android/1.0.0/StreamingAssets/MD5.txt",
                "Android/1.0.0",
                "Android/versionInfo.txt",
            ],
            commits);
        Assert.True(versionFileVerifiedAtCommit);
    }

    /// <summary>
    /// One failure for each stage: inside the new folder, at the folder itself, whose last path
    /// segment is "1.0.1", and at the final version file.
    /// </summary>
    [Theory]
    [InlineData("MD5.txt.sig")]
    [InlineData("1.0.1")]
    [InlineData("versionInfo.txt")]
    public void Publish_SignedStepFails_LeavesThePublishedSignedVersionWhole(string failingName)
    {
        using var fixture = new ContentFixture();
        fixture.Add("a.bin", 10);
        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey));
        // Taken after 1.0.0 is live and before the failing publish, so the comparison below also
        // catches leftovers of 1.0.1.
        var before = PublisherCommitTests.Snapshot(fixture);

        var error = Assert.Throws<ToolException>(() => new Publisher(beforeCommit: (_, target) =>
        {
            if (Path.GetFileName(target) == failingName)
            {
                throw new IOException("disk full");
            }
        }).Publish(new PublishRequest(fixture.Content, "1.0.1", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey)));

        Assert.Contains("disk full", error.Message, StringComparison.Ordinal);
        Assert.Equal(before, PublisherCommitTests.Snapshot(fixture));
        using var publicKey = fixture.PublicKey();
        Assert.True(SignedVersionFile.TryVerify(File.ReadAllBytes(fixture.VersionFile), publicKey, out _, out _));
    }

    [Fact]
    public void Publish_SignedAgainOverSignedRoot_ReplacesTheSignedVersionFileAndKeepsTheOlderFolderSigned()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a.bin", 10);
        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey));

        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.1", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey));

        using var publicKey = fixture.PublicKey();
        var versionFile = File.ReadAllBytes(fixture.VersionFile);
        // VersionLines returns just the three version lines, without the claims and the signature
        // that follow them in the file.
        Assert.Equal("major=1\nminor=0\npatch=1\n", SignedVersionFile.VersionLines(versionFile));
        Assert.True(SignedVersionFile.TryVerify(versionFile, publicKey, out _, out _));
        var manifest = Path.Combine(fixture.StreamingAssets("1.0.0"), "MD5.txt");
        Assert.True(publicKey.Verify(File.ReadAllBytes(manifest), File.ReadAllBytes(manifest + ".sig")), "the older version's folder stays signed");
    }

    [Fact]
    public void Publish_Unsigned_WritesThePlainThreeLineVersionFileAndAManifestWithoutClaims()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a.bin", 10);

        // An app id is given but no key: without a key it must show up neither in the version file
        // nor in the manifest.
        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, AppId: "org.example.other"));

        Assert.Equal("major=1\nminor=0\npatch=0\n", File.ReadAllText(fixture.VersionFile));
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(fixture.StreamingAssets("1.0.0"), "MD5.txt")));
        Assert.Equal(["fileInfo"], manifest.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.False(File.Exists(Path.Combine(fixture.StreamingAssets("1.0.0"), "MD5.txt.sig")));
    }

    /// <summary>
    /// A clock that stands still at the given instant, so that an expiry counted from "now" has one
    /// exact expected value.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
