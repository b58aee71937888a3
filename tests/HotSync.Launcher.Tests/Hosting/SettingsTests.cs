/*
 * Covers how launcher settings are loaded, validated and overridden from the command line. Load
 * fills gaps in the JSON file with defaults and fails on a file it cannot use; Validated then
 * checks the values and returns settings with the location normalised. LaunchOptions.Parse turns
 * arguments into options, and ApplyTo lays them over the settings. Files written by the tests live
 * in a temporary folder that is deleted after each test.
 */
using HotSync.Launcher.Hosting;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Hosting;

public sealed partial class SettingsTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private LauncherSettings LoadFile(string json)
    {
        var path = _dir.Combine(LauncherSettings.FileName);
        File.WriteAllText(path, json);
        return LauncherSettings.Load(path);
    }

    [Fact]
    public void Load_NoFile_GivesTheCompiledDefaults()
    {
        var settings = LauncherSettings.Load(_dir.Combine("missing.json"));

        // A missing file is no error. The comparison is by value over the whole settings object,
        // so a default that differed between the two routes would show up here.
        Assert.Equal(new LauncherSettings(), settings);
        Assert.Equal("Android", settings.Platform);
    }

    [Fact]
    public void Load_PartialFile_KeepsDefaultsForMissingAndBlankEntries()
    {
        // Three kinds of gap at once: the blank platform and the absent identifier fall back to
        // their defaults, while the empty dataPath becomes null.
        var settings = LoadFile("""{ "assetURL": "https://cdn.test/game", "platform": " ", "dataPath": "" }""");

        Assert.Equal("https://cdn.test/game", settings.AssetURL);
        Assert.Equal(LauncherSettings.DefaultPlatform, settings.Platform);
        Assert.Equal(LauncherSettings.DefaultApplicationIdentifier, settings.ApplicationIdentifier);
        Assert.Null(settings.DataPath);
    }

    [Theory]
    [InlineData("{ broken")]
    [InlineData("null")]
    public void Load_UnusableFile_FailsNamingTheFile(string json)
    {
        // The second case is well-formed JSON that yields no settings object, so a parse error is
        // not the only thing Load has to catch.
        var error = Assert.Throws<SettingsException>(() => LoadFile(json));

        Assert.Contains(LauncherSettings.FileName, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_ShippedPackageFile_IsValid()
    {
        var shipped = LauncherSettings.Load(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", LauncherSettings.FileName));

        // Equality shows more than validity: the shipped file is already in normalised form, for
        // example with no trailing slash on its location.
        Assert.Equal(shipped, shipped.Validated());
    }

    [Theory]
    [InlineData("https://cdn.test/game/", "https://cdn.test/game")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData("http://127.8.0.1:8080/a", "http://127.8.0.1:8080/a")]
    [InlineData("http://localhost:9000", "http://localhost:9000")]
    [InlineData("http://[::1]:9000", "http://[::1]:9000")]
    public void Validated_AcceptedLocation_IsKeptWithoutTrailingSlash(string url, string expected)
    {
        Assert.Equal(expected, (new LauncherSettings { AssetURL = url }).Validated().AssetURL);
    }

    [Theory]
    [InlineData("http://cdn.test/game", "plain HTTP")]
    [InlineData("http://10.0.0.2/game", "plain HTTP")]
    [InlineData("file:///srv/assets", "not an absolute https://")]
    [InlineData("cdn.test/game", "not an absolute https://")]
    [InlineData("https://cdn.test/game?x=1", "query")]
    public void Validated_RefusedLocation_FailsSayingWhy(string url, string expected)
    {
        var error = Assert.Throws<SettingsException>(() => new LauncherSettings { AssetURL = url }.Validated());

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(" Android")]
    [InlineData("Android ")]
    [InlineData("And\troid")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("a#b")]
    public void Validated_PlatformThatIsNoPlainFolderName_FailsSayingWhy(string platform)
    {
        var error = Assert.Throws<SettingsException>(() => new LauncherSettings { Platform = platform }.Validated());

        // The value is quoted unchanged, which makes a leading or trailing space visible. The text
        // after the colon gives the specific reason and is left open here.
        Assert.Contains($"Platform folder '{platform}' must be a single plain folder name: ", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("../elsewhere")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData(" com.hotsync.game")]
    public void Validated_IdentifierThatIsNoFolderName_Fails(string identifier)
    {
        // The identifier must be a single folder name as well: separators, ".." and a leading
        // space are refused.
        Assert.Throws<SettingsException>(() => new LauncherSettings { ApplicationIdentifier = identifier }.Validated());
    }

    [Fact]
    public void Parse_EveryOption_IsRead()
    {
        var options = LaunchOptions.Parse(["--asset-url", "https://a.test", "--data-dir", "/tmp/d", "--headless", "--max-frames", "30",
            "--offline", "--trust-cert", "/tmp/ca.pem", "--unpaced"]);

        // Comparing whole objects also catches an option that sets a property it should not.
        Assert.Equal(new LaunchOptions
        {
            AssetUrl = "https://a.test",
            DataDir = "/tmp/d",
            Headless = true,
            MaxFrames = 30,
            Offline = true,
            TrustCertPath = "/tmp/ca.pem",
            Unpaced = true,
        }, options);
        // The address and data folder end up in the settings, under other names: AssetUrl becomes
        // AssetURL and DataDir becomes DataPath.
        var applied = options.ApplyTo(new LauncherSettings());
        Assert.Equal(("https://a.test", "/tmp/d"), (applied.AssetURL, applied.DataPath));
    }

    [Theory]
    [InlineData("--max-frames")]
    [InlineData("--max-frames", "-3")]
    [InlineData("--max-frames", "ten")]
    [InlineData("--asset-url")]
    [InlineData("--fullscreen")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--unpaced")]
    [InlineData("--unpaced", "--max-frames", "100")]
    public void Parse_BadCommandLine_Fails(params string[] args)
    {
        // The last two rows show that --unpaced is refused alone and also with only a frame cap;
        // the command line accepted in Parse_EveryOption_IsRead carries --headless as well.
        Assert.Throws<SettingsException>(() => LaunchOptions.Parse(args));
    }
}
