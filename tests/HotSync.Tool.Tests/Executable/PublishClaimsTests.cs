/*
 * Publishes with the real tool and reads the result back from disk: the version file through its
 * signature check, the manifest as JSON, and the manifest's signature from the .sig file beside
 * it. App and platform must be the same in both files, and an unsigned publish must name neither.
 * Names that are not plain folder names must be refused before anything is written. The last two
 * tests turn to AssetServerRoot, the helper that lays out a server root without the tool, and hold
 * its output against the tool's or against the values passed in.
 */
using System.Text;
using System.Text.Json;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Tool.Tests.Executable;

/// <summary>What a signed version says it is for, as the real tool writes it.</summary>
public sealed class PublishClaimsTests : IDisposable
{
    private readonly ToolSite _site = new();

    public PublishClaimsTests()
    {
        _site.Add("Mono.dll.bytes", 900);
    }

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// An empty option list checks the defaults. The last row writes the options with "=", which
    /// must mean the same as a separate word.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "com.hotsync.game", "Android")]
    [InlineData(new[] { "--app-id", "org.example.racer" }, "org.example.racer", "Android")]
    [InlineData(new[] { "--platform", "Windows" }, "com.hotsync.game", "Windows")]
    [InlineData(new[] { "--app-id=org.example.racer", "--platform=Windows" }, "org.example.racer", "Windows")]
    public void Publish_WithKey_VersionFileAndManifestNameTheAppAndPlatformAndNoVersionSignatureFileIsWritten(string[] options, string app, string platform)
    {
        var run = _site.Publish("1.0.3", more: options);

        Assert.True(run.ExitCode == 0, run.ToString());
        using var key = _site.PublicKey();
        var versionFile = File.ReadAllBytes(_site.VersionFile(platform));
        Assert.True(SignedVersionFile.TryVerify(versionFile, key, out var claims, out var problem), problem);
        // No expiry is given here, so the comparison also fails if the tool signs one that was not
        // asked for.
        Assert.Equal(new VersionFileClaims(app, platform), claims);
        Assert.Equal("major=1\nminor=0\npatch=3\n", SignedVersionFile.VersionLines(versionFile));
        // The version file carries its signature as a line of its own, so unlike the manifest it
        // has no .sig file beside it.
        Assert.False(File.Exists(_site.VersionFile(platform) + ".sig"));
        var manifestPath = Path.Combine(_site.StreamingAssets("1.0.3", platform), "MD5.txt");
        var manifestBytes = File.ReadAllBytes(manifestPath);
        // The signature covers the manifest's exact bytes, so it is checked on the bytes as read
        // and not on parsed JSON.
        Assert.True(key.Verify(manifestBytes, File.ReadAllBytes(manifestPath + ".sig")));
        using var manifest = JsonDocument.Parse(manifestBytes);
        // Properties come in document order, so this pins their order as well as their names.
        Assert.Equal(["version", "app", "platform", "fileInfo"], manifest.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("1.0.3", app, platform), (manifest.RootElement.GetProperty("version").GetString(), manifest.RootElement.GetProperty("app").GetString(), manifest.RootElement.GetProperty("platform").GetString()));
        Assert.Contains($"signed for:        app {app}, platform {platform}, no expiry", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Publish_Unsigned_WritesThePlainThreeLinesAndAManifestWithOnlyFileInfo()
    {
        // The app id is passed on purpose: without a key it must appear in neither file.
        var run = _site.Publish("1.0.3", signed: false, more: ["--app-id", "org.example.racer"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Compares the whole text, so an added expiry or signature line would fail.
        Assert.Equal("major=1\nminor=0\npatch=3\n", File.ReadAllText(_site.VersionFile()));
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_site.StreamingAssets("1.0.3"), "MD5.txt")));
        Assert.Equal(["fileInfo"], manifest.RootElement.EnumerateObject().Select(p => p.Name));
        // The publish succeeds, but the missing key is still pointed out on the error stream.
        Assert.Contains("publishing without --key", run.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows hold values that are empty, start or end badly, contain a separator, space or
    /// control character, or name a Windows device. Control characters are reported by code point,
    /// so a tab reads as U+0009 and does not garble the message.
    /// </summary>
    [Theory]
    [InlineData("--platform", " Android", "platform \" Android\" is not a plain folder name: it contains \" \"")]
    [InlineData("--platform", "Android ", "it contains \" \"")]
    [InlineData("--platform", "", "platform \"\" is not a plain folder name: it is empty")]
    [InlineData("--platform", ".", "it starts with \".\"")]
    [InlineData("--platform", "..", "it starts with \".\"")]
    [InlineData("--platform", "nul", "Windows opens a device for that name")]
    [InlineData("--platform", "a/b", "it contains \"/\"")]
    [InlineData("--platform", "a\\b", "it contains \"\\\"")]
    [InlineData("--platform", "And\troid", "it contains U+0009")]
    [InlineData("--platform", "Android\n", "it contains U+000A")]
    [InlineData("--platform", "Android.", "it ends with \".\"")]
    [InlineData("--platform", "x?", "it contains \"?\"")]
    [InlineData("--app-id", " com.hotsync.game", "app id \" com.hotsync.game\" is not a plain folder name: it contains \" \"")]
    [InlineData("--app-id", ".hidden", "it starts with \".\"")]
    [InlineData("--app-id", "-rf", "it starts with \"-\"")]
    [InlineData("--app-id", "com/hotsync", "it contains \"/\"")]
    [InlineData("--app-id", "..", "it starts with \".\"")]
    [InlineData("--app-id", "", "it is empty")]
    public void Publish_PlatformOrAppIdNotAPlainFolderName_RefusesAndWritesNothing(string option, string value, string expected)
    {
        var run = _site.Publish("1.0.0", more: [option, value]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(expected, run.Error, StringComparison.Ordinal);
        // The root did not exist before, so its absence shows that the name was checked before any
        // folder was created.
        Assert.False(Directory.Exists(_site.ServerRoot));
    }

    [Fact]
    public void AssetServerRoot_PublishSigned_LaysOutWhatTheToolPublishes()
    {
        // Add both places the file in the site's content and returns its bytes, so tool and helper
        // publish the same data. It therefore has to run before the publish below.
        var files = new Dictionary<string, byte[]> { ["Mono.dll.bytes"] = File.ReadAllBytes(Path.Combine(_site.Content, "Mono.dll.bytes")), ["sub/init"] = _site.Add("sub/init", 300, seed: 5) };
        _site.PublishOrFail("1.0.3", more: ["--platform", "Windows"]);
        var written = new AssetServerRoot(_site.Combine("written"), "Windows");
        using var signer = ContentSignature.FromPrivateKeyPem(File.ReadAllText(_site.PrivateKey));

        written.PublishSigned("1.0.3", files, signer);

        using var key = _site.PublicKey();
        var tool = File.ReadAllBytes(_site.VersionFile("Windows"));
        var test = File.ReadAllBytes(written.VersionFilePath);
        Assert.True(SignedVersionFile.TryVerify(test, key, out var testClaims, out var problem), problem);
        Assert.True(SignedVersionFile.TryVerify(tool, key, out var toolClaims, out _));
        Assert.Equal(toolClaims, testClaims);
        Assert.Equal(SignedVersionFile.VersionLines(tool), SignedVersionFile.VersionLines(test));
        // ECDSA signatures of the same text differ from run to run, so only the text before the
        // signature is compared; both signatures were verified above.
        Assert.Equal(Encoding.UTF8.GetString(tool).Split("signature=")[0], Encoding.UTF8.GetString(test).Split("signature=")[0]);
        Assert.False(File.Exists(written.VersionFilePath + ".sig"));
        // Entry by entry alike, except the check value the launcher never reads (the test root leaves it empty).
        var toolManifest = Comparable(File.ReadAllBytes(Path.Combine(_site.StreamingAssets("1.0.3", "Windows"), "MD5.txt")));
        var testManifest = Comparable(File.ReadAllBytes(written.ManifestPath("1.0.3")));
        Assert.Equal(toolManifest, testManifest);
        // The comparison above leaves the signature file out, so the helper's manifest signature
        // is verified separately.
        Assert.True(key.Verify(File.ReadAllBytes(written.ManifestPath("1.0.3")), File.ReadAllBytes(written.ManifestPath("1.0.3") + ".sig")));
    }

    [Fact]
    public void AssetServerRoot_PublishSignedForAnotherAppPlatformOrExpired_SaysSoInBothFiles()
    {
        // Made without a platform, so the folder is Android even though the files are signed for
        // Windows below. This gives a version that lies in one platform's folder and claims
        // another.
        var root = new AssetServerRoot(_site.Combine("written"));
        using var signer = ContentSignature.FromPrivateKeyPem(File.ReadAllText(_site.PrivateKey));
        var expired = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

        root.PublishSigned("1.0.0", new Dictionary<string, byte[]> { ["a"] = [1, 2, 3] }, signer, appId: "org.example.other", platform: "Windows", expiresUtc: expired);

        // Succeeds although the expiry has passed: TryVerify answers for the signature and hands
        // out the claims, and judging the expiry is left to its caller.
        Assert.True(SignedVersionFile.TryVerify(File.ReadAllBytes(root.VersionFilePath), signer, out var claims, out _));
        Assert.Equal(new VersionFileClaims("org.example.other", "Windows", expired), claims);
        Assert.StartsWith(Path.Combine(root.Root, "Android"), root.VersionFilePath, StringComparison.Ordinal);
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(root.ManifestPath("1.0.0")));
        Assert.Equal(("org.example.other", "Windows"), (manifest.RootElement.GetProperty("app").GetString(), manifest.RootElement.GetProperty("platform").GetString()));
    }

    /// <summary>
    /// Turns a manifest into a flat list whose order counts: "version=1.0.3" and the like for the
    /// top-level strings, then one line for each fileInfo entry with its fields joined by commas. A
    /// failed comparison then points at the entry that differs.
    /// </summary>
    private static List<string> Comparable(byte[] manifest)
    {
        using var document = JsonDocument.Parse(manifest);
        var keys = new List<string>();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (property.Name != "fileInfo")
            {
                // GetString throws on a number, object or array, so a new top-level property of
                // such a kind needs its own case here.
                keys.Add($"{property.Name}={property.Value.GetString()}");
                continue;
            }
            // AddRange runs the query at once. The entries must become strings before the document
            // is disposed on return.
            keys.AddRange(property.Value.EnumerateArray().Select(entry => string.Join(
                ",",
                entry.EnumerateObject().Where(p => p.Name != "md5Verification").Select(p => $"{p.Name}={p.Value}"))));
        }
        return keys;
    }
}
