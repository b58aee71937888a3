using System.Globalization;
using HotSync.Platform.IO;
using HotSync.TestSupport;

namespace HotSync.CrashHarness.Tests;

/// <summary>What one launcher run printed, read the way the harness looks at it.</summary>
public sealed record Launch(ProcessResult Result)
{
    public string[] Lines => Result.OutputLines;

    /// <summary>The sample's entry object took over: it logged its line and is the only object left.</summary>
    public bool EnteredGame => Lines.Contains("hello: entered game") && Lines.Contains("Scene at exit: Hello");

    /// <summary>The loading view is still on screen at exit.</summary>
    public bool StillLoading => Lines.Any(l => l.StartsWith("Scene at exit: Loading[", StringComparison.Ordinal));

    /// <summary>The fault-point trace lines, in order: step number, time (UTC ticks), kind and target.</summary>
    internal IReadOnlyList<TraceStep> Steps => [.. Result.StandardError.Split('\n')
        .Where(l => l.StartsWith(FaultPoints.TracePrefix, StringComparison.Ordinal))
        .Select(TraceStep.Parse)];

    /// <summary>When this run took and released the update lock, from its trace notes (null when it never did).</summary>
    public (DateTime Taken, DateTime Released)? LockHeld
    {
        get
        {
            var taken = NoteTime("lock taken");
            var released = NoteTime("lock released");
            return taken is null || released is null ? null : (taken.Value, released.Value);
        }
    }

    public override string ToString() => Result.ToString();

    private DateTime? NoteTime(string what)
    {
        var line = Result.StandardError.Split('\n')
            .FirstOrDefault(l => l.StartsWith(FaultPoints.NotePrefix, StringComparison.Ordinal) && l.Contains(": " + what + " ", StringComparison.Ordinal));
        if (line is null)
        {
            return null;
        }
        var ticks = line[(FaultPoints.NotePrefix.Length + "t=".Length)..line.IndexOf(':', StringComparison.Ordinal)];
        return new DateTime(long.Parse(ticks, CultureInfo.InvariantCulture), DateTimeKind.Utc);
    }
}

/// <summary>One trace line of a fault point: "fault point N t=TICKS: KIND TARGET".</summary>
internal sealed record TraceStep(long Number, DateTime At, FaultStep Kind, string Target)
{
    public static TraceStep Parse(string line)
    {
        var rest = line[FaultPoints.TracePrefix.Length..].TrimEnd('\r');
        var space = rest.IndexOf(' ', StringComparison.Ordinal);
        var colon = rest.IndexOf(": ", StringComparison.Ordinal);
        var number = long.Parse(rest[..space], CultureInfo.InvariantCulture);
        var ticks = long.Parse(rest[(space + " t=".Length)..colon], CultureInfo.InvariantCulture);
        var body = rest[(colon + 2)..];
        var kindEnd = body.IndexOf(' ', StringComparison.Ordinal);
        return new TraceStep(number, new DateTime(ticks, DateTimeKind.Utc), Enum.Parse<FaultStep>(body[..kindEnd]), body[(kindEnd + 1)..]);
    }
}
