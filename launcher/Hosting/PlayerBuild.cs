using System.Reflection;

namespace HotSync.Launcher.Hosting;

/// <summary>
/// A launcher built for players (the MSBuild property HotSyncPlayerBuild=true marks its executable)
/// has no developer switches: none of <see cref="DeveloperSwitches"/> on its command line, and no fault
/// plan from the environment. A shortcut given one more argument must not make it fetch from another
/// server, trust another key or certificate, or run unsigned code; nor make every player's game ask the
/// server more often than the floor allows (<see cref="FloorCheckInterval"/>).
/// </summary>
public static class PlayerBuild
{
    /// <summary>The key of the executable's assembly metadata that marks a player build.</summary>
    public const string MetadataKey = "HotSync.PlayerBuild";

    /// <summary>The switches a player build refuses.</summary>
    public static readonly IReadOnlyList<string> DeveloperSwitches = ["--asset-url", "--content-public-key", "--allow-unsigned", "--trust-cert", "--follow-dev-server"];

    private static readonly Lazy<bool> s_current = new(() => IsPlayerBuild(Assembly.GetEntryAssembly()));

    /// <summary>Whether the running executable is a player build.</summary>
    public static bool Current => s_current.Value;

    /// <summary>Whether <paramref name="executable"/> is marked as a player build.</summary>
    public static bool IsPlayerBuild(Assembly? executable) =>
        executable?.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Any(a => a.Key == MetadataKey && string.Equals(a.Value, "true", StringComparison.OrdinalIgnoreCase)) == true;

    /// <summary>Fails on the first developer switch in <paramref name="args"/>.</summary>
    /// <exception cref="SettingsException">A developer switch is given.</exception>
    public static void RefuseDeveloperSwitches(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // "--switch=value" is no spelling the launcher takes, but it is refused by name all the same.
        var given = args.FirstOrDefault(arg => DeveloperSwitches.Contains(arg.Split('=', 2)[0], StringComparer.Ordinal));
        if (given is not null)
        {
            throw new SettingsException($"{given.Split('=', 2)[0]} is a developer switch; this is a player build, which does not take it.");
        }
    }

    /// <summary>
    /// <paramref name="settings"/> with a command line's update-check interval below
    /// <see cref="LauncherSettings.UpdateCheckFloorSeconds"/> raised to it, as the settings file's is
    /// (<see cref="LauncherSettings.UpdateCheckRaisedFrom"/> then holds the asked value).
    /// </summary>
    public static LauncherSettings FloorCheckInterval(LauncherSettings settings, double? askedOnCommandLine)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return askedOnCommandLine < LauncherSettings.UpdateCheckFloorSeconds
            ? settings with { UpdateCheckSeconds = LauncherSettings.UpdateCheckFloorSeconds, UpdateCheckRaisedFrom = askedOnCommandLine }
            : settings;
    }

    /// <summary>
    /// <paramref name="usage"/> (the options' help, one entry per option, each beginning "  --name" and
    /// going on in lines indented further) without the entries of <see cref="DeveloperSwitches"/>: a
    /// player build lists only what it takes.
    /// </summary>
    public static string WithoutDeveloperSwitches(string usage)
    {
        ArgumentNullException.ThrowIfNull(usage);
        var kept = new List<string>();
        var dropping = false;
        foreach (var line in usage.Split('\n'))
        {
            if (line.StartsWith("  -", StringComparison.Ordinal))
            {
                var name = line.TrimStart().Split([' ', ','], 2)[0];
                dropping = DeveloperSwitches.Contains(name, StringComparer.Ordinal);
            }
            else if (!line.StartsWith("   ", StringComparison.Ordinal))
            {
                dropping = false;
            }
            if (!dropping)
            {
                kept.Add(line);
            }
        }
        return string.Join('\n', kept);
    }
}
