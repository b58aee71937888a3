/*
 * These tests follow the download retry count from its two sources to the validated settings. The
 * file is loaded first, the parsed command line is applied over it, and validation runs last. Bad
 * command line values already fail in parsing, whereas a negative file entry loads and is caught
 * only by validation.
 */
using HotSync.Launcher.Hosting;

namespace HotSync.Launcher.Tests.Hosting;

// How often a cut transfer is continued within a launch: none unless asked, the file's entry, the command line's replacement.
public sealed partial class SettingsTests
{
    /// <summary>
    /// The last case matters most: an explicit 0 replaces the file's 3 instead of counting as "not
    /// given".
    /// </summary>
    [Theory]
    [InlineData(null, null, 0)]
    [InlineData(3, null, 3)]
    [InlineData(null, "2", 2)]
    [InlineData(3, "0", 0)]
    public void DownloadRetries_NoneByDefault_CommandLineReplacesTheFilesEntry(int? inFile, string? onCommandLine, int expected)
    {
        var fromFile = LoadFile(inFile is null ? "{}" : $$"""{ "downloadRetries": {{inFile}} }""");
        string[] args = onCommandLine is null ? [] : ["--download-retries", onCommandLine];

        var applied = LaunchOptions.Parse(args).ApplyTo(fromFile).Validated();

        Assert.Equal(expected, applied.DownloadRetries);
    }

    [Theory]
    [InlineData("--download-retries")]
    [InlineData("--download-retries", "-1")]
    [InlineData("--download-retries", "two")]
    public void DownloadRetries_CommandLineValueThatIsNoWholeNumber_Fails(params string[] args)
    {
        var error = Assert.Throws<SettingsException>(() => LaunchOptions.Parse(args));

        Assert.Contains("--download-retries", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DownloadRetries_SettingsFileBelowZero_IsRefusedByValidation()
    {
        // LoadFile runs before Assert.Throws is entered, so only an exception from Validated can
        // satisfy the assertion.
        var error = Assert.Throws<SettingsException>(LoadFile("""{ "downloadRetries": -1 }""").Validated);

        Assert.Contains("DownloadRetries", error.Message, StringComparison.Ordinal);
    }
}
