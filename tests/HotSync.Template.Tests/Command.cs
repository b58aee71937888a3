using HotSync.TestSupport;

namespace HotSync.Template.Tests;

/// <summary>Runs a program to its end in a folder, with the environment of a developer's shell outside this repository.</summary>
internal static class Command
{
    public static ProcessResult Run(string fileName, IEnumerable<string> args, string workingDirectory, IReadOnlyDictionary<string, string> environment, Action<string>? outputLine = null)
    {
        // The game is built as its developer builds it: no display of the test run, no fault plan.
        var shell = new Dictionary<string, string?>
        {
            ["DOTNET_NOLOGO"] = "1",
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["HOTSYNC_FAULT_PLAN"] = null,
        };
        foreach (var (name, value) in environment)
        {
            shell[name] = value;
        }
        return OutsideBuild.Run(fileName, args, workingDirectory, shell, outputLine);
    }
}
