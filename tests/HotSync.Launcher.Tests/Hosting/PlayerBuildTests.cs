/*
 * These tests pin what a player build does to the launcher's options: developer switches are
 * refused by name and left out of the usage text, and an update check interval below the floor is
 * raised. The mark that makes an executable a player build is read from assembly metadata, so the
 * tests emit small in-memory assemblies to carry it. Each test calls the static PlayerBuild
 * methods directly, with no state shared between cases.
 */
using System.Reflection;
using System.Reflection.Emit;
using HotSync.Launcher.Hosting;

namespace HotSync.Launcher.Tests.Hosting;

public sealed class PlayerBuildTests
{
    /// <summary>
    /// The cases put the refused switch first, after a player's option, after an option with its
    /// own value, and joined to its value by an equals sign. With two developer switches, as in
    /// --trust-cert before --allow-unsigned, only the earlier one is named.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--allow-unsigned" }, "--allow-unsigned")]
    [InlineData(new[] { "--headless", "--content-public-key", "other.pem" }, "--content-public-key")]
    [InlineData(new[] { "--data-dir", "d", "--asset-url", "https://elsewhere.example" }, "--asset-url")]
    [InlineData(new[] { "--trust-cert", "ca.pem", "--allow-unsigned" }, "--trust-cert")]
    [InlineData(new[] { "--asset-url=https://elsewhere.example" }, "--asset-url")]
    public void RefuseDeveloperSwitches_AnyGiven_FailsNamingTheFirst(string[] args, string refused)
    {
        var ex = Assert.Throws<SettingsException>(() => PlayerBuild.RefuseDeveloperSwitches(args));

        Assert.Equal($"{refused} is a developer switch; this is a player build, which does not take it.", ex.Message);
    }

    [Fact]
    public void RefuseDeveloperSwitches_PlayersOptionsOnly_Passes()
    {
        // The options a player's shortcut may carry; this throws if any is taken for a developer switch.
        PlayerBuild.RefuseDeveloperSwitches(["--data-dir", "saves", "--headless", "--max-frames", "10", "--offline", "--unpaced"]);
    }

    [Fact]
    public void WithoutDeveloperSwitches_TheLaunchersUsage_ListsEveryOtherOptionWithItsWholeText()
    {
        var usage = PlayerBuild.WithoutDeveloperSwitches(LaunchOptions.Usage);

        var full = LaunchOptions.Usage.Split('\n');
        var kept = usage.Split('\n');
        Assert.All(PlayerBuild.DeveloperSwitches, s => Assert.DoesNotContain(s, usage, StringComparison.Ordinal));
        // What is left is the full text less the developer entries, each of them with its continuation lines.
        Assert.Equal(full.Where(l => kept.Contains(l)), kept);
        Assert.Equal("usage: launcher [options]", kept[0]);
        Assert.Contains("  --data-dir DIR        use DIR as the persistent data folder", kept);
        Assert.Contains(kept, l => l.Trim() == "up to N file downloads of an update at once (default 1)");
        Assert.Contains("  --help, -h            print this help, where the settings are read from and what they hold", kept);
        // Looks for a description rather than a switch name, since a leftover continuation line
        // would pass the name check above.
        Assert.DoesNotContain("check downloaded content against this public key", usage, StringComparison.Ordinal);
        // The comparison above accepts any ordered subset of the lines, so it would not notice an
        // ordinary option lost along with a developer one. Counting the entry lines does; it
        // relies on each developer switch having exactly one line that starts with two spaces and
        // two dashes.
        var options = full.Count(l => l.StartsWith("  --", StringComparison.Ordinal));
        Assert.Equal(options - PlayerBuild.DeveloperSwitches.Count, kept.Count(l => l.StartsWith("  --", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The floor is inclusive: 59.9 becomes 60 and is recorded as raised from 59.9, while 60 itself
    /// stays and records null.
    /// </summary>
    [Theory]
    [InlineData(0.01, 60.0, 0.01)]
    [InlineData(59.9, 60.0, 59.9)]
    [InlineData(60.0, 60.0, null)]
    [InlineData(600.0, 600.0, null)]
    public void FloorCheckInterval_CommandLineBelowTheFloor_IsRaisedAndTheRaiseRecorded(double asked, double expected, double? raisedFrom)
    {
        // Formatted culture-free, because a culture with a decimal comma would write 0.01 as
        // "0,01".
        var settings = LaunchOptions.Parse(["--check-updates-every", asked.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            .ApplyTo(new LauncherSettings());

        var floored = PlayerBuild.FloorCheckInterval(settings, asked);

        Assert.Equal(expected, floored.UpdateCheckSeconds);
        Assert.Equal(raisedFrom, floored.UpdateCheckRaisedFrom);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("false", false)]
    public void IsPlayerBuild_ReadsTheExecutablesMark(string? mark, bool expected)
    {
        var name = new AssemblyName("PlayerBuildProbe" + Guid.NewGuid().ToString("N"));
        // A null mark yields an assembly with no metadata attribute at all, which is a different
        // case from one marked "false".
        var attributes = mark is null
            ? []
            : new[] { new CustomAttributeBuilder(typeof(AssemblyMetadataAttribute).GetConstructor([typeof(string), typeof(string)])!, [PlayerBuild.MetadataKey, mark]) };
        var assembly = AssemblyBuilder.DefineDynamicAssembly(name, AssemblyBuilderAccess.Run, attributes);

        Assert.Equal(expected, PlayerBuild.IsPlayerBuild(assembly));
    }

    [Fact]
    public void IsPlayerBuild_OtherMetadataOrNoExecutable_IsNot()
    {
        Assert.False(PlayerBuild.IsPlayerBuild(null));
        // An ordinary executable, built without the player-build property.
        Assert.False(PlayerBuild.IsPlayerBuild(typeof(PlayerBuildTests).Assembly));
    }
}
