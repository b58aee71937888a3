/*
 * Checks the number of seconds between update checks, which may be absent, meaning no checks. A
 * value from the settings file is raised to a floor of 60 while loading, and the value it had is
 * kept in UpdateCheckRaisedFrom. A value from --check-updates-every replaces the file's in ApplyTo
 * and is not subject to that floor. The help text is checked against the same loaded settings.
 */
using HotSync.Launcher.Hosting;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Hosting;

/// <summary>The interval of the update checks while the game runs: the settings file's floor and the command line's freedom.</summary>
public sealed class UpdateCheckSettingTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private LauncherSettings LoadFile(string json)
    {
        var path = _dir.Combine(LauncherSettings.FileName);
        File.WriteAllText(path, json);
        return LauncherSettings.Load(path);
    }

    [Theory]
    [InlineData("{ }", null, null)]
    [InlineData("""{ "UpdateCheckSeconds": null }""", null, null)]
    [InlineData("""{ "UpdateCheckSeconds": 60 }""", 60.0, null)]
    [InlineData("""{ "updateCheckSeconds": 300.5 }""", 300.5, null)]
    [InlineData("""{ "UpdateCheckSeconds": 59.9 }""", 60.0, 59.9)]
    [InlineData("""{ "UpdateCheckSeconds": 1 }""", 60.0, 1.0)]
    public void Load_UpdateCheckSeconds_IsRaisedToTheFloorAndTheRaiseRecorded(string json, double? expected, double? raisedFrom)
    {
        var settings = LoadFile(json);

        // An entry of 59.9 gives 60 with 59.9 recorded, while exactly 60 is kept and records
        // nothing. An absent or null entry stays null and is not raised. The key is matched
        // without regard to the case of its first letter.
        Assert.Equal(expected, settings.UpdateCheckSeconds);
        Assert.Equal(raisedFrom, settings.UpdateCheckRaisedFrom);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("86401")]
    public void Load_UpdateCheckSecondsNotAnInterval_IsRefusedNamingTheSetting(string value)
    {
        // Zero and negative values are refused, not raised to 60, and 86401 is one second more
        // than a day. The refusal comes from Load, so Validated is not needed to see it.
        var ex = Assert.Throws<SettingsException>(() => LoadFile($$"""{ "UpdateCheckSeconds": {{value}} }"""));

        Assert.Contains("UpdateCheckSeconds", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0.5", 0.5)]
    [InlineData("2", 2.0)]
    [InlineData("600", 600.0)]
    public void CommandLine_CheckUpdatesEvery_ReplacesTheFileWithoutItsFloor(string text, double expected)
    {
        var fromFile = LoadFile("""{ "UpdateCheckSeconds": 120 }""");

        var settings = LaunchOptions.Parse(["--check-updates-every", text]).ApplyTo(fromFile);

        // The file says 120, so the expected values can only come from the option. 0.5 and 2 get
        // through because the floor belongs to loading the file.
        Assert.Equal(expected, settings.UpdateCheckSeconds);
    }

    [Fact]
    public void CommandLine_WithoutTheOption_KeepsTheFilesInterval()
    {
        var fromFile = LoadFile("""{ "UpdateCheckSeconds": 120 }""");

        Assert.Equal(120, LaunchOptions.Parse([]).ApplyTo(fromFile).UpdateCheckSeconds);
        // With neither source giving an interval the result stays null, which the help text
        // reports as off.
        Assert.Null(LaunchOptions.Parse([]).ApplyTo(new LauncherSettings()).UpdateCheckSeconds);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("soon")]
    [InlineData("1e3")]
    public void CommandLine_CheckUpdatesEveryNotAPositiveNumber_IsRefused(string text)
    {
        // "1e3" would be 1000 in exponent notation, but the option takes plain decimal numbers
        // such as 0.5 only.
        var ex = Assert.Throws<SettingsException>(() => LaunchOptions.Parse(["--check-updates-every", text]));

        Assert.Contains("--check-updates-every", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_SaysWhetherChecksRunAndHowOften()
    {
        var path = _dir.Combine(LauncherSettings.FileName);
        File.WriteAllText(path, """{ "UpdateCheckSeconds": 90 }""");
        Assert.Contains("update checks while playing: every 90 s (UpdateCheckSeconds", LaunchHelp.Defaults(path), StringComparison.Ordinal);
        // The missing file loads as defaults, whose null interval is shown as "off".
        Assert.Contains("update checks while playing: off", LaunchHelp.Defaults(_dir.Combine("missing.json")), StringComparison.Ordinal);
    }
}
