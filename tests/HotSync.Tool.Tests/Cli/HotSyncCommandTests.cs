using HotSync.Platform.Security;
using HotSync.Tool.Cli;
using HotSync.Tool.Publish;
using HotSync.Tool.Tests.Publish;

namespace HotSync.Tool.Tests.Cli;

public sealed class HotSyncCommandTests
{
    [Theory]
    [InlineData(new string[0], "a command is required")]
    [InlineData(new[] { "pubish" }, "unknown command pubish")]
    [InlineData(new[] { "publish", "c", "--version", "1.0.0" }, "option --out is required")]
    [InlineData(new[] { "publish", "--version", "1.0.0", "--out", "o" }, "<content-dir> is required")]
    [InlineData(new[] { "publish", "c", "d", "--version", "1.0.0", "--out", "o" }, "unexpected argument d")]
    [InlineData(new[] { "publish", "c", "--version", "1.0.0", "--out", "o", "--port", "x" }, "unknown option --port")]
    [InlineData(new[] { "publish", "c", "--version", "1.0.0", "--out" }, "option --out needs a value")]
    [InlineData(new[] { "publish", "c", "--version", "1.0.0", "--version=1.0.1", "--out", "o" }, "option --version is given twice")]
    [InlineData(new[] { "serve", "root", "--port", "65536" }, "port \"65536\" is not a number")]
    [InlineData(new[] { "serve", "root", "--port", "-1" }, "port \"-1\" is not a number")]
    [InlineData(new[] { "serve", "root", "--cert", "c.pem" }, "--cert and --key go together")]
    [InlineData(new[] { "publish", "c", "--version", "1.0.0", "--out", "o", "--key" }, "option --key needs a value")]
    [InlineData(new[] { "publish", "c", "--version", "1.0.0", "--out", "o", "--expires-in", "30d" }, "option --expires-in needs --key")]
    [InlineData(new[] { "next-version" }, "option --out is required")]
    [InlineData(new[] { "next-version", "root", "--out", "o" }, "unexpected argument root")]
    [InlineData(new[] { "keygen" }, "option --out is required")]
    [InlineData(new[] { "keygen", "keys", "--out", "o" }, "unexpected argument keys")]
    [InlineData(new[] { "keygen", "--out", "o", "--force=yes" }, "option --force takes no value")]
    [InlineData(new[] { "keygen", "--out", "o", "--force", "--force" }, "option --force is given twice")]
    [InlineData(new[] { "keygen", "--out", "o", "--forse" }, "unknown option --forse (did you mean --force?)")]
    [InlineData(new[] { "publsh", "c" }, "unknown command publsh (did you mean publish?)")]
    [InlineData(new[] { "publish", "--bogus", "c", "--version", "1.0.0", "--out", "o" }, "unknown option --bogus")]
    [InlineData(new[] { "publish", "c", "--version", "1.0.0", "--out", "--platform", "x" }, "unexpected argument x")]
    [InlineData(new[] { "serve", "root", "--port", "1", "--port=2" }, "option --port is given twice")]
    [InlineData(new[] { "serve", "root", "--key", "k.pem" }, "--cert and --key go together")]
    [InlineData(new[] { "help", "pubish" }, "unknown command pubish (did you mean publish?)")]
    public async Task RunAsync_BadCommandLine_PrintsWhyAndUsageAndExitsWithUsageCode(string[] args, string expected)
    {
        var (code, output, error) = await RunAsync(args);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains($"hotsync: {expected}", error, StringComparison.Ordinal);
        Assert.Contains("usage:", error, StringComparison.Ordinal);
        Assert.Empty(output);
    }

    [Fact]
    public async Task RunAsync_Publish_PublishesAndPrintsSummary()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 10);
        fixture.Add("b/c", 20);

        var (code, output, error) = await RunAsync(["publish", fixture.Content, "--version=1.2.3", "--out", fixture.ServerRoot, "--platform", "Android"]);

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(HotSyncCommand.UnsignedWarning + Environment.NewLine, error);
        Assert.Contains("--allow-unsigned", error, StringComparison.Ordinal);
        Assert.Contains("published version 1.2.3 (number 123): 2 files, 30 bytes", output, StringComparison.Ordinal);
        Assert.DoesNotContain("signed with key", output, StringComparison.Ordinal);
        Assert.Equal("major=1\nminor=2\npatch=3\n", File.ReadAllText(fixture.VersionFile));
    }

    [Fact]
    public async Task RunAsync_KeygenThenPublishWithKey_SignsWithoutWarningAndNamesTheKey()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 10);
        var keys = Path.Combine(fixture.Root, "keys");

        var (keygenCode, keygenOutput, keygenError) = await RunAsync(["keygen", "--out", keys]);
        var (code, output, error) = await RunAsync(["publish", fixture.Content, "--version", "1.0.0", "--out", fixture.ServerRoot, "--key", Path.Combine(keys, "content-signing.key.pem")]);

        Assert.Equal((ExitCodes.Ok, ""), (keygenCode, keygenError));
        Assert.Contains(Path.Combine(keys, "content-signing.key.pem"), keygenOutput, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(keys, "content-signing.pub.pem"), keygenOutput, StringComparison.Ordinal);
        Assert.Equal((ExitCodes.Ok, ""), (code, error));
        using var publicKey = ContentSignature.FromPublicKeyPem(File.ReadAllText(Path.Combine(keys, "content-signing.pub.pem")));
        Assert.Contains($"signed with key:   {publicKey.PublicKeyFingerprint}", output, StringComparison.Ordinal);
        Assert.True(SignedVersionFile.TryVerify(File.ReadAllBytes(fixture.VersionFile), publicKey, out var claims, out var problem), problem);
        Assert.Equal(new VersionFileClaims("com.hotsync.game", "Android"), claims);
        Assert.Contains("signed for:        app com.hotsync.game, platform Android, no expiry", output, StringComparison.Ordinal);
        Assert.False(File.Exists(fixture.VersionFile + ".sig"));
    }

    [Fact]
    public async Task RunAsync_KeygenOverExistingPair_FailsUnlessForced()
    {
        using var fixture = new ContentFixture();
        var keys = Path.Combine(fixture.Root, "keys");
        await RunAsync(["keygen", "--out", keys]);
        var first = File.ReadAllText(Path.Combine(keys, "content-signing.key.pem"));

        var (refusedCode, _, refusedError) = await RunAsync(["keygen", "--out", keys]);
        Assert.Equal(ExitCodes.Failed, refusedCode);
        Assert.StartsWith("hotsync: error: ", refusedError, StringComparison.Ordinal);
        Assert.Equal(first, File.ReadAllText(Path.Combine(keys, "content-signing.key.pem")));

        var (forcedCode, _, _) = await RunAsync(["keygen", "--out", keys, "--force"]);
        Assert.Equal(ExitCodes.Ok, forcedCode);
        Assert.NotEqual(first, File.ReadAllText(Path.Combine(keys, "content-signing.key.pem")));
    }

    [Fact]
    public async Task RunAsync_PublishWithPublicKeyAsKey_FailsSayingSoAndWritesNothing()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 10);

        var (code, _, error) = await RunAsync(["publish", fixture.Content, "--version", "1.0.0", "--out", fixture.ServerRoot, "--key", fixture.Keys.PublicKeyPath]);

        Assert.Equal(ExitCodes.Failed, code);
        Assert.Equal($"hotsync: error: the signing key {fixture.Keys.PublicKeyPath} cannot be used: this is a public key; signing needs the private key (-----BEGIN PRIVATE KEY-----){Environment.NewLine}", error);
        Assert.False(Directory.Exists(fixture.ServerRoot));
    }

    [Fact]
    public async Task RunAsync_PublishRefused_PrintsErrorAndExitsWithFailureCode()
    {
        using var fixture = new ContentFixture();
        fixture.Add("MD5.txt", 1);

        var (code, _, error) = await RunAsync(["publish", fixture.Content, "--version", "1.0.0", "--out", fixture.ServerRoot]);

        Assert.Equal(ExitCodes.Failed, code);
        Assert.StartsWith("hotsync: error: 1 file(s) in ", error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(fixture.ServerRoot));
    }

    [Fact]
    public async Task RunAsync_ServeMissingRoot_ExitsWithFailureCode()
    {
        using var fixture = new ContentFixture();

        var (code, _, error) = await RunAsync(["serve", Path.Combine(fixture.Root, "nope"), "--port", "0"]);

        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("does not exist", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task RunAsync_Help_PrintsUsageAndSucceeds()
    {
        var (code, output, _) = await RunAsync(["--help"]);

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("hotsync publish <content-dir> --version X.Y.Z --out <server-root>", output, StringComparison.Ordinal);
    }

    [Fact]
    public void DefaultAppId_IsTheLaunchersDefaultApplicationIdentifier()
    {
        // A publish without --app-id must be accepted by a launcher whose settings name no identifier.
        Assert.Equal(HotSync.Launcher.Hosting.LauncherSettings.DefaultApplicationIdentifier, PublishRequest.DefaultAppId);
    }

    [Fact]
    public async Task RunAsync_AfterDoubleDash_AWordThatLooksLikeAnOptionIsPositional()
    {
        using var fixture = new ContentFixture();
        var root = Path.Combine(fixture.Root, "--root");

        // Taken as the server root, which does not exist: a failure (1), not a usage error (2).
        var (code, _, error) = await RunAsync(["serve", "--port", "0", "--", "--root"]);
        var (extraCode, _, extraError) = await RunAsync(["serve", "--", root, "--port"]);

        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("--root does not exist", error, StringComparison.Ordinal);
        Assert.Equal(ExitCodes.Usage, extraCode);
        Assert.Contains("hotsync: unexpected argument --port", extraError, StringComparison.Ordinal);
    }

    [Fact]
    public async Task RunAsync_VerbCommandLineWrong_PrintsThatVerbsUsageAlone()
    {
        var (code, _, error) = await RunAsync(["next-version", "--platform", "Windows"]);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Equal(
            $"hotsync: option --out is required{Environment.NewLine}usage:{Environment.NewLine}"
            + $"  hotsync next-version --out <server-root> [--platform Android]{Environment.NewLine}"
            + $"\"hotsync next-version --help\" lists every option.{Environment.NewLine}",
            error);
    }

    private static async Task<(int Code, string Output, string Error)> RunAsync(string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await HotSyncCommand.RunAsync(args, output, error, CancellationToken.None);
        return (code, output.ToString(), error.ToString());
    }
}
