using System.Diagnostics;
using System.Text;

namespace HotSync.TestSupport;

/// <summary>
/// Runs a program to its end in a folder, as a build outside this test run: not joined to the test run's
/// build servers and without its MSBuild state.
/// </summary>
public static class OutsideBuild
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(10);

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="outputLine">Called with each line of standard output as it arrives, for a test that acts while the program runs.</param>
    public static ProcessResult Run(string fileName, IEnumerable<string> args, string workingDirectory, IReadOnlyDictionary<string, string?>? environment = null, Action<string>? outputLine = null)
    {
        var start = new ProcessStartInfo(fileName)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment.Remove("MSBuildExtensionsPath");
        start.Environment.Remove("MSBuildSDKsPath");
        start.Environment.Remove("MSBUILD_EXE_PATH");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{fileName} did not start");
        var output = ReadAllAsync(process.StandardOutput, outputLine);
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} {string.Join(' ', start.ArgumentList)} did not end:\n{output.Result}\n{error.Result}");
        }
        return new ProcessResult(process.ExitCode, output.Result, error.Result);
    }

    private static async Task<string> ReadAllAsync(StreamReader reader, Action<string>? line)
    {
        if (line is null)
        {
            return await reader.ReadToEndAsync().ConfigureAwait(false);
        }
        var all = new StringBuilder();
        while (await reader.ReadLineAsync().ConfigureAwait(false) is { } text)
        {
            all.Append(text).Append('\n');
            line(text);
        }
        return all.ToString();
    }
}
