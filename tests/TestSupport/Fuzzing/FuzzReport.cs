using System.Globalization;
using System.Text;

namespace HotSync.TestSupport.Fuzzing;

/// <summary>The figures of one fuzz run and the failures it found, each with the input that shows it.</summary>
public sealed class FuzzReport(string format, int seed)
{
    private readonly List<FuzzFailure> _failures = [];

    public string Format { get; } = format;

    public int Seed { get; } = seed;

    public int Accepted { get; private set; }

    public int Rejected { get; private set; }

    /// <summary>Every failing case, counted even when its input was not kept.</summary>
    public int FailureCount { get; private set; }

    /// <summary>The first failures, with their inputs.</summary>
    public IReadOnlyList<FuzzFailure> Failures => _failures;

    public int Cases => Accepted + Rejected + FailureCount;

    public TimeSpan Elapsed { get; internal set; }

    /// <summary>The longest time one case took.</summary>
    public TimeSpan SlowestCase { get; private set; }

    /// <summary>The most bytes one case allocated.</summary>
    public long LargestAllocation { get; private set; }

    /// <summary>One line with the run's figures, for the test output and the reliability notes.</summary>
    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"{Format}: {Cases} cases (seed {Seed}) in {Elapsed.TotalSeconds:0.00} s: {Accepted} accepted, {Rejected} rejected, " +
        $"{FailureCount} failures; slowest case {SlowestCase.TotalMilliseconds:0.0} ms, largest allocation {LargestAllocation / 1024.0:0} KiB");

    /// <summary>The summary followed by every kept failure, ready to paste into a regression test.</summary>
    public string Describe()
    {
        var text = new StringBuilder(Summary);
        foreach (var failure in _failures)
        {
            text.AppendLine().Append(failure);
        }
        return text.ToString();
    }

    /// <summary>
    /// Throws when a case failed, or when fewer than <paramref name="minimumAcceptedShare"/> of the
    /// cases reached a result: then the inputs hardly get past the parser's first checks, and a clean
    /// run would prove little.
    /// </summary>
    /// <exception cref="FuzzFailedException">A case failed, or too few were accepted.</exception>
    public void ThrowIfFailed(double minimumAcceptedShare)
    {
        if (FailureCount > 0)
        {
            throw new FuzzFailedException(Describe());
        }
        if (Accepted < Cases * minimumAcceptedShare)
        {
            throw new FuzzFailedException($"Fewer than {minimumAcceptedShare:P0} of the inputs reach a result: {Summary}");
        }
    }

    internal void Measure(TimeSpan elapsed, long allocated)
    {
        SlowestCase = elapsed > SlowestCase ? elapsed : SlowestCase;
        LargestAllocation = Math.Max(LargestAllocation, allocated);
    }

    internal void Count(FuzzOutcome outcome)
    {
        if (outcome == FuzzOutcome.Accepted)
        {
            Accepted++;
        }
        else
        {
            Rejected++;
        }
    }

    internal void Fail(int index, byte[] input, string problem, int kept)
    {
        FailureCount++;
        if (_failures.Count < kept)
        {
            _failures.Add(new FuzzFailure(index, problem, input));
        }
    }
}

/// <summary>One failing case: its index in the run, what went wrong and the input.</summary>
public sealed record FuzzFailure(int Case, string Problem, byte[] Input)
{
    public override string ToString() =>
        $"case {Case}: {Problem}{Environment.NewLine}  input ({Input.Length} bytes, base64): {Convert.ToBase64String(Input)}";
}

/// <summary>A fuzz run found failing cases (the message lists them with their inputs) or tried too few valid inputs.</summary>
public sealed class FuzzFailedException(string message) : Exception(message);
