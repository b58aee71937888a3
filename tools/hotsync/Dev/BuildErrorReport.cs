using System.Globalization;
using HotSync.Tool.IO;
using Microsoft.CodeAnalysis;

namespace HotSync.Tool.Dev;

/// <summary>
/// A failed build's errors as the developer's loop shows them: one line each ("file(line,col): error
/// ID: message", paths from the game's folder), on the console and in the server root's
/// build-errors.txt, which a launcher following the server draws over the game until the next build
/// that succeeds removes it.
/// </summary>
internal sealed class BuildErrorReport(string serverRoot, string gameFolder)
{
    /// <summary>The file beside the platform folders that holds the last failed build's errors.</summary>
    public const string FileName = "build-errors.txt";

    // The compiler's own line for a diagnostic: "path(line,col): error ID: message".
    private static readonly DiagnosticFormatter s_formatter = new();

    private readonly string _prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameFolder)) + Path.DirectorySeparatorChar;

    public string FilePath { get; } = Path.Combine(serverRoot, FileName);

    /// <summary>The lines of <paramref name="errors"/>, sorted, each once.</summary>
    public IReadOnlyList<string> Lines(IEnumerable<Diagnostic> errors) =>
        [.. errors.Select(error => s_formatter.Format(error, CultureInfo.InvariantCulture).Replace(_prefix, "", StringComparison.Ordinal))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)];

    /// <summary>Prints the lines and writes them to the file whole (a reader never sees part of them).</summary>
    public void Report(IReadOnlyList<string> lines, TextWriter console)
    {
        foreach (var line in lines)
        {
            console.WriteLine(line);
        }
        if (Directory.Exists(Path.GetDirectoryName(FilePath)))
        {
            new AtomicFile().WriteAllBytes(FilePath, System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n"));
        }
    }

    /// <summary>Removes the file: the build succeeded.</summary>
    public void Clear() => File.Delete(FilePath);
}
