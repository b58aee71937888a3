/*
 * Covers how settings decide whether downloaded code may run. The key arrives as PEM text from the
 * settings file or from a file named on the command line, Validated rejects one that cannot be
 * used, and ContentTrust.From turns the settings into a trust. The last test runs the loading
 * scene with neither a key nor permission for unsigned content and checks that it stops before
 * fetching. Each test has its own key pair and temporary folder.
 */
using HotSync.Launcher.Hosting;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Trust;

/// <summary>Where the content key comes from, what a bad one does, and the loading screen without one.</summary>
public sealed class ContentTrustSettingsTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly ContentSignature _key = ContentSignature.Generate();

    public void Dispose()
    {
        _key.Dispose();
        _dir.Dispose();
    }

    private LauncherSettings LoadFile(string json)
    {
        var path = _dir.Combine(LauncherSettings.FileName);
        File.WriteAllText(path, json);
        return LauncherSettings.Load(path);
    }

    [Fact]
    public void Load_KeyInTheFile_GivesASignedTrustAndIgnoresAnAllowUnsignedEntry()
    {
        // A JSON string may not contain raw line breaks, so each one in the PEM text is written as
        // the escape \n, which the JSON reader turns back.
        var pem = _key.ExportPublicKeyPem().Replace("\n", "\\n", StringComparison.Ordinal);

        var settings = LoadFile($$"""{ "contentPublicKey": "{{pem}}", "allowUnsigned": true }""").Validated();
        var trust = ContentTrust.From(settings);

        // The file says true, yet the setting stays false. The command-line switch, tested below,
        // does set it.
        Assert.False(settings.AllowUnsigned);
        Assert.Equal(_key.PublicKeyFingerprint, trust.Key!.PublicKeyFingerprint);
        Assert.True(trust.PermitsDownloadedCode);
    }

    [Theory]
    [InlineData("not a key")]
    [InlineData("private")]
    public void Validated_UnusableKey_FailsNamingTheSetting(string key)
    {
        // Attribute arguments must be constants, so the word "private" selects the PEM generated
        // for this run. A private key is refused just like unreadable text.
        var text = key == "private" ? _key.ExportPrivateKeyPem() : key;

        var error = Assert.Throws<SettingsException>(() => new LauncherSettings { ContentPublicKey = text }.Validated());

        Assert.StartsWith("ContentPublicKey is not a usable content-signing public key: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_KeyFileAndAllowUnsigned_AreApplied()
    {
        var path = _dir.Combine("content.pub.pem");
        File.WriteAllText(path, _key.ExportPublicKeyPem());

        var settings = LaunchOptions.Parse(["--content-public-key", path, "--allow-unsigned"]).ApplyTo(new LauncherSettings());

        Assert.Equal(_key.ExportPublicKeyPem(), settings.ContentPublicKey);
        Assert.True(settings.AllowUnsigned);
        // Parsing and applying are both inside the lambda, so the test does not depend on which of
        // them reads the missing file.
        Assert.Throws<SettingsException>(() => LaunchOptions.Parse(["--content-public-key", _dir.Combine("missing.pem")]).ApplyTo(new LauncherSettings()));
    }

    /// <summary>
    /// Either a key or the developer setting is enough to permit downloaded code, and with neither
    /// it is refused.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void From_KeyAndDeveloperSetting_DecideWhetherDownloadedCodeMayRun(bool withKey, bool allowUnsigned, bool permits)
    {
        var settings = new LauncherSettings { ContentPublicKey = withKey ? _key.ExportPublicKeyPem() : null, AllowUnsigned = allowUnsigned };

        Assert.Equal(permits, ContentTrust.From(settings).PermitsDownloadedCode);
    }

    [Fact]
    public void Start_NoKeyAndUnsignedNotAllowed_RefusesOnTheLoadingScreenAndFetchesNothing()
    {
        using var scene = new LoadingScene(trust: ContentTrust.Unsigned(allowUnsigned: false));

        // A hundred steps of 0.6 add up to 60, so a fetch that was merely delayed would have time
        // to show up in the log.
        scene.Step(100, deltaTime: 0.6f);

        Assert.Contains(scene.Log, l => l.StartsWith("Downloaded code is refused: the app package sets no ContentPublicKey", StringComparison.Ordinal));
        Assert.Equal(Loading.UnsignedRefusedText, scene.Loading._tips.Text);
        Assert.Equal(Loading.NoNetworkTextColor, scene.Loading._tips.Color);
        Assert.Equal(0, scene.Loading._progress.Value);
        // This line would announce the version file's location, the start of an update. Its
        // absence, with progress still at 0, shows that the launch stopped before that.
        Assert.DoesNotContain(scene.Log, l => l.StartsWith("versionInfo.txt路径：", StringComparison.Ordinal));
        Assert.True(scene.SceneObject.IsAlive);
    }
}
