using System.Globalization;
using HotSync.Platform.IO;
using HotSync.TestSupport;

namespace HotSync.Windows.Tests;

/// <summary>What one launch under Wine printed, read the way the lane looks at it.</summary>
public sealed record WineLaunch(ProcessResult Result)
{
    public string[] Lines => Result.OutputLines;

    /// <summary>The sample's entry object took over: it logged its line and is the only object left.</summary>
    public bool EnteredGame => Lines.Contains("hello: entered game") && Lines.Contains("Scene at exit: Hello");

    /// <summary>The loading view is still on screen at exit.</summary>
    public bool StillLoading => Lines.Any(l => l.StartsWith("Scene at exit: Loading[", StringComparison.Ordinal));

    /// <summary>Every line, standard output and error, with Windows' line ends taken off.</summary>
    public IEnumerable<string> AllLines => (Result.StandardOutput + "\n" + Result.StandardError).Split('\n').Select(l => l.TrimEnd('\r'));

    /// <summary>The fault-point trace: each step's number, kind and target.</summary>
    internal IReadOnlyList<(long Number, FaultStep Kind, string Target)> Steps => [.. Result.StandardError.Split('\n')
        .Where(l => l.StartsWith(FaultPoints.TracePrefix, StringComparison.Ordinal))
        .Select(ParseStep)];

    public override string ToString() => Result.ToString();

    // "fault point N t=TICKS: KIND TARGET"
    private static (long, FaultStep, string) ParseStep(string line)
    {
        var rest = line[FaultPoints.TracePrefix.Length..].TrimEnd('\r');
        var number = long.Parse(rest[..rest.IndexOf(' ', StringComparison.Ordinal)], CultureInfo.InvariantCulture);
        var body = rest[(rest.IndexOf(": ", StringComparison.Ordinal) + 2)..];
        var kindEnd = body.IndexOf(' ', StringComparison.Ordinal);
        return (number, Enum.Parse<FaultStep>(body[..kindEnd]), body[(kindEnd + 1)..]);
    }
}
