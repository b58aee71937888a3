/*
 * Follows the number of simultaneous downloads from its two sources, the settings file and the
 * --download-concurrency option, to the value in force. LaunchOptions.Parse reads the option,
 * ApplyTo lays it over the loaded settings and Validated checks the result. Bad values are caught
 * at different stages: Parse refuses a bad option, Load refuses a file entry that is no whole
 * number, and Validated refuses a whole number below one.
 */
using HotSync.Launcher.Hosting;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Hosting;

/// <summary>How many downloads run at once: the settings file's entry, the command line's replacement, and the values refused.</summary>
public sealed class DownloadConcurrencySettingsTests : IDisposable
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
    public void Default_IsOneAtATime()
    {
        Assert.Equal(1, new LauncherSettings().DownloadConcurrency);
        Assert.Equal(1, LoadFile("""{ "assetURL": "https://cdn.test/game" }""").Validated().DownloadConcurrency);
        // Null means the option was not given, which ApplyTo must be able to tell from an explicit
        // 1.
        Assert.Null(LaunchOptions.Parse([]).DownloadConcurrency);
    }

    [Theory]
    [InlineData(null, null, 1)]
    [InlineData(4, null, 4)]
    [InlineData(null, "8", 8)]
    [InlineData(4, "1", 1)]
    [InlineData(1, "16", 16)]
    public void CommandLine_ReplacesTheFilesEntry(int? inFile, string? onCommandLine, int expected)
    {
        var fromFile = LoadFile(inFile is null ? "{}" : $$"""{ "downloadConcurrency": {{inFile}} }""");
        string[] args = onCommandLine is null ? [] : ["--download-concurrency", onCommandLine];

        // The option wins in both directions: 4 in the file with "1" on the command line gives 1,
        // and 1 with "16" gives 16. With no option the file's 4 stays.
        var applied = LaunchOptions.Parse(args).ApplyTo(fromFile).Validated();

        Assert.Equal(expected, applied.DownloadConcurrency);
    }

    [Theory]
    [InlineData("--download-concurrency")]
    [InlineData("--download-concurrency", "0")]
    [InlineData("--download-concurrency", "-2")]
    [InlineData("--download-concurrency", "eight")]
    [InlineData("--download-concurrency", "2.5")]
    [InlineData("--download-concurrency", "")]
    public void CommandLine_ValueThatIsNoPositiveWholeNumber_Fails(params string[] args)
    {
        // Parse fails by itself, with no settings loaded, and its message must name the switch as
        // the user typed it.
        var error = Assert.Throws<SettingsException>(() => LaunchOptions.Parse(args));

        Assert.Contains("--download-concurrency", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    public void SettingsFile_BelowOne_IsRefusedByValidation(string value)
    {
        // Loading sits outside the Throws because 0 and -1 are readable integers; only Validated
        // applies the lower limit.
        var settings = LoadFile($$"""{ "downloadConcurrency": {{value}} }""");

        var error = Assert.Throws<SettingsException>(settings.Validated);

        Assert.Contains("DownloadConcurrency", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\"eight\"")]
    [InlineData("1.5")]
    public void SettingsFile_NoWholeNumber_CannotBeRead(string value)
    {
        // Here the load itself must throw, as neither a string nor a fraction converts to the
        // integer entry.
        Assert.Throws<SettingsException>(() => LoadFile($$"""{ "downloadConcurrency": {{value}} }"""));
    }

    [Fact]
    public void Help_NamesTheOptionAndTheValueInForce()
    {
        var path = _dir.Combine(LauncherSettings.FileName);
        File.WriteAllText(path, """{ "downloadConcurrency": 6 }""");

        Assert.Contains("--download-concurrency N", LaunchOptions.Usage, StringComparison.Ordinal);
        // The help text reads the file at this path, so it shows the configured 6 and not the
        // default 1.
        Assert.Contains("downloads at once: 6 (DownloadConcurrency", LaunchHelp.Defaults(path), StringComparison.Ordinal);
    }
}
