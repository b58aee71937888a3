using HotSync.TestSupport;

namespace HotSync.Build.Tests;

/// <summary>Runs a command to its end and fails with everything it printed when it fails.</summary>
internal static class DotnetRun
{
    public static string Run(string fileName, IEnumerable<string> args, string workingDirectory, IReadOnlyDictionary<string, string>? environment = null)
    {
        var arguments = args.ToList();
        var result = OutsideBuild.Run(fileName, arguments, workingDirectory, environment?.ToDictionary(e => e.Key, e => (string?)e.Value));
        var text = $"{result.StandardOutput}\n{result.StandardError}";
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException($"{fileName} {string.Join(' ', arguments)} failed with exit {result.ExitCode}:\n{text}");
        }
        return text;
    }
}
