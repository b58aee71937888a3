using System.Diagnostics;

namespace HotSync.TestSupport.Fuzzing;

/// <summary>
/// Feeds one parser a seeded stream of inputs and records every case that breaks its contract: an
/// exception other than the documented one, a result that fails the format's checks, an allocation
/// far beyond the input's size, or a case that takes too long. Case i draws from its own generator
/// seeded by (seed, i), so a failing case can be replayed alone.
/// </summary>
/// <remarks>
/// The mix per case: 45 % a mutated sample, 15 % purely random bytes, 20 % a structure-aware input
/// from <c>generate</c> and 20 % such an input mutated.
/// </remarks>
public sealed class FuzzCampaign
{
    /// <summary>Failures kept with their inputs; later ones are only counted.</summary>
    private const int KeptFailures = 10;

    /// <summary>A case slower than this counts as a failure: real files of this size parse in well under a millisecond.</summary>
    private static readonly TimeSpan s_slowCase = TimeSpan.FromSeconds(1);

    private readonly string _format;
    private readonly Mutator _mutator;
    private readonly Func<Random, byte[]> _generate;
    private readonly Func<byte[], FuzzOutcome> _check;

    /// <summary>The case being run, for the hang report; -1 before the first.</summary>
    private volatile int _currentCase = -1;

    /// <summary>The input of <see cref="_currentCase"/>.</summary>
    private volatile byte[] _currentInput = [];

    /// <param name="format">The format's name in reports ("MD5.txt").</param>
    /// <param name="mutator">Damages the format's valid samples and makes random inputs.</param>
    /// <param name="generate">Structure-aware generation: a random input shaped like the format.</param>
    /// <param name="check">
    /// Runs the parser on one input: returns <see cref="FuzzOutcome.Accepted"/> after checking the
    /// result, <see cref="FuzzOutcome.Rejected"/> on the documented error; anything else it throws
    /// is a failure.
    /// </param>
    public FuzzCampaign(string format, Mutator mutator, Func<Random, byte[]> generate, Func<byte[], FuzzOutcome> check)
    {
        _format = format ?? throw new ArgumentNullException(nameof(format));
        _mutator = mutator ?? throw new ArgumentNullException(nameof(mutator));
        _generate = generate ?? throw new ArgumentNullException(nameof(generate));
        _check = check ?? throw new ArgumentNullException(nameof(check));
    }

    /// <summary>
    /// Runs every case on a worker thread and waits at most <see cref="FuzzSettings.TimeLimit"/>; a
    /// run that has not finished by then fails with the case it is stuck in.
    /// </summary>
    /// <exception cref="TimeoutException">A case has not finished in time.</exception>
    public async Task<FuzzReport> RunAsync(FuzzSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var work = Task.Run(() => Run(settings));
        if (await Task.WhenAny(work, Task.Delay(settings.TimeLimit)).ConfigureAwait(false) != work)
        {
            throw new TimeoutException(
                $"{_format}: the run has not finished after {settings.TimeLimit.TotalSeconds:0} s; it is in case " +
                $"{_currentCase} of seed {settings.Seed}, input (base64) {Convert.ToBase64String(_currentInput)}");
        }
        return await work.ConfigureAwait(false);
    }

    /// <summary>
    /// Runs the cases the environment asks for (<see cref="FuzzSettings.FromEnvironment"/>), writes
    /// the summary to <paramref name="writeLine"/> and fails as <see cref="FuzzReport.ThrowIfFailed"/> does.
    /// </summary>
    public async Task<FuzzReport> RunCheckedAsync(Action<string> writeLine, double minimumAcceptedShare = 0.05)
    {
        ArgumentNullException.ThrowIfNull(writeLine);
        var report = await RunAsync(FuzzSettings.FromEnvironment()).ConfigureAwait(false);
        writeLine(report.Summary);
        report.ThrowIfFailed(minimumAcceptedShare);
        return report;
    }

    /// <summary>Runs every case on this thread.</summary>
    public FuzzReport Run(FuzzSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var report = new FuzzReport(_format, settings.Seed);
        var total = Stopwatch.StartNew();
        for (var i = 0; i < settings.Cases; i++)
        {
            var input = Generate(new Random(CaseSeed(settings.Seed, i)));
            _currentInput = input;
            _currentCase = i;
            RunCase(report, i, input);
        }
        report.Elapsed = total.Elapsed;
        return report;
    }

    /// <summary>
    /// The seed of case <paramref name="index"/>: distinct per case and per run seed, and the same in
    /// every process (unlike <see cref="HashCode"/>, which is seeded afresh per process). One
    /// splitmix64 step over both numbers.
    /// </summary>
    public static int CaseSeed(int seed, int index)
    {
        var z = unchecked(((ulong)(uint)seed << 32 | (uint)index) + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return (int)(z ^ (z >> 31));
    }

    /// <summary>The bytes a case may allocate for an input of <paramref name="length"/> bytes: far more than any parse needs, far less than a hostile length field would ask for.</summary>
    public static long AllocationLimit(int length) => (4L << 20) + (512L * length);

    private byte[] Generate(Random random)
    {
        var kind = random.Next(100);
        var input = kind switch
        {
            < 45 => _mutator.MutateSample(random),
            < 60 => _mutator.RandomInput(random),
            < 80 => _generate(random),
            _ => _mutator.Mutate(random, _generate(random)),
        };
        return input.Length > _mutator.MaxLength ? input[.._mutator.MaxLength] : input;
    }

    private void RunCase(FuzzReport report, int index, byte[] input)
    {
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        FuzzOutcome outcome;
        try
        {
            outcome = _check(input);
        }
        catch (Exception ex)
        {
            report.Fail(index, input, $"{ex.GetType().FullName}: {ex.Message}", KeptFailures);
            return;
        }
        var elapsed = Stopwatch.GetElapsedTime(started);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        report.Measure(elapsed, allocated);
        if (elapsed > s_slowCase)
        {
            report.Fail(index, input, $"took {elapsed.TotalMilliseconds:0} ms for {input.Length} bytes", KeptFailures);
        }
        else if (allocated > AllocationLimit(input.Length))
        {
            report.Fail(index, input, $"allocated {allocated} bytes for {input.Length} bytes of input", KeptFailures);
        }
        else
        {
            report.Count(outcome);
        }
    }
}
